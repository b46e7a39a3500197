using Truckline.Engine;

namespace Truckline.Game.Ads;

/// <summary>
/// The advertising wrapper. The desktop build ships without an advertising SDK, so until the
/// mobile wrapper lands there is no instance and every caller's request is skipped.
/// </summary>
public sealed class GoogleMobile_Ads : Component
{
    [ThreadStatic] private static GoogleMobile_Ads? live;

    public static GoogleMobile_Ads? instance => Util.Singleton.Live(live);

    /// <summary>All ads off (the publisher setting, or --no-ads).</summary>
    public bool noAds;

    /// <summary>Whether ads are shown at all; the widgets and the ad rotation ask.</summary>
    public bool hasAds => !noAds;

    /// <summary>How often each request was made; the mobile wrapper paces these.</summary>
    public int bannerShown, bannerHidden, interstitialGeneral, interstitialSecundar;

    protected override void Awake()
    {
        if (!Util.Singleton.Claim(ref live, this)) return;
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

    /// <summary>Whether the publisher controller's start-up has initialised the ads.</summary>
    public bool initialized { get; private set; }

    /// <summary>Called once by the publisher controller's start-up, after its probe.</summary>
    public void Init() => initialized = true;

    public void showBanner() => bannerShown++;
    public void hideBanner() => bannerHidden++;
    public void showInterstitialGeneral() => interstitialGeneral++;
    public void showInterstitialSecundar() => interstitialSecundar++;
}
