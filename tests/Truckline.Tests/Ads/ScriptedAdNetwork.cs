using Truckline.Game.Ads;

namespace Truckline.Tests.Ads;

/// <summary>
/// An ad network driven by the test: each load succeeds, fails or waits as told, and every event
/// is held until the next <see cref="Frame"/>, as a real network answers on a later frame. The
/// raw Raise methods send an event whenever the test likes, twice or out of turn.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    public enum Answer { Succeed, Fail, Late }

    public Answer banners = Answer.Succeed, interstitials = Answer.Succeed, rewardeds = Answer.Succeed;

    public readonly List<string> Log = new();
    public readonly List<Interstitial> Made = new();
    public Banner? LastBanner;
    public readonly Rewarded Video;

    private List<Action> queue = new(), delivering = new();

    public ScriptedAdNetwork() => Video = new Rewarded(this);

    /// <summary>Delivers the events raised before this frame; those they cause wait for the next.</summary>
    public void Frame()
    {
        (queue, delivering) = (delivering, queue);
        foreach (var e in delivering) e();
        delivering.Clear();
    }

    /// <summary>Runs frames until nothing is waiting (at most a few dozen).</summary>
    public void Settle()
    {
        for (int i = 0; i < 50 && queue.Count > 0; i++) Frame();
    }

    public int Pending => queue.Count;

    private void Later(Action e) => queue.Add(e);

    public void Initialize(string appId) => Log.Add("init " + appId);

    public IAdBanner CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        Log.Add($"banner {unitId} {size} {position}");
        return LastBanner = new Banner(this);
    }

    public IAdInterstitial CreateInterstitial(string unitId)
    {
        var i = new Interstitial(this, Made.Count + 1);
        Made.Add(i);
        Log.Add("interstitial " + unitId);
        return i;
    }

    public IAdRewarded RewardedInstance => Video;

    public Interstitial Current => Made[^1];

    /// <summary>How many interstitials were put on screen, all of them together.</summary>
    public int InterstitialShows => Made.Sum(i => i.Shows);

    public sealed class Banner(ScriptedAdNetwork net) : IAdBanner
    {
        public event Action<IAdBanner>? OnAdLoaded;
        public bool OnScreen, Destroyed;
        public int Loads;
        public AdRequest? Request;
        private bool held;

        public void LoadAd(AdRequest request)
        {
            Loads++;
            Request = request;
            if (net.banners == Answer.Succeed) net.Later(RaiseLoaded);
            else if (net.banners == Answer.Late) held = true;
        }

        /// <summary>A late load arrives now (on the next frame).</summary>
        public void Release()
        {
            if (!held) return;
            held = false;
            net.Later(RaiseLoaded);
        }

        public void RaiseLoaded() => OnAdLoaded?.Invoke(this);
        public void Show() => OnScreen = true;
        public void Hide() => OnScreen = false;
        public void Destroy() { Destroyed = true; OnScreen = false; }
    }

    public sealed class Interstitial(ScriptedAdNetwork net, int number) : IAdInterstitial
    {
        public event Action<IAdInterstitial>? OnAdLoaded, OnAdClosed, OnAdFailedToLoad;
        public readonly int Number = number;
        public bool Loaded, OnScreen, Destroyed;
        public int Loads, Shows;
        private bool held;

        public void LoadAd(AdRequest request)
        {
            Loads++;
            switch (net.interstitials)
            {
                case Answer.Succeed: net.Later(RaiseLoaded); break;
                case Answer.Fail: net.Later(RaiseFailed); break;
                default: held = true; break;
            }
        }

        /// <summary>A late load arrives now (on the next frame), loaded or failed.</summary>
        public void Release(bool ok)
        {
            if (!held) return;
            held = false;
            net.Later(ok ? RaiseLoaded : RaiseFailed);
        }

        public bool IsLoaded() => Loaded && !Destroyed;

        public void Show()
        {
            Shows++;
            OnScreen = true;
        }

        /// <summary>The player closes it; the network reports so on the next frame.</summary>
        public void Close()
        {
            OnScreen = false;
            Loaded = false;
            net.Later(RaiseClosed);
        }

        public void Destroy() => Destroyed = true;

        public void RaiseLoaded() { Loaded = true; OnAdLoaded?.Invoke(this); }
        public void RaiseFailed() => OnAdFailedToLoad?.Invoke(this);
        public void RaiseClosed() => OnAdClosed?.Invoke(this);
        public bool HasHandlers => OnAdLoaded != null || OnAdClosed != null || OnAdFailedToLoad != null;
    }

    public sealed class Rewarded(ScriptedAdNetwork net) : IAdRewarded
    {
        public event Action<IAdRewarded>? OnAdLoaded, OnAdClosed, OnAdFailedToLoad, OnAdRewarded;
        public bool Loaded, OnScreen;
        public int Loads, Shows;
        public string? UnitId;
        private bool held;

        public void LoadAd(AdRequest request, string unitId)
        {
            Loads++;
            UnitId = unitId;
            switch (net.rewardeds)
            {
                case Answer.Succeed: net.Later(RaiseLoaded); break;
                case Answer.Fail: net.Later(RaiseFailed); break;
                default: held = true; break;
            }
        }

        public void Release(bool ok)
        {
            if (!held) return;
            held = false;
            net.Later(ok ? RaiseLoaded : RaiseFailed);
        }

        public bool IsLoaded() => Loaded;

        public void Show()
        {
            Shows++;
            OnScreen = true;
            Loaded = false;
        }

        public void RaiseLoaded() { Loaded = true; OnAdLoaded?.Invoke(this); }
        public void RaiseFailed() => OnAdFailedToLoad?.Invoke(this);
        public void RaiseClosed() { OnScreen = false; OnAdClosed?.Invoke(this); }
        public void RaiseRewarded() => OnAdRewarded?.Invoke(this);
        public bool HasHandlers => OnAdLoaded != null || OnAdClosed != null || OnAdFailedToLoad != null || OnAdRewarded != null;

        /// <summary>Watched to the end: the reward and the close, in the order given, each on a later frame.</summary>
        public void Finish(bool rewardFirst)
        {
            Action first = rewardFirst ? RaiseRewarded : RaiseClosed, second = rewardFirst ? RaiseClosed : RaiseRewarded;
            net.Later(() => { first(); net.Later(second); });
        }
    }
}
