namespace Truckline.Game.Ads;

/// <summary>
/// The network's rewarded video: loaded and shown again and again. A viewing watched to the end
/// raises <see cref="OnAdRewarded"/>, and every viewing ends with <see cref="OnAdClosed"/>, the two
/// in either order.
/// </summary>
public interface IAdRewarded
{
    event Action<IAdRewarded>? OnAdLoaded;
    event Action<IAdRewarded>? OnAdClosed;
    event Action<IAdRewarded>? OnAdFailedToLoad;
    event Action<IAdRewarded>? OnAdRewarded;

    void LoadAd(AdRequest request, string unitId);
    bool IsLoaded();
    void Show();
}
