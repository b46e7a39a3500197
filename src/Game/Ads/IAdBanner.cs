namespace Truckline.Game.Ads;

/// <summary>A banner of the network: loaded once, then shown and hidden as the game asks.</summary>
public interface IAdBanner
{
    /// <summary>Raised after a successful load, with the banner that loaded.</summary>
    event Action<IAdBanner>? OnAdLoaded;

    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}
