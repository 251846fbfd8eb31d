using Updraft.Engine.UI;

namespace QuilloSDK;

/// <summary>The ads test canvas: four buttons for testers and the banner's safe zone.</summary>
public sealed class MAXAdsHelperCanvasController : Component
{
    public SceneObject? bannerSafeZone;
    public SceneObject? testCanvas;
    public UIButton? showBanner;
    public UIButton? hideBanner;
    public UIButton? showRV;
    public UIButton? showInterStitial;
}
