using Updraft.Engine.UI;

namespace Updraft.Services.AdMediation.Views;

/// <summary>A full-screen ad of the local network: an overlay canvas that the user closes.</summary>
public abstract class FullscreenAdView : Component
{
    public UIButton? closeButton;
    /// <summary>The creative's call to action; a press counts as a click on the ad.</summary>
    public UIButton? installButton;
    protected LocalAdMediation? owner;
    protected AdUnit? unit;
    float startedAt;

    /// <summary>Seconds of real time the ad has been on screen.</summary>
    protected float Elapsed => Time.RealtimeSinceStartup - startedAt;
    protected AdNetworkSettings Network => owner!.Network;

    internal void Begin(LocalAdMediation mediation, AdUnit shown)
    {
        owner = mediation;
        unit = shown;
        startedAt = Time.RealtimeSinceStartup;
        closeButton?.AddListener(() => owner.Closed(unit));
        installButton?.AddListener(() => owner.Clicked(unit));
        Refresh();
    }

    protected override void Update()
    {
        if (owner != null) Refresh();
    }

    protected abstract void Refresh();
}
