/*
 * Checks the ad wrapper GoogleMobile_Ads against ScriptedAdNetwork, which records requests and
 * answers them as a test tells it to: at once, late or with a failure. A Rig joins the two and
 * calls Init, which already starts the loads. Answers wait in the network until Frame or Settle
 * delivers them, so the tests place those calls to control the order of events. Other events are
 * raised directly on an ad to imitate repeated, stale or unexpected ones. The two theories at the
 * end need no network and check the banner height calculation.
 */
using Truckline.Game.Ads;
using Answer = Truckline.Tests.Ads.ScriptedAdNetwork.Answer;

namespace Truckline.Tests.Ads;

public class AdWrapperTests
{
    /// <summary>
    /// Takes two hooks because of the order of construction: one scripts the network, the other
    /// changes the wrapper's settings, and both run before Init.
    /// </summary>
    private sealed class Rig
    {
        public readonly ScriptedAdNetwork Net = new();
        public readonly GoogleMobile_Ads Ads;
        public int Revives;

        public Rig(Action<GoogleMobile_Ads>? setup = null, Action<ScriptedAdNetwork>? network = null)
        {
            // Must come before Init, whose first loads are already answered in the way set here.
            network?.Invoke(Net);
            Ads = new GoogleMobile_Ads
            {
                AppAndroid = "app",
                BannerAndroid = "banner",
                InterstitialAndroid = "inter",
                RewardVideoAndroid = "reward",
                network = Net,
            };
            // Counts how often the reward is granted, which the rewarded video tests check to be
            // once for a full viewing.
            Ads.reviveButton = () => Revives++;
            // Runs after the unit names are filled in, so a test can override them, for example
            // with an empty rewarded unit.
            setup?.Invoke(Ads);
            Ads.Init();
        }

        /// <summary>
        /// Settle delivers the waiting events, so an interstitial that had to load first can still
        /// come up within this call.
        /// </summary>
        public void Win() { Ads.showInterstitialGeneral(); Net.Settle(); }
        public void Lose() { Ads.showInterstitialSecundar(); Net.Settle(); }

        /// <summary>Closes the interstitial on screen, if one is, and lets its replacement load.</summary>
        public void CloseShown()
        {
            // Null when the last occasion showed nothing; then the events are settled and nothing
            // is closed.
            var shown = Net.Made.FirstOrDefault(i => i.OnScreen);
            shown?.Close();
            Net.Settle();
        }
    }

    [Fact]
    public void Init_starts_the_network_and_loads_a_bottom_smart_banner_an_interstitial_and_the_rewarded_video()
    {
        var r = new Rig();
        Assert.Equal(["init app", "banner banner SmartBanner Bottom", "interstitial inter"], r.Net.Log);
        Assert.Equal(["game"], r.Net.LastBanner!.Request!.Keywords);
        Assert.Equal("reward", r.Net.Video.UnitId);
        // The number of reloads still allowed after a failed load; it starts at 2 for both kinds
        // of ad.
        Assert.Equal(2, r.Ads.interstitialFailedToLoadTime);
        Assert.Equal(2, r.Ads.rewardVideoFailedToLoadTime);
        // A second Init must not ask again: the log keeps its one banner line, and the three
        // answers pending are those of the first call.
        r.Ads.Init();
        Assert.Single(r.Net.Log, l => l.StartsWith("banner", StringComparison.Ordinal));
        Assert.Equal(3, r.Net.Pending);
    }

    [Fact]
    public void Events_arrive_on_a_later_frame_not_during_the_call_that_caused_them()
    {
        var r = new Rig();
        r.Ads.showBanner();
        // The answer is already on its way, but the wrapper learns of it when the next Frame
        // delivers it.
        Assert.False(r.Ads.bannerLoaded);
        Assert.False(r.Net.Current.Loaded);
        r.Net.Frame();
        Assert.True(r.Ads.bannerLoaded);
        Assert.True(r.Net.LastBanner!.OnScreen);
        Assert.True(r.Ads.isRewardLoaded());
    }

    // Which wins (true) and losses (false), in turn, put an interstitial on screen.
    [Theory]
    [InlineData(0, false, "WWWW", "1111")]
    [InlineData(2, false, "WWWWWW", "001001")]
    [InlineData(2, true, "WWWWWW", "100100")]
    [InlineData(1, true, "WWWWW", "10101")]
    public void Wins_are_paced_every_N_plus_one_occasions_and_the_first_time_show_restarts_the_count(
        int n, bool firstTime, string races, string expected)
    {
        // With n = 2, wins 1 and 2 are skipped and win 3 shows. With the first-time flag, win 1
        // shows and restarts the count, so the next is win 4.
        var r = new Rig(a => { a.interstitialTimeG = n; a.interstitialShowFirstTimeG = firstTime; });
        r.Net.Settle();
        var seen = "";
        foreach (var _ in races)
        {
            // Compares the network's count of shows before and after, so the result rests on what
            // reached the screen and not on the wrapper's own flags.
            int before = r.Net.InterstitialShows;
            r.Win();
            seen += r.Net.InterstitialShows > before ? "1" : "0";
            r.CloseShown();
        }
        Assert.Equal(expected, seen);
        // The flag is used up by the first show, and stays false where it was never set.
        Assert.False(r.Ads.interstitialShowFirstTimeG);
    }

    [Fact]
    public void Losses_have_their_own_count_and_first_time_show_but_share_the_one_interstitial()
    {
        var r = new Rig(a =>
        {
            a.interstitialTimeG = 1;
            a.interstitialTimeS = 2;
            a.interstitialShowFirstTimeS = true;
        });
        r.Net.Settle();
        var seen = "";
        foreach (char race in "LWLWLLW")
        {
            int before = r.Net.InterstitialShows;
            if (race == 'W') r.Win(); else r.Lose();
            seen += r.Net.InterstitialShows > before ? "1" : "0";
            r.CloseShown();
        }
        // Losses: the first shows, the next two skip, the fourth shows; wins: every second.
        Assert.Equal("1001010", seen);
        // The last win was skipped and leaves its count at 1, while the last loss showed and set
        // its count back to 0.
        Assert.Equal(1, r.Ads.interstitialTimeCurrentG);
        Assert.Equal(0, r.Ads.interstitialTimeCurrentS);
        // One interstitial at a time: each close replaced it with a fresh load.
        Assert.Single(r.Net.Made, i => !i.Destroyed);
        // Replaced interstitials must have lost their handlers too, or their late events would
        // still reach the wrapper.
        Assert.All(r.Net.Made.Where(i => i.Destroyed), i => Assert.False(i.HasHandlers));
    }

    [Fact]
    public void A_show_before_the_load_is_served_when_it_loads_and_only_once()
    {
        // The interstitial's load stays open until Release, so the show below comes before there
        // is anything to show.
        var r = new Rig(network: n => n.interstitials = Answer.Late);
        r.Ads.showInterstitialGeneral();
        // The show is remembered in this flag instead of being lost, and the load serves it.
        Assert.True(r.Ads.interstitialShowAfterLoad);
        Assert.Equal(0, r.Net.InterstitialShows);
        r.Net.Current.Release(true);
        r.Net.Frame();
        Assert.Equal(1, r.Net.InterstitialShows);
        // A repeated loaded event finds the waiting show already served.
        r.Net.Current.RaiseLoaded();
        Assert.Equal(1, r.Net.InterstitialShows);
        r.Net.Current.Close();
        r.Net.Frame();
        Assert.False(r.Ads.interstitialShowAfterLoad);
        // One made by Init and one by the close.
        Assert.Equal(2, r.Net.Made.Count);
        // The next one loads in the background and waits for the next occasion.
        r.Net.Current.Release(true);
        r.Net.Settle();
        Assert.Equal(1, r.Net.InterstitialShows);
    }

    [Fact]
    public void Two_failed_loads_reload_at_once_the_third_waits_and_the_next_show_resets_the_budget()
    {
        // The first load and two reloads fail, making three interstitials while the budget falls
        // from 2 to 0. The failure flag then stays set until the next show.
        var r = new Rig(network: n => n.interstitials = Answer.Fail);
        r.Net.Settle();
        Assert.Equal(3, r.Net.Made.Count);
        Assert.True(r.Ads.interstitialFailedToLoad);
        Assert.Equal(0, r.Ads.interstitialFailedToLoadTime);

        r.Net.interstitials = Answer.Succeed;
        // Finding the failure flag set, the show clears it, fills the budget up to 2 and starts a
        // fourth load. It also waits for that load, so it is served on Settle.
        r.Ads.showInterstitialGeneral();
        Assert.Equal(4, r.Net.Made.Count);
        Assert.False(r.Ads.interstitialFailedToLoad);
        Assert.Equal(2, r.Ads.interstitialFailedToLoadTime);
        r.Net.Settle();
        Assert.Equal(1, r.Net.InterstitialShows);
    }

    [Fact]
    public void A_network_that_fails_every_load_stops_after_the_budget_each_time_it_is_asked()
    {
        var r = new Rig(network: n => { n.interstitials = Answer.Fail; n.rewardeds = Answer.Fail; });
        r.Net.Settle();
        // Win and Lose settle by themselves, so each finds the failure flag set again and spends a
        // full budget: 2 x 3 interstitial loads a round, and 3 of the rewarded video.
        for (int i = 0; i < 5; i++) { r.Win(); r.Lose(); r.Ads.showRewardBasedVideo(); r.Net.Settle(); }
        // Three loads at the start, then three for each show that found the failure flag set.
        Assert.Equal(3 + 10 * 3, r.Net.Made.Count);
        Assert.Equal(3 + 5 * 3, r.Net.Video.Loads);
        // With nothing pending, the failures have stopped reloading and do not go round for ever.
        Assert.Equal(0, r.Net.Pending);
        Assert.Equal(0, r.Net.InterstitialShows);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_viewing_watched_to_the_end_revives_once_whichever_of_reward_and_close_comes_first(bool rewardFirst)
    {
        var r = new Rig();
        r.Net.Settle();
        r.Ads.showRewardBasedVideo();
        Assert.Equal(1, r.Net.Video.Shows);
        // The argument chooses which of the two events comes first. After one frame nothing is
        // granted yet in either order; the grant needs both the reward and the close.
        r.Net.Video.Finish(rewardFirst);
        r.Net.Frame();
        Assert.Equal(0, r.Revives);
        r.Net.Settle();
        Assert.Equal(1, r.Revives);
        Assert.True(r.Ads.rewardVideoDone && r.Ads.rewardVideoClosed);
        // The close loaded the next one.
        Assert.True(r.Ads.isRewardLoaded());
        // The same events again, and out of turn, grant nothing more.
        r.Net.Video.RaiseRewarded();
        r.Net.Video.RaiseClosed();
        Assert.Equal(1, r.Revives);
        // One load by Init and one by the real close; the stray close starts no third.
        Assert.Equal(2, r.Net.Video.Loads);
    }

    [Fact]
    public void An_abandoned_viewing_never_revives_and_the_next_viewing_starts_afresh()
    {
        var r = new Rig();
        r.Net.Settle();
        r.Ads.showRewardBasedVideo();
        // A close with no reward: nothing is granted, but the next video is still loaded.
        r.Net.Video.RaiseClosed();
        r.Net.Settle();
        Assert.Equal(0, r.Revives);
        Assert.True(r.Ads.isRewardLoaded());

        r.Ads.showRewardBasedVideo();
        // Starting a viewing clears the closed flag. Otherwise the earlier close could pair with
        // the new reward before this viewing has ended.
        Assert.False(r.Ads.rewardVideoClosed);
        r.Net.Video.Finish(false);
        r.Net.Settle();
        Assert.Equal(1, r.Revives);
    }

    [Fact]
    public void Reward_and_close_events_without_a_viewing_grant_nothing_and_load_nothing()
    {
        var r = new Rig();
        r.Net.Settle();
        // Raised directly with no viewing begun, in both orders, so a reward and a close do meet
        // but must not count.
        r.Net.Video.RaiseRewarded();
        r.Net.Video.RaiseClosed();
        r.Net.Video.RaiseClosed();
        r.Net.Video.RaiseRewarded();
        Assert.Equal(0, r.Revives);
        // Still the load from Init: a close outside a viewing does not fetch another video.
        Assert.Equal(1, r.Net.Video.Loads);
        // A loaded event twice serves a waiting show once.
        r.Ads.showRewardBasedVideo();
        r.Net.Video.RaiseLoaded();
        r.Net.Video.RaiseLoaded();
        Assert.Equal(1, r.Net.Video.Shows);
    }

    [Fact]
    public void A_rewarded_show_before_the_load_plays_once_it_loads()
    {
        // The video's answer is held back, so the show has to wait for Release and the frame that
        // delivers it.
        var r = new Rig(network: n => n.rewardeds = Answer.Late);
        r.Ads.showRewardBasedVideo();
        Assert.Equal(0, r.Net.Video.Shows);
        r.Net.Video.Release(true);
        r.Net.Frame();
        Assert.Equal(1, r.Net.Video.Shows);
        // The waiting show was used up by the first loaded event, so a second one must not play
        // the video again.
        r.Net.Video.RaiseLoaded();
        Assert.Equal(1, r.Net.Video.Shows);
    }

    [Fact]
    public void Without_a_rewarded_unit_there_is_no_rewarded_video()
    {
        // An empty unit name switches the rewarded video off: Init requests no load, and a later
        // show does nothing.
        var r = new Rig(a => a.RewardVideoAndroid = "");
        r.Ads.showRewardBasedVideo();
        r.Net.Settle();
        Assert.Equal(0, r.Net.Video.Loads);
        Assert.False(r.Ads.isRewardLoaded());
    }

    /// <summary>
    /// The last show or hide decides, wherever the load falls among them. A banner that loads with
    /// no show asked for stays hidden, as in the last row.
    /// </summary>
    [Theory]
    [InlineData("show load", true)]
    [InlineData("load show", true)]
    [InlineData("show hide load", false)]
    [InlineData("load show hide", false)]
    [InlineData("hide load show", true)]
    [InlineData("load", false)]
    public void The_banner_ends_at_the_visibility_last_asked_for_whenever_it_loads(string steps, bool onScreen)
    {
        var r = new Rig(network: n => n.banners = Answer.Late);
        foreach (var step in steps.Split(' '))
        {
            if (step == "show") r.Ads.showBanner();
            else if (step == "hide") r.Ads.hideBanner();
            else { r.Net.LastBanner!.Release(); r.Net.Settle(); }
        }
        Assert.Equal(onScreen, r.Net.LastBanner!.OnScreen);
        // The wrapper's own answer must agree with what the network has on screen.
        Assert.Equal(onScreen, r.Ads.isBannerViewVisible);
    }

    [Fact]
    public void With_no_ads_nothing_is_shown_though_the_loads_still_run()
    {
        // Set before Init, and the loads go out all the same; noAds holds back the showing and not
        // the requests.
        var r = new Rig(a => a.noAds = true);
        r.Ads.showBanner();
        r.Net.Settle();
        r.Win();
        r.Lose();
        r.Ads.showRewardBasedVideo();
        r.Net.Settle();
        Assert.False(r.Ads.hasAds);
        Assert.False(r.Ads.bannerViewVisible);
        Assert.True(r.Ads.bannerLoaded);
        Assert.False(r.Net.LastBanner!.OnScreen);
        Assert.Equal(0, r.Net.InterstitialShows);
        Assert.Equal(0, r.Net.Video.Shows);
        // The interstitial is loaded and ready, so the missing shows above are not due to a
        // missing ad.
        Assert.True(r.Net.Current.Loaded);
    }

    [Fact]
    public void Events_from_an_interstitial_already_replaced_are_ignored()
    {
        var r = new Rig(network: n => n.interstitials = Answer.Late);
        var first = r.Net.Current;
        // Release(false) fails the load, and the wrapper answers by making a second interstitial
        // in place of the first.
        first.Release(false);
        r.Net.Frame();
        var second = r.Net.Current;
        Assert.NotSame(first, second);
        // Taken after the real failure has used one reload, so a change below could come from the
        // stale events alone.
        int budget = r.Ads.interstitialFailedToLoadTime;
        first.RaiseFailed();
        first.RaiseClosed();
        first.RaiseLoaded();
        Assert.Same(second, r.Net.Current);
        Assert.Equal(budget, r.Ads.interstitialFailedToLoadTime);
        // Still set by the real failure: the stale loaded event must not clear it while the second
        // load is open.
        Assert.True(r.Ads.interstitialFailedToLoad);
        Assert.Equal(0, r.Net.InterstitialShows);
    }

    [Fact]
    public void A_network_that_never_answers_leaves_every_call_harmless()
    {
        // With Late and no Release, the three requests stay open for the whole test.
        var r = new Rig(network: n => { n.banners = n.interstitials = n.rewardeds = Answer.Late; });
        for (int i = 0; i < 3; i++)
        {
            r.Ads.showBanner();
            r.Win();
            r.Lose();
            r.Ads.showRewardBasedVideo();
            r.Ads.hideBanner();
        }
        // A load still open is not started again, however many shows are asked for meanwhile.
        Assert.Single(r.Net.Made);
        Assert.Equal(1, r.Net.Video.Loads);
        // Each round ends with hideBanner, so hidden is the state last asked for.
        Assert.False(r.Ads.isBannerViewVisible);
        Assert.Equal(0, r.Net.InterstitialShows + r.Net.Video.Shows);
    }

    [Fact]
    public void Destroy_releases_every_ad_and_later_calls_do_nothing()
    {
        var r = new Rig();
        r.Net.Settle();
        r.Ads.showBanner();
        // Kept from before Destroy, so that this same interstitial can be examined afterwards.
        var inter = r.Net.Current;
        r.Ads.Destroy();
        Assert.True(r.Net.LastBanner!.Destroyed);
        Assert.False(r.Net.LastBanner.OnScreen);
        Assert.True(inter.Destroyed);
        Assert.False(inter.HasHandlers);
        // The video's handlers must be removed as well, so its later events no longer reach the
        // wrapper.
        Assert.False(r.Net.Video.HasHandlers);
        Assert.False(r.Ads.isBannerViewVisible);
        // Showing after Destroy must neither throw nor put an ad on screen.
        r.Ads.showBanner();
        r.Win();
        r.Ads.showRewardBasedVideo();
        Assert.Equal(0, r.Net.InterstitialShows + r.Net.Video.Shows);
    }

    // Thresholds for a density of 160 (one pixel a unit): up to 400 pixels 32, up to 720 50, above 90.
    [Theory]
    [InlineData(400, 160f, 400f, 32)]
    [InlineData(401, 160f, 401f, 50)]
    [InlineData(720, 160f, 720f, 50)]
    [InlineData(721, 160f, 721f, 90)]
    [InlineData(1080, 320f, 720f, 67)]
    [InlineData(1080, 320f, 1080f, 100)]
    [InlineData(2560, 480f, 720f, 76)]
    [InlineData(720, 96f, 720f, 54)]
    public void The_smart_banner_height_follows_the_screen_height_and_density(int screenHeight, float dpi, float canvasHeight, int expected)
    {
        // Pixels become units by dividing by dpi / 160, and the class found is scaled back to
        // pixels and then to the canvas. At 2560 pixels and 480 dpi there are 853 units, so 90
        // units or 270 pixels, and 270 x 720 / 2560 = 75.9, rounded up to 76. At 96 dpi, 720
        // pixels are 1200 units, and 90 units make 54 pixels.
        Assert.Equal(expected, GoogleMobile_Ads.GetSmartBannerHeight(canvasHeight, screenHeight, dpi));
        // The instance method takes the screen from its own fields and must agree with the static
        // one.
        var ads = new GoogleMobile_Ads { screenHeight = screenHeight, screenDpi = dpi };
        Assert.Equal(expected, ads.GetSmartBannerHeight(canvasHeight));
    }

    /// <summary>
    /// These are units, before any scaling to pixels: 1080 pixels at 320 dpi are 540 units and take
    /// 50, while exactly 400 units still take 32.
    /// </summary>
    [Theory]
    [InlineData(1080, 320f, 50)]
    [InlineData(2560, 480f, 90)]
    [InlineData(400, 160f, 32)]
    public void The_smart_banner_class_of_the_example_screens(int screenHeight, float dpi, int units) =>
        Assert.Equal(units, GoogleMobile_Ads.SmartBannerUnits(screenHeight, dpi));
}
