/*
 * Drives one banner by polling. SetActive only records the wanted state; ControlBannerRoutine,
 * started by the constructor, compares it with sdkThinksEnabled, calls the SDK and reports the
 * change when the two differ.
 */
using System.Collections;
using Updraft.Services;
using Updraft.Services.AdMediation;

namespace QuilloSDK;

/// <summary>The banner unit: a routine that never ends keeps the SDK's banner in step with the wanted state.</summary>
public sealed class MaxBanner
{
    public bool log;
    public Color bgColor;
    public bool enabledSetByDeveloper;
    public bool sdkThinksEnabled;
    public string adUnitId;
    readonly IAdMediation sdk = ServiceRegistry.AdMediation;

    public bool bannerShouldBeEnabled => enabledSetByDeveloper;

    public MaxBanner(string adUnitId, Color backgroundColor, bool log)
    {
        enabledSetByDeveloper = false;
        sdkThinksEnabled = false;
        bgColor = backgroundColor;
        this.log = log;
        this.adUnitId = adUnitId;
        InitializeBannerAds();
    }

    void InitializeBannerAds()
    {
        sdk.CreateBanner(adUnitId, BannerPosition.BottomCenter);
        sdk.SetBannerBackgroundColor(adUnitId, bgColor);
        // The routine runs on Centralizer, so Centralizer.Instance must exist before a banner is
        // constructed.
        Centralizer.Instance.StartRoutine(ControlBannerRoutine());
    }

    public void SetActive(bool enable) => enabledSetByDeveloper = enable;

    void Write(string line)
    {
        if (log) Log.Info(line);
    }

    IEnumerator ControlBannerRoutine()
    {
        var wait = new WaitForSeconds(1f);
        while (true)
        {
            // While both are true the routine looks again every frame, so a hide request is
            // noticed quickly. While both are false it repeats the hide call about once a second,
            // which takes down a banner that appeared regardless.
            if (sdkThinksEnabled == bannerShouldBeEnabled)
            {
                if (sdkThinksEnabled)
                {
                    yield return null;
                    continue;
                }
                Write("<color='magenta'>Banner disable enforced</color>");
                sdk.HideBanner(adUnitId);
                yield return wait;
                continue;
            }
            sdkThinksEnabled = bannerShouldBeEnabled;
            if (sdkThinksEnabled)
            {
                Write("<color='magenta'>Banner enabled</color>");
                sdk.ShowBanner(adUnitId);
                StudioLink.Events?.AdShown("banner", adUnitId);
            }
            else
            {
                Write("<color='magenta'>Banner disabled</color>");
                sdk.HideBanner(adUnitId);
                StudioLink.Events?.AdClosed("banner", adUnitId);
            }
            // Toggles made during this wait collapse into the last one: hide and then show within
            // the second leaves the states equal, and no SDK call is made.
            yield return wait;
        }
    }
}
