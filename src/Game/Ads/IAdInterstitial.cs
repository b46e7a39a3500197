namespace Truckline.Game.Ads;

/// <summary>One full-screen ad of the network: loaded, shown once, closed, then replaced.</summary>
public interface IAdInterstitial
{
    event Action<IAdInterstitial>? OnAdLoaded;
    event Action<IAdInterstitial>? OnAdClosed;
    event Action<IAdInterstitial>? OnAdFailedToLoad;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}
