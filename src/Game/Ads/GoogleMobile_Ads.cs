using Truckline.Engine;
using Truckline.Game.Flow;

namespace Truckline.Game.Ads;

/// <summary>
/// The advertising wrapper: one bottom banner shown on menus, pause and results and hidden in a
/// race and while loading; one interstitial after a finished race, paced apart for wins and
/// losses; a rewarded video whose completed viewing calls the game controller's ReviveButton.
/// It is a plain record that lives as long as the publisher controller (its holder on the
/// controller's object), set up in the scene and started once by the controller's start-up.
/// The network's events are handled on the game thread; each is taken at most once, and one that
/// comes from an ad already replaced is ignored.
/// </summary>
public sealed class GoogleMobile_Ads
{
    public string AppAndroid = "";
    public string BannerAndroid = "";
    public string InterstitialAndroid = "";

    /// <summary>Empty turns the rewarded video off.</summary>
    public string RewardVideoAndroid = "";

    public string AppiOS = "";
    public string BanneriOS = "";
    public string InterstitialiOS = "";
    public string RewardVideoiOS = "";

    /// <summary>Wins: occasions skipped before an interstitial is shown.</summary>
    public int interstitialTimeG;

    /// <summary>Wins: the first occasion shows one whatever the count.</summary>
    public bool interstitialShowFirstTimeG;

    /// <summary>Losses: occasions skipped before an interstitial is shown.</summary>
    public int interstitialTimeS;

    /// <summary>Losses: the first occasion shows one whatever the count.</summary>
    public bool interstitialShowFirstTimeS;

    public IAdBanner? bannerView;
    public bool bannerViewEventHandlersSet;

    /// <summary>The game wants the banner on screen.</summary>
    public bool bannerViewVisible;

    public bool bannerLoaded;

    public IAdInterstitial? interstitial;

    /// <summary>Stays false, so that every new interstitial gets its handlers.</summary>
    public bool interstitialEventHandlersSet;

    public bool interstitialShowAfterLoad;
    public bool interstitialFailedToLoad;

    /// <summary>Immediate reloads left after failed loads.</summary>
    public int interstitialFailedToLoadTime;

    public int interstitialTimeCurrentG, interstitialTimeCurrentS;

    public IAdRewarded? rewardVideo;
    public bool rewardVideoShowAfterLoad;
    public bool rewardVideoFailedToLoad;

    /// <summary>The viewer earned the reward in the current viewing.</summary>
    public bool rewardVideoDone;

    /// <summary>The current viewing was closed.</summary>
    public bool rewardVideoClosed;

    public int rewardVideoFailedToLoadTime;

    /// <summary>All ads off: nothing is shown and <see cref="hasAds"/> is false; loads still run.</summary>
    public bool noAds;

    /// <summary>The budget of immediate reloads a failure may spend.</summary>
    public const int ReloadBudget = 2;

    /// <summary>The keyword every ad request carries.</summary>
    public const string Keyword = "game";

    /// <summary>The network the ads come from; without one nothing is requested.</summary>
    public IAdNetwork? network;

    /// <summary>Screen density for the banner's height; desktop screens report 96 dots per inch.</summary>
    public float screenDpi = 96f;

    /// <summary>The screen's height in pixels for the banner's height; 0 reads the window's.</summary>
    public int screenHeight;

    /// <summary>What a viewing watched to the end calls: the game controller's ReviveButton.</summary>
    public Action reviveButton = static () => GameController.instance?.ReviveButton();

    private bool rewardHandlersSet;
    private bool rewardVideoShowing;
    private IAdInterstitial? interstitialShown;

    private readonly Action<IAdBanner> onBannerLoaded;
    private readonly Action<IAdInterstitial> onInterstitialLoaded, onInterstitialClosed, onInterstitialFailed;
    private readonly Action<IAdRewarded> onRewardLoaded, onRewardClosed, onRewardFailed, onRewarded;

    public GoogleMobile_Ads()
    {
        onBannerLoaded = BannerLoaded;
        onInterstitialLoaded = InterstitialLoaded;
        onInterstitialClosed = InterstitialClosed;
        onInterstitialFailed = InterstitialFailed;
        onRewardLoaded = RewardLoaded;
        onRewardClosed = RewardClosed;
        onRewardFailed = RewardFailed;
        onRewarded = Rewarded;
    }

    /// <summary>The wrapper of the live publisher controller, or null when there is none.</summary>
    public static GoogleMobile_Ads? instance => GoogleMobile_AdsHolder.instance?.googleAds;

    /// <summary>Whether <see cref="Init"/> has run.</summary>
    public bool initialized { get; private set; }

    /// <summary>Whether ads are shown at all; the promotion widgets and the ad rotation ask.</summary>
    public bool hasAds => !noAds;

    /// <summary>
    /// Starts the network and the three loads; called once by the publisher controller's start-up.
    /// A second call does nothing, so no second banner is ever made.
    /// </summary>
    public void Init()
    {
        if (initialized || network == null) return;
        initialized = true;
        network.Initialize(AppAndroid);
        RequestBanner();
        RequestInterstitial();
        RequestReward();
    }

    // ---- banner ----

    private void RequestBanner()
    {
        if (network == null) return;
        bannerView = network.CreateBanner(BannerAndroid, AdSize.SmartBanner, AdPosition.Bottom);
        if (!bannerViewEventHandlersSet)
        {
            bannerView.OnAdLoaded += onBannerLoaded;
            bannerViewEventHandlersSet = true;
        }
        bannerView.LoadAd(NewRequest());
    }

    private void BannerLoaded(IAdBanner sender)
    {
        if (sender != bannerView || bannerView == null) return;
        bannerLoaded = true;
        if (bannerViewVisible) bannerView.Show();
        else bannerView.Hide();
    }

    /// <summary>
    /// Puts the banner up, now or once it has loaded; never over a race or the loading screen of
    /// one (a late request, such as the preloader's after a start straight into a level, is dropped).
    /// </summary>
    public void showBanner()
    {
        if (noAds || bannerView == null || RaceUnderway()) return;
        bannerViewVisible = true;
        if (bannerLoaded) bannerView.Show();
    }

    public void hideBanner()
    {
        if (bannerView == null) return;
        bannerViewVisible = false;
        bannerView.Hide();
    }

    /// <summary>Whether the banner is on screen: wanted and loaded.</summary>
    public bool isBannerViewVisible => bannerViewVisible && bannerLoaded;

    // ---- interstitial ----

    /// <summary>After a won race: every (interstitialTimeG + 1)-th time, or the first time when so set.</summary>
    public void showInterstitialGeneral()
    {
        if (noAds) return;
        if (interstitialTimeCurrentG >= interstitialTimeG || interstitialShowFirstTimeG)
        {
            interstitialShowFirstTimeG = false;
            interstitialTimeCurrentG = 0;
            showInterstitial();
        }
        else interstitialTimeCurrentG++;
    }

    /// <summary>After a lost race, paced by the loss settings; the interstitial is the same one.</summary>
    public void showInterstitialSecundar()
    {
        if (noAds) return;
        if (interstitialTimeCurrentS >= interstitialTimeS || interstitialShowFirstTimeS)
        {
            interstitialShowFirstTimeS = false;
            interstitialTimeCurrentS = 0;
            showInterstitial();
        }
        else interstitialTimeCurrentS++;
    }

    /// <summary>Shows the interstitial now, or as soon as it has loaded.</summary>
    public void showInterstitial()
    {
        if (noAds || interstitial == null) return;
        if (interstitial.IsLoaded()) ShowLoadedInterstitial();
        else
        {
            interstitialShowAfterLoad = true;
            if (interstitialFailedToLoad)
            {
                interstitialFailedToLoad = false;
                interstitialFailedToLoadTime = ReloadBudget;
                RequestNewInterstitial();
            }
        }
    }

    /// <summary>The interstitial part of <see cref="Init"/>: a fresh load with a full budget.</summary>
    public void RequestInterstitial()
    {
        interstitialShowAfterLoad = false;
        interstitialFailedToLoad = false;
        interstitialFailedToLoadTime = ReloadBudget;
        RequestNewInterstitial();
    }

    private void RequestNewInterstitial()
    {
        if (network == null) return;
        if (interstitial != null)
        {
            Detach(interstitial);
            interstitial.Destroy();
        }
        interstitial = network.CreateInterstitial(InterstitialAndroid);
        interstitial.OnAdLoaded += onInterstitialLoaded;
        interstitial.OnAdClosed += onInterstitialClosed;
        interstitial.OnAdFailedToLoad += onInterstitialFailed;
        interstitial.LoadAd(NewRequest());
    }

    private void Detach(IAdInterstitial ad)
    {
        ad.OnAdLoaded -= onInterstitialLoaded;
        ad.OnAdClosed -= onInterstitialClosed;
        ad.OnAdFailedToLoad -= onInterstitialFailed;
    }

    private void ShowLoadedInterstitial()
    {
        if (interstitial == null || interstitialShown == interstitial) return;
        interstitialShown = interstitial;
        // Served: a second loaded event from the same ad must not show it again.
        interstitialShowAfterLoad = false;
        interstitial.Show();
    }

    private void InterstitialLoaded(IAdInterstitial sender)
    {
        if (sender != interstitial) return;
        interstitialFailedToLoad = false;
        if (!interstitialShowAfterLoad || noAds) return;
        // A show asked for on a result screen is not served once the player has driven on.
        if (FullScreenWelcome()) ShowLoadedInterstitial();
        else interstitialShowAfterLoad = false;
    }

    private void InterstitialClosed(IAdInterstitial sender)
    {
        if (sender != interstitial) return;
        interstitialShowAfterLoad = false;
        RequestNewInterstitial();
    }

    private void InterstitialFailed(IAdInterstitial sender)
    {
        if (sender != interstitial) return;
        interstitialFailedToLoad = true;
        if (interstitialFailedToLoadTime > 0)
        {
            interstitialFailedToLoadTime--;
            RequestNewInterstitial();
        }
    }

    // ---- rewarded video ----

    private void RequestReward()
    {
        if (network == null || string.IsNullOrEmpty(RewardVideoAndroid)) return;
        rewardVideo = network.RewardedInstance;
        if (!rewardHandlersSet)
        {
            rewardVideo.OnAdLoaded += onRewardLoaded;
            rewardVideo.OnAdClosed += onRewardClosed;
            rewardVideo.OnAdFailedToLoad += onRewardFailed;
            rewardVideo.OnAdRewarded += onRewarded;
            rewardHandlersSet = true;
        }
        rewardVideoShowAfterLoad = false;
        rewardVideoFailedToLoad = false;
        rewardVideoFailedToLoadTime = ReloadBudget;
        RequestNewReward();
    }

    private void RequestNewReward() => rewardVideo?.LoadAd(NewRequest(), RewardVideoAndroid);

    /// <summary>Whether a rewarded video is ready; false without one.</summary>
    public bool isRewardLoaded() => rewardVideo?.IsLoaded() ?? false;

    /// <summary>Shows the rewarded video now, or as soon as it has loaded.</summary>
    public void showRewardBasedVideo()
    {
        if (noAds || rewardVideo == null) return;
        if (rewardVideo.IsLoaded()) ShowReward();
        else
        {
            rewardVideoShowAfterLoad = true;
            if (rewardVideoFailedToLoad)
            {
                rewardVideoFailedToLoad = false;
                rewardVideoFailedToLoadTime = ReloadBudget;
                RequestNewReward();
            }
        }
    }

    private void ShowReward()
    {
        if (rewardVideo == null) return;
        rewardVideoDone = false;
        rewardVideoClosed = false;
        rewardVideoShowAfterLoad = false;
        rewardVideoShowing = true;
        rewardVideo.Show();
    }

    private void RewardLoaded(IAdRewarded sender)
    {
        if (sender != rewardVideo) return;
        rewardVideoFailedToLoad = false;
        if (!rewardVideoShowAfterLoad || noAds) return;
        if (FullScreenWelcome()) ShowReward();
        else rewardVideoShowAfterLoad = false;
    }

    private void RewardFailed(IAdRewarded sender)
    {
        if (sender != rewardVideo) return;
        rewardVideoFailedToLoad = true;
        if (rewardVideoFailedToLoadTime > 0)
        {
            rewardVideoFailedToLoadTime--;
            RequestNewReward();
        }
    }

    // Whichever of the reward and the close comes second calls ReviveButton: a viewing watched to
    // the end calls it once, an abandoned one never. Each counts once per viewing.
    private void Rewarded(IAdRewarded sender)
    {
        if (sender != rewardVideo || !rewardVideoShowing || rewardVideoDone) return;
        rewardVideoDone = true;
        if (rewardVideoClosed) Revive();
    }

    private void RewardClosed(IAdRewarded sender)
    {
        if (sender != rewardVideo || !rewardVideoShowing || rewardVideoClosed) return;
        rewardVideoShowAfterLoad = false;
        RequestNewReward();
        rewardVideoClosed = true;
        if (rewardVideoDone) Revive();
    }

    private void Revive() => reviveButton();

    // ---- sizes and the end ----

    /// <summary>The banner's height class in density-independent units for a screen of this height and density.</summary>
    public static int SmartBannerUnits(int screenHeightPixels, float dpi)
    {
        float unit = dpi / 160f;
        if (screenHeightPixels <= unit * 400f) return 32;
        if (screenHeightPixels <= unit * 720f) return 50;
        return 90;
    }

    /// <summary>The banner's height in units of a panel <paramref name="canvasHeight"/> high that covers a screen of this height.</summary>
    public static int GetSmartBannerHeight(float canvasHeight, int screenHeightPixels, float dpi)
    {
        if (screenHeightPixels <= 0 || dpi <= 0f) return 0;
        double pixels = dpi * SmartBannerUnits(screenHeightPixels, dpi) / 160.0;
        // A whole result must not round up on the float's last bit.
        return (int)Math.Ceiling(canvasHeight / (double)screenHeightPixels * pixels - 1e-6);
    }

    /// <summary>The banner's height in units of a panel <paramref name="canvasHeight"/> high over the whole screen.</summary>
    public int GetSmartBannerHeight(float canvasHeight) => GetSmartBannerHeight(canvasHeight, ScreenHeightPixels, screenDpi);

    private int ScreenHeightPixels => screenHeight > 0 ? screenHeight : Math.Max(1, World.Current?.Input.ScreenHeight ?? 720);

    /// <summary>Releases every ad; the wrapper shows nothing afterwards.</summary>
    public void Destroy()
    {
        bannerViewVisible = false;
        if (bannerView != null)
        {
            bannerView.OnAdLoaded -= onBannerLoaded;
            bannerView.Destroy();
            bannerView = null;
        }
        bannerLoaded = false;
        bannerViewEventHandlersSet = false;
        if (interstitial != null)
        {
            Detach(interstitial);
            interstitial.Destroy();
            interstitial = null;
        }
        if (rewardVideo != null && rewardHandlersSet)
        {
            rewardVideo.OnAdLoaded -= onRewardLoaded;
            rewardVideo.OnAdClosed -= onRewardClosed;
            rewardVideo.OnAdFailedToLoad -= onRewardFailed;
            rewardVideo.OnAdRewarded -= onRewarded;
        }
        rewardHandlersSet = false;
        rewardVideo = null;
        rewardVideoShowing = false;
    }

    private static AdRequest NewRequest() => new(Keyword);

    /// <summary>A race is loading or on screen and neither paused nor over.</summary>
    private static bool RaceUnderway()
    {
        var gc = GameController.instance;
        if (gc == null) return false;
        if (gc.isGamePaused() || gc.isGameEnded()) return false;
        var loading = gc.loadingScreen;
        if (loading != null && !loading.IsDestroyed && loading.SceneObject.ActiveInHierarchy) return loading.screen == ScreenNames.Game;
        var hud = gc.gameScreen;
        return hud != null && !hud.IsDestroyed && hud.SceneObject.ActiveInHierarchy;
    }

    /// <summary>
    /// A full-screen ad that was waiting for its load is served only where one belongs: not in a
    /// race (its HUD is up, paused or not) and not behind a loading screen.
    /// </summary>
    private static bool FullScreenWelcome()
    {
        var gc = GameController.instance;
        if (gc == null) return true;
        if (gc.loadingScreen != null && !gc.loadingScreen.IsDestroyed && gc.loadingScreen.SceneObject.ActiveInHierarchy) return false;
        // A result card: the race HUD may still be sliding away under it.
        if (gc.isGameEnded()) return true;
        var hud = gc.gameScreen;
        return hud == null || hud.IsDestroyed || !hud.SceneObject.ActiveInHierarchy;
    }
}
