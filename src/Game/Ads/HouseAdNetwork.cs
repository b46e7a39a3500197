using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Game.Flow;
using Truckline.Game.Publisher;

namespace Truckline.Game.Ads;

/// <summary>
/// The desktop's ad network: house ads, the publisher's own promotions or cards of the game's
/// own, shown in views of the game's style (the banner strip, the interstitial card, the rewarded
/// promotion). It answers as a real network does, on a later frame: a load succeeds when there
/// is something to promote and fails when there is not. A click opens the promotion's link
/// through the publisher's link rules; a card of our own takes the player to the garage or the
/// level select instead.
/// </summary>
public sealed class HouseAdNetwork : Component, IAdNetwork
{
    [ThreadStatic] private static HouseAdNetwork? live;

    public static HouseAdNetwork? instance => Util.Singleton.Live(live);

    public HouseBannerView? bannerView;
    public HouseInterstitialView? interstitialView;
    public HouseRewardedView? rewardedView;

    /// <summary>The density the banner is sized for; desktop screens report 96 dots per inch.</summary>
    public float screenDpi = 96f;

    /// <summary>The application's identifier it was started with; empty until then.</summary>
    public string appId { get; private set; } = "";

    private readonly List<Action> queue = new(), delivering = new();
    private Rewarded? rewarded;
    private int turn;

    protected override void Awake()
    {
        if (live == null || live.IsDestroyed || live.World != World) live = this;
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

    /// <summary>
    /// Whether a full-screen house ad covers the screen, or closed during this frame: the back key
    /// of that frame was the ad's, not the screen's under it.
    /// </summary>
    public static bool CoversScreen
    {
        get
        {
            var n = instance;
            if (n == null) return false;
            int frame = Time.frameCount;
            return n.interstitialView is { } i && (i.IsOpen || i.closedFrame == frame)
                || n.rewardedView is { } r && (r.IsOpen || r.closedFrame == frame);
        }
    }

    // Events raised now are delivered in a later frame's Update.
    private void Later(Action e) => queue.Add(e);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (queue.Count == 0) return;
        delivering.AddRange(queue);
        queue.Clear();
        for (int i = 0; i < delivering.Count; i++) delivering[i]();
        delivering.Clear();
    }

    public void Initialize(string appId) => this.appId = appId;

    public IAdBanner CreateBanner(string unitId, AdSize size, AdPosition position) => new Banner(this);

    public IAdInterstitial CreateInterstitial(string unitId) => new Interstitial(this);

    public IAdRewarded RewardedInstance => rewarded ??= new Rewarded(this);

    private HouseAd? NextFullScreen() => HouseAds.ForFullScreen(turn++);

    /// <summary>
    /// A click on a house ad: the promotion's link, or for a card of ours the garage or the level
    /// select, from the menus directly and from a race through the loading screen.
    /// </summary>
    public void Follow(HouseAd ad)
    {
        if (ad.action == HouseAdAction.Link)
        {
            if (ad.link.Length > 0) Ketra_Controller.OpenLink(ad.link);
            return;
        }
        var gc = GameController.instance;
        if (gc == null) return;
        if (ad.action == HouseAdAction.Garage && ad.car > 0) Ui.GarageScreen.ShowTruck(ad.car);
        bool inMenus = SceneManager.GetActiveScene().Name == SceneNames.MainMenuScene;
        if (inMenus)
        {
            gc.OnClickBtnName(ad.action == HouseAdAction.Garage ? ButtonNames.ToGarageScreen : ButtonNames.ToLevelScreen);
            return;
        }
        // A paused race is left as the pause card's Garage leaves it.
        if (gc.isGamePaused()) gc.OnClickBtnName(ButtonNames.ToGarageScreenLoadingPause);
        else if (ad.action == HouseAdAction.Garage) gc.OnClickBtnName(ButtonNames.ToGarageScreenLoading);
        else
        {
            gc.PlayClick();
            gc.loadingScreen?.ShowScreen(ScreenNames.Level);
        }
    }

    private sealed class Banner(HouseAdNetwork net) : IAdBanner
    {
        public event Action<IAdBanner>? OnAdLoaded;
        private bool destroyed, loaded;

        public void LoadAd(AdRequest request)
        {
            if (destroyed) return;
            net.Later(() =>
            {
                if (destroyed || net.bannerView == null) return;
                loaded = true;
                OnAdLoaded?.Invoke(this);
            });
        }

        public void Show()
        {
            if (!destroyed && loaded) net.bannerView?.Show();
        }

        public void Hide()
        {
            if (net.bannerView is { IsDestroyed: false } view) view.Hide();
        }

        public void Destroy()
        {
            destroyed = true;
            Hide();
        }
    }

    private sealed class Interstitial(HouseAdNetwork net) : IAdInterstitial
    {
        public event Action<IAdInterstitial>? OnAdLoaded, OnAdClosed, OnAdFailedToLoad;
        private bool destroyed, loaded, shown;

        public void LoadAd(AdRequest request)
        {
            if (destroyed) return;
            net.Later(() =>
            {
                if (destroyed) return;
                loaded = net.interstitialView != null && HouseAds.ForFullScreen(net.turn) != null;
                if (loaded) OnAdLoaded?.Invoke(this);
                else OnAdFailedToLoad?.Invoke(this);
            });
        }

        public bool IsLoaded() => loaded && !shown && !destroyed;

        public void Show()
        {
            if (!IsLoaded() || net.interstitialView == null) return;
            shown = true;
            var ad = net.NextFullScreen();
            if (ad == null) { net.Later(Closed); return; }
            net.interstitialView.Open(ad, () => net.Later(Closed), net.Follow);
        }

        private void Closed()
        {
            if (!destroyed) OnAdClosed?.Invoke(this);
        }

        public void Destroy()
        {
            destroyed = true;
            if (shown && net.interstitialView is { IsDestroyed: false, IsOpen: true } view) view.Close();
        }
    }

    private sealed class Rewarded(HouseAdNetwork net) : IAdRewarded
    {
        public event Action<IAdRewarded>? OnAdLoaded, OnAdClosed, OnAdFailedToLoad, OnAdRewarded;
        private bool loaded;

        public void LoadAd(AdRequest request, string unitId) => net.Later(() =>
        {
            loaded = net.rewardedView != null && HouseAds.ForFullScreen(net.turn) != null;
            if (loaded) OnAdLoaded?.Invoke(this);
            else OnAdFailedToLoad?.Invoke(this);
        });

        public bool IsLoaded() => loaded;

        public void Show()
        {
            if (!loaded || net.rewardedView == null) return;
            loaded = false;
            var ad = net.NextFullScreen();
            if (ad == null) { net.Later(() => OnAdClosed?.Invoke(this)); return; }
            net.rewardedView.Open(ad,
                () => net.Later(() => OnAdRewarded?.Invoke(this)),
                () => net.Later(() => OnAdClosed?.Invoke(this)),
                net.Follow);
        }
    }
}
