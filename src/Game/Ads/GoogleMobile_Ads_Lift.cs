using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Ads;

/// <summary>
/// Raises a panel's bottom edge above the banner while the banner is on screen, so that the
/// banner never covers the panel's buttons, and lets it down again when the banner goes. The
/// height is the banner's in the canvas's units: the panel is meant to cover the screen's height,
/// and taking the canvas rather than the panel's own (lifted) height keeps the lift steady.
/// </summary>
public sealed class GoogleMobile_Ads_Lift : Component
{
    /// <summary>The panel lifted; this object's own when unset.</summary>
    public RectTransform? rectTransform;

    /// <summary>The panel's bottom-left edge offset as it was built.</summary>
    public Vector2 rectTransformDefault;

    /// <summary>The banner's height in canvas units.</summary>
    public int bannerViewSize;

    /// <summary>The banner's visibility as last seen.</summary>
    public bool bannerViewVisible;

    protected override void Awake()
    {
        rectTransform ??= GetComponent<RectTransform>();
        if (rectTransform == null) return;
        rectTransformDefault = rectTransform.OffsetMin;
        var ads = GoogleMobile_Ads.instance;
        bannerViewSize = ads?.GetSmartBannerHeight(CanvasHeight()) ?? 0;
        bannerViewVisible = ads?.isBannerViewVisible ?? false;
        UpdateView();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void LateUpdate()
    {
        if (rectTransform == null) return;
        var ads = GoogleMobile_Ads.instance;
        bool visible = ads?.isBannerViewVisible ?? false;
        // A window made taller or shorter changes the banner's height in canvas units.
        int size = visible ? ads!.GetSmartBannerHeight(CanvasHeight()) : bannerViewSize;
        if (visible == bannerViewVisible && size == bannerViewSize) return;
        bannerViewVisible = visible;
        bannerViewSize = size;
        UpdateView();
    }

    private void UpdateView()
    {
        if (rectTransform == null) return;
        rectTransform.OffsetMin = bannerViewVisible ? rectTransformDefault + new Vector2(0f, bannerViewSize) : rectTransformDefault;
    }

    private float CanvasHeight() => rectTransform?.Canvas?.Size.Y ?? Canvas.ReferenceHeight;
}
