using Truckline.Engine;

namespace Truckline.Game.Ads;

/// <summary>
/// Keeps the ad wrapper beside the publisher controller, on the controller's object: it lives as
/// long as the controller does, and when the controller goes its ads are released.
/// </summary>
public sealed class GoogleMobile_AdsHolder : Component
{
    [ThreadStatic] private static GoogleMobile_AdsHolder? live;

    public static GoogleMobile_AdsHolder? instance => Util.Singleton.Live(live);

    /// <summary>The wrapper with its scene settings; the scene sets them and its network before the start-up runs.</summary>
    public GoogleMobile_Ads googleAds = new();

    protected override void Awake()
    {
        if (!Util.Singleton.Claim(ref live, this)) return;
    }

    /// <summary>
    /// Turns every ad off for --no-ads and for the publisher's ad-free setting; the publisher
    /// controller has read its settings by now.
    /// </summary>
    protected override void Start()
    {
        if (LaunchOptions.Current.NoAds || Publisher.Ketra_Controller.instance?.settings?.noAds == true) googleAds.noAds = true;
    }

    protected override void OnDestroy()
    {
        if (live != this) return;
        googleAds.Destroy();
        live = null;
    }
}
