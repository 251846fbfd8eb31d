namespace Updraft.Services.Attribution;

/// <summary>One event to track, named by its event token.</summary>
public sealed class AttributionEvent(string eventToken)
{
    public string EventToken { get; } = eventToken;
}
