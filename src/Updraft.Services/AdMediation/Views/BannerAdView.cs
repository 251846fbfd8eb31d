using System.Numerics;
using Updraft.Engine.UI;

namespace Updraft.Services.AdMediation.Views;

/// <summary>The banner: a strip at the bottom (or top) centre, shown while it is wanted and has an ad.</summary>
public sealed class BannerAdView : Component
{
    public UIRect? strip;
    public UIImage? background;
    public UIButton? installButton;
    AdUnit? unit;

    internal void Begin(LocalAdMediation owner, AdUnit banner, BannerPosition position)
    {
        unit = banner;
        if (strip != null)
        {
            float edge = position == BannerPosition.TopCenter ? 0 : 1;
            strip.anchor = new Vector2(0.5f, edge);
            strip.pivot = new Vector2(0.5f, edge);
        }
        installButton?.AddListener(() => owner.Clicked(banner));
        Refresh();
    }

    /// <summary>True while the strip is on screen.</summary>
    public bool OnScreen => strip != null && strip.SceneObject.ActiveSelf;

    protected override void LateUpdate() => Refresh();

    void Refresh()
    {
        if (unit == null) return;
        strip?.SceneObject.SetActive(unit.Visible && unit.State == AdUnitState.Ready);
        if (background != null) background.color = unit.Background;
    }
}
