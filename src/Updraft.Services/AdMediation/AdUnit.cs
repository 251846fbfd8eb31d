/*
 * Holds the state, counters and last error of one ad unit, which LocalAdMediation updates as the
 * unit loads, shows and closes. Info and Describe are worked out from the current values at each
 * use.
 */
namespace Updraft.Services.AdMediation;

public enum AdKind { Interstitial, Rewarded, Banner }

public enum AdUnitState { Idle, Loading, Ready, Showing, Failed }

/// <summary>One ad unit as the local network sees it; the mediation debugger lists these.</summary>
public sealed class AdUnit(AdKind kind, string id)
{
    public AdKind Kind { get; } = kind;
    public string Id { get; } = id;
    public AdUnitState State { get; internal set; }
    public string LastError { get; internal set; } = "";
    public int Loads { get; internal set; }
    public int Failures { get; internal set; }
    public int Shows { get; internal set; }
    /// <summary>Banner only: the app wants it on screen.</summary>
    public bool Visible { get; internal set; }
    public Color Background { get; internal set; } = Color.White;
    /// <summary>
    /// Stays null when no overlay could be opened, so users of it must allow for that.
    /// </summary>
    internal SceneObject? View;

    /// <summary>
    /// Revenue is a fixed sum per kind: 0.0004 for a banner, 0.012 for a rewarded ad and 0.008 for
    /// an interstitial.
    /// </summary>
    public AdInfo Info => new(Id, "local", Kind == AdKind.Banner ? 0.0004 : Kind == AdKind.Rewarded ? 0.012 : 0.008);

    public string Describe() => State switch
    {
        AdUnitState.Failed => $"failed: {LastError}",
        AdUnitState.Ready when Kind == AdKind.Banner => Visible ? "showing" : "loaded, hidden",
        _ => State.ToString().ToLowerInvariant(),
    };
}
