namespace Updraft.Services.Attribution;

/// <summary>The attribution SDK: start, track events, forget the device, hear of pauses and resumes.</summary>
public interface IAttribution
{
    void Start(AttributionConfig config);
    void TrackEvent(AttributionEvent attributionEvent);
    /// <summary>The data-erasure request: forget this device and stop tracking it.</summary>
    void GdprForgetMe();
    void OnPause();
    void OnResume();
}
