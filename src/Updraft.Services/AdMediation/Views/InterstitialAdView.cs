using Updraft.Engine.UI;

namespace Updraft.Services.AdMediation.Views;

/// <summary>An interstitial: its close button appears once a short countdown has run out.</summary>
public sealed class InterstitialAdView : FullscreenAdView
{
    public SceneObject? countdown;
    public UIText? countdownText;

    /// <summary>Whole seconds left before the ad may be closed; 0 once it may.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0, Network.interstitialCloseAfter - Elapsed));

    protected override void Refresh()
    {
        var left = SecondsLeft;
        countdown?.SetActive(left > 0);
        closeButton?.SceneObject.SetActive(left == 0);
        if (countdownText != null) countdownText.text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
