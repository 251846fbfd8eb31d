/*
 * Turns the real time elapsed since the base class's Begin into a progress bar, and reports the
 * reward to the owner once the bar is full. The base class calls Refresh from Begin and then from
 * Update.
 */
using System.Globalization;
using Updraft.Engine.UI;

namespace Updraft.Services.AdMediation.Views;

/// <summary>A rewarded video: a progress bar runs for the video's length and pays only at its end.</summary>
public sealed class RewardedAdView : FullscreenAdView
{
    public UIImage? progressFill;
    public UIText? progressText;
    public bool Paid { get; private set; }

    public float Progress => Math.Clamp(Elapsed / Network.rewardedLength, 0, 1);

    protected override void Refresh()
    {
        var progress = Progress;
        if (progressFill != null) progressFill.fillAmount = progress;
        if (progress >= 1 && !Paid)
        {
            // Set before the call, so a later or nested Refresh cannot pay twice.
            Paid = true;
            owner!.Rewarded(unit!);
        }
        // Rounded up: at length 30 and progress 0.25, 22.5 shows as 23, so 0 is not shown before
        // payment.
        if (progressText != null)
            progressText.text = Paid
                ? "Reward earned! Close to collect"
                : string.Format(CultureInfo.InvariantCulture, "Reward in {0} s", (int)MathF.Ceiling(Network.rewardedLength * (1 - progress)));
    }
}
