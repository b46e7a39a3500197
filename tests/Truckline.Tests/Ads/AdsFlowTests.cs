/*
 * Runs the game's flow against a scripted ad network that answers a load only when the test
 * releases it, so a late answer can be placed at an exact moment. Race and Win bring the flow to a
 * running level and to its win screen. The tests then read what reached the player from the
 * network's count of interstitials shown and from its last banner.
 */
using Truckline.Game.Ads;
using Truckline.Tests.Flow;
using Answer = Truckline.Tests.Ads.ScriptedAdNetwork.Answer;

namespace Truckline.Tests.Ads;

/// <summary>The wrapper as the game's flow calls it: results, pause, loading, against the scripted network.</summary>
public class AdsFlowTests
{
    /// <summary>
    /// Waits out the start of the level and then sets the game running by hand, so pausing or
    /// winning starts from a known state.
    /// </summary>
    private static void Race(FlowFixture f, int level)
    {
        f.Gc.InitiateGame(level);
        Assert.True(f.Host.RunUntil(() => f.Gc.currentScreen?.Name == "GameScreen", 10f));
        f.Host.RunSeconds(1.5f);
        f.Gc.setGameRunning(true);
    }

    private static void Win(FlowFixture f)
    {
        f.Gc.currentLevelStars = 3;
        f.Gc.LevelPass(0.5f);
        Assert.True(f.Host.RunUntil(() => f.Gc.currentScreen?.Name == "WinScreen", 2f));
    }

    [Fact]
    public void A_late_interstitial_is_served_on_the_result_card_but_dropped_once_the_player_has_driven_on()
    {
        using var f = new FlowFixture();
        var ads = GoogleMobile_Ads.instance!;
        var net = f.AdNetwork;
        f.Host.RunFrames(3);
        net.Current.Close();
        // Closing the interstitial makes the wrapper load the next one, and from here on such a
        // load stays open until Release.
        net.interstitials = Answer.Late;
        f.Host.RunFrames(3);

        Race(f, 1);
        Win(f);
        // The win found nothing loaded, so the wrapper remembers that it owes an interstitial and
        // shows it when the load comes in.
        Assert.True(ads.interstitialShowAfterLoad);
        net.Current.Release(true);
        f.Host.RunFrames(2);
        Assert.Equal(1, net.InterstitialShows);
        net.Current.Close();
        f.Host.RunFrames(2);

        Race(f, 1);
        Win(f);
        Assert.True(ads.interstitialShowAfterLoad);
        // Leaving the result for level 2 cancels what was owed. The load is released only
        // afterwards, so the count has to stay at 1.
        f.Gc.InitiateGame(2);
        f.Host.RunFrames(2);
        net.Current.Release(true);
        Assert.True(f.Host.RunUntil(() => f.Gc.currentScreen?.Name == "GameScreen", 10f));
        f.Host.RunSeconds(1f);
        Assert.Equal(1, net.InterstitialShows);
        Assert.False(ads.interstitialShowAfterLoad);
        // Loaded all the same: the next result shows it at once.
        f.Gc.setGameRunning(true);
        Win(f);
        Assert.Equal(2, net.InterstitialShows);
    }

    [Fact]
    public void The_banner_follows_the_flow_up_on_the_title_pause_and_results_down_in_the_race_and_while_loading()
    {
        using var f = new FlowFixture();
        var ads = GoogleMobile_Ads.instance!;
        // A function and not a value, so each check reads the banner's state at that moment.
        var banner = () => f.AdNetwork.LastBanner!.OnScreen;
        f.Gc.Init();
        f.Host.RunFrames(3);
        Assert.True(banner());

        f.Gc.InitiateGame(1);
        f.Host.Step();
        Assert.False(banner());
        Assert.True(f.Host.RunUntil(() => f.Gc.currentScreen?.Name == "GameScreen", 10f));
        Assert.False(banner());
        // A late request in the race (the preloader's, after a start straight into a level) is not served.
        ads.showBanner();
        Assert.False(banner());

        f.Gc.setGameRunning(true);
        f.Gc.PauseGame();
        Assert.True(banner());
        f.Gc.OnClickBtnName("unpauseButton");
        Assert.False(banner());

        // Losing brings the banner up just as pausing does, through the result screen.
        f.Gc.GameOver(0.5f);
        Assert.True(f.Host.RunUntil(() => f.Gc.currentScreen?.Name == "LostScreen", 2f));
        Assert.True(banner());
        Assert.True(ads.isBannerViewVisible);
    }
}
