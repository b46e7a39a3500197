namespace Truckline.Game.Ads;

/// <summary>
/// An advertising network as the ad wrapper uses it: initialised once, then one bottom banner,
/// interstitials made one at a time, and the network's single rewarded-video object. Its events
/// come later than the call that caused them, on a later frame, as a real network's do, and the
/// wrapper must not count on their order or on each coming only once.
/// </summary>
public interface IAdNetwork
{
    void Initialize(string appId);

    IAdBanner CreateBanner(string unitId, AdSize size, AdPosition position);

    IAdInterstitial CreateInterstitial(string unitId);

    /// <summary>The network's one rewarded-video object, the same every time.</summary>
    IAdRewarded RewardedInstance { get; }
}
