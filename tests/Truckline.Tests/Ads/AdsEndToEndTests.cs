/*
 * Boots the whole game on a headless host at 30 steps a second and plays it by clicks, keys and
 * controller calls, to see when the banner and the interstitial show and where their cards lead.
 * Most tests begin with Start, which installs the content, initialises the ads and waits for the
 * title screen. Those that need a result then ask for a level and call Race, which wins it without
 * driving and leaves the win screen up. The game, the wrapper and the network are reached through
 * static instances, so the constructor clears the publisher's stores and gives the world its own
 * preferences before anything is installed.
 */
using Truckline.Content;
using Truckline.Engine;
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;
using Truckline.Engine.Storage;
using Truckline.Engine.UI;
using Truckline.Game;
using Truckline.Game.Ads;
using Truckline.Game.Flow;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Ads;

/// <summary>The ads in the real game: the boot, menu and level scenes with the house network.</summary>
public sealed class AdsEndToEndTests : IDisposable
{
    /// <summary>
    /// A test class is built anew for every test, so each one gets its own folder and reads no
    /// progress saved by another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("truckline-ads-").FullName;
    private readonly HeadlessHost host = new(1f / 30f);

    public AdsEndToEndTests()
    {
        Ketra_Controller.ClearStores();
        // Set before Start installs the game, so that the game reads and writes its preferences in
        // the temporary folder.
        host.World.Prefs = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
    }

    public void Dispose()
    {
        // The world goes down before the folder is deleted, so a preference file it may still use
        // is not pulled from under it.
        host.Dispose();
        Directory.Delete(dir, true);
    }

    private void Click(SceneObject target) => Flow.EndToEndTests.Click(host, target);

    /// <summary>
    /// Throws with the name, so a missing button fails as itself and not as a null further on.
    /// </summary>
    private void Click(string name) => Click(SceneObject.Find(name) ?? throw new InvalidOperationException("no " + name));

    /// <summary>Starts the game as the player does, the ads started as the publisher's start-up starts them.</summary>
    private (GameController gc, GoogleMobile_Ads ads, HouseAdNetwork network) Start(LaunchOptions options)
    {
        GameContent.Install(host.World, options);
        // The wrapper comes into being some frames after the install, so the host has to run until
        // it is there.
        Assert.True(host.RunUntil(() => GoogleMobile_Ads.instance != null, 8f));
        var ads = GoogleMobile_Ads.instance!;
        // Init runs once: the guard leaves an already initialised wrapper alone.
        if (!ads.initialized) ads.Init();
        Assert.True(host.RunUntil(() => GameController.instance?.currentScreen?.Name == "TitleScreen", 8f));
        // The title is the current screen before it has settled; the extra second lets the banner
        // and the layout catch up before a test measures them.
        host.RunSeconds(1f);
        return (GameController.instance!, ads, HouseAdNetwork.instance!);
    }

    /// <summary>
    /// Takes over after the caller has asked for a level, and fails unless the loading screen comes
    /// up within two seconds. The win is made by setting two stars and calling LevelPass, and on
    /// the way the banner is checked to be down both while loading and in the race.
    /// </summary>
    private void Race(GameController gc, HouseAdNetwork network)
    {
        Assert.True(host.RunUntil(() => gc.loadingScreen!.SceneObject.ActiveInHierarchy, 2f));
        Assert.False(network.bannerView!.IsShown, "no banner over the loading screen");
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == "GameScreen", 8f));
        host.RunSeconds(2f);
        Assert.False(network.bannerView.IsShown, "no banner in a race");
        Assert.False(network.interstitialView!.IsOpen);
        gc.currentLevelStars = 2;
        gc.LevelPass(0.5f);
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == "WinScreen", 3f));
        // Callers look at the interstitial right after this, so the ads get one frame to act on
        // the win screen.
        host.Step();
    }

    [Fact]
    public void The_banner_rides_under_the_menus_and_the_paced_interstitial_covers_the_second_win_until_closed()
    {
        var (gc, ads, network) = Start(LaunchOptions.Default);
        // With a pace of 1 the first win shows nothing and leaves the counter at 1; the second win
        // shows the interstitial and puts the counter back to 0. The other tests use 0, where the
        // first win already shows it.
        ads.interstitialTimeG = 1;
        ads.interstitialShowFirstTimeG = false;

        var banner = network.bannerView!;
        Assert.True(banner.IsShown);
        int lift = ads.GetSmartBannerHeight(Canvas.ReferenceHeight);
        Assert.True(lift > 0);
        var title = gc.GetScreen("TitleScreen")!.GetComponent<RectTransform>()!;
        // The screen makes room by raising its bottom edge by exactly the banner's height.
        Assert.Equal(lift, title.OffsetMin.Y);
        // The title's lowest button stands clear of the strip.
        var quit = SceneObject.Find(ButtonNames.Exit)!.GetComponent<RectTransform>()!.GetCanvasRect();
        // Canvas rectangles count y downwards, so this holds the button's bottom edge against the
        // strip's top edge.
        Assert.True(quit.Y + quit.Height <= banner.strip!.GetCanvasRect().Y);

        Click(ButtonNames.ToLevelScreen);
        host.RunSeconds(0.6f);
        var level1 = SceneObject.FindObjectsOfType<Game.Ui.LevelScreenButton>().Single(b => b.nr == 1);
        Click(level1.SceneObject);
        Race(gc, network);

        // The first win: the banner is back under the result card, and no interstitial yet.
        host.RunSeconds(1f);
        Assert.True(banner.IsShown);
        Assert.Equal(lift, gc.GetScreen("WinScreen")!.GetComponent<RectTransform>()!.OffsetMin.Y);
        Assert.False(network.interstitialView!.IsOpen);
        Assert.Equal(1, ads.interstitialTimeCurrentG);

        // Racing level 1 again goes through the loading screen, which is what Race waits for
        // first.
        Click(ButtonNames.ResetLevel);
        Race(gc, network);
        var card = network.interstitialView;
        Assert.True(card.IsOpen, "the second win shows the interstitial");
        Assert.Equal(0, ads.interstitialTimeCurrentG);

        // Before its three seconds the back key neither closes it nor leaves the result.
        host.RunSeconds(1f);
        Menus.BackKeyTests.Back(host, KeyCode.Escape);
        Assert.True(card.IsOpen);
        Assert.Equal("WinScreen", gc.currentScreen?.Name);
        Assert.False(gc.loadingScreen!.SceneObject.ActiveInHierarchy);

        // With the second already waited this makes 3.2 seconds, just past the three after which
        // the ad can be closed.
        host.RunSeconds(2.2f);
        Menus.BackKeyTests.Back(host, KeyCode.Escape);
        Assert.False(card.IsOpen);
        // Had the same key press also reached the result card, this second would give the change
        // of screen time to show.
        host.RunSeconds(1f);
        Assert.Equal("WinScreen", gc.currentScreen?.Name);
        Assert.False(gc.loadingScreen.SceneObject.ActiveInHierarchy, "the key that closed the ad did not also leave the result");
        Assert.True(ads.interstitial!.IsLoaded(), "the next one loaded behind it");

        // The result card works as before: NEXT races level 2.
        Click(ButtonNames.NextLevel);
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == "GameScreen", 8f));
        // The first win opened level 2, so NEXT has somewhere to go.
        Assert.Equal(SceneNames.Level(2), SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void A_click_on_the_interstitial_card_of_a_locked_level_goes_to_the_level_select()
    {
        var (gc, ads, network) = Start(LaunchOptions.Default);
        // A pace of 0 makes the interstitial due on the first win.
        ads.interstitialTimeG = 0;
        gc.InitiateGame(1);
        Race(gc, network);
        var card = network.interstitialView!;
        Assert.True(card.IsOpen);
        Assert.Equal(HouseAdAction.LevelSelect, card.card!.ad!.action);
        // Winning level 1 opens level 2, so the first level still locked is 3.
        Assert.Equal("LEVEL 3 IS WAITING", card.card.ad.headline);
        // The click comes one frame after the win: following the ad does not have to wait the
        // three seconds that closing it does.
        Click(card.cardButton!.SceneObject);
        Assert.False(card.IsOpen);
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == "LevelScreen", 8f));
        // The level select belongs to the menu scene, so the card's click has to leave the level's
        // scene as well.
        Assert.Equal(SceneNames.MainMenuScene, SceneManager.GetActiveScene().Name);
        Assert.True(network.bannerView!.IsShown);
    }

    [Fact]
    public void The_banner_card_of_an_unbought_truck_opens_the_garage_on_that_truck_and_the_next_visit_on_the_players_own()
    {
        var (gc, _, network) = Start(LaunchOptions.Default);
        // Every level open: the only card left to show is the first truck not bought, truck 2.
        gc.selectableLevels = gc.totalLevels;
        var strip = network.bannerView!;
        // The strip is already up from the title with a card chosen for the earlier progress;
        // showing it again picks one for the progress set above.
        strip.Show();
        host.Step();
        var ad = strip.card!.ad!;
        Assert.Equal(HouseAdAction.Garage, ad.action);
        Assert.Equal(2, ad.car);
        Assert.Equal("TRUCK 2 IN THE GARAGE", strip.card.headline!.Value);
        Assert.True(strip.card.icon!.SceneObject.ActiveInHierarchy);
        // The truck the player drives is kept apart from the truck on show; this value must still
        // be 1 after the visit to the garage.
        Assert.Equal(1, gc.currentCar);

        Click(strip.SceneObject);
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == "GarageScreen", 4f));
        host.RunSeconds(1f);
        var garage = gc.currentScreen!.GetComponent<Truckline.Game.Ui.GarageScreen>()!;
        Assert.Equal(2, garage.visibleCar);
        Assert.True(garage.buyButton!.ActiveSelf, "the truck on show is the one for sale");
        Assert.Equal(1, gc.currentCar);

        // Back out and in through the menu's own Garage button: the player's own truck again.
        gc.OnClickBtnName(ButtonNames.ToTitleScreen);
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == "TitleScreen", 4f));
        host.RunSeconds(1f);
        gc.OnClickBtnName(ButtonNames.ToGarageScreen);
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == "GarageScreen", 4f));
        host.RunSeconds(1f);
        // The ad's choice of truck holds for one visit only, or the garage would open on truck 2
        // again.
        Assert.Equal(1, garage.visibleCar);
    }

    [Fact]
    public void From_a_race_the_interstitial_card_of_an_unbought_truck_opens_the_garage_on_that_truck()
    {
        var (gc, ads, network) = Start(LaunchOptions.Default);
        ads.interstitialTimeG = 0;
        gc.selectableLevels = gc.totalLevels;
        gc.InitiateGame(1);
        Race(gc, network);
        var card = network.interstitialView!;
        Assert.True(card.IsOpen);
        Assert.Equal(HouseAdAction.Garage, card.card!.ad!.action);
        Click(card.cardButton!.SceneObject);
        // This gets 10 seconds where the way from the title gets 4, since the race has to be left
        // first.
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == "GarageScreen", 10f));
        host.RunSeconds(1f);
        Assert.Equal(2, gc.currentScreen!.GetComponent<Truckline.Game.Ui.GarageScreen>()!.visibleCar);
        Assert.Equal(1, gc.currentCar);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    [InlineData(KeyCode.JoystickButton0)]
    public void Enter_on_the_interstitial_presses_nothing_under_it_before_or_after_its_close_comes(KeyCode enter)
    {
        var (gc, ads, network) = Start(LaunchOptions.Default);
        ads.interstitialTimeG = 0;
        gc.InitiateGame(1);
        Race(gc, network);
        var card = network.interstitialView!;
        Assert.True(card.IsOpen);
        // The result card's focused button, taken while the ad covers it: it must not react to
        // Enter, and must be focused again once the ad has closed.
        var focused = EventSystem.Current.SelectedObject;
        Assert.NotNull(focused);

        // The first press falls about one second in, before the ad can be closed. The second comes
        // after 1 + 0.5 + 2.5 = 4 seconds, when the close button is there and could wrongly take
        // the Enter.
        foreach (float wait in new[] { 1f, 2.5f })
        {
            host.RunSeconds(wait);
            // The pad's button goes through the shared Back helper, the keyboard's keys through
            // the host's own tap.
            if (enter == KeyCode.JoystickButton0) Menus.BackKeyTests.Back(host, enter);
            else host.Tap(enter);
            host.RunSeconds(0.5f);
            Assert.True(card.IsOpen, "Enter neither closes nor follows the ad");
            Assert.Equal("WinScreen", gc.currentScreen?.Name);
            Assert.False(gc.loadingScreen!.SceneObject.ActiveInHierarchy, "the result card's focused button was not pressed");
            // A press that got through to the result card could load another scene, so the level's
            // scene must still be the active one.
            Assert.Equal(SceneNames.Level(1), SceneManager.GetActiveScene().Name);
        }

        // Closed, the result card has its focus back and Enter is its own again.
        Menus.BackKeyTests.Back(host, KeyCode.JoystickButton1);
        Assert.False(card.IsOpen);
        Assert.Equal(focused, EventSystem.Current.SelectedObject);
    }

    [Fact]
    public void With_no_ads_nothing_shows_on_the_menus_or_after_a_race_and_the_screens_stay_down()
    {
        var (gc, ads, network) = Start(new LaunchOptions { NoAds = true });
        // The interstitial would be due on this first win, so its absence below comes from the
        // option and not from the pacing.
        ads.interstitialTimeG = 0;
        Assert.True(ads.noAds);
        Assert.False(ads.hasAds);
        Assert.False(network.bannerView!.IsShown);
        // With no banner to clear, the title keeps its bottom edge at 0.
        Assert.Equal(0f, gc.GetScreen("TitleScreen")!.GetComponent<RectTransform>()!.OffsetMin.Y);
        gc.InitiateGame(1);
        Race(gc, network);
        host.RunSeconds(1f);
        Assert.False(network.interstitialView!.IsOpen);
        Assert.False(network.bannerView.IsShown);
    }

    [Fact]
    public void Started_straight_into_a_level_the_preloaders_late_banner_stays_off_the_race()
    {
        // Start is no use here because it waits for the title screen, and this launch goes
        // straight to level 1.
        GameContent.Install(host.World, new LaunchOptions { Level = 1 });
        Assert.True(host.RunUntil(() => GoogleMobile_Ads.instance != null, 8f));
        GoogleMobile_Ads.instance!.Init();
        var gc = default(GameController);
        // The controller appears while the host runs, so the condition fetches it anew on each
        // pass and leaves it in gc for the steps below.
        Assert.True(host.RunUntil(() => (gc = GameController.instance)?.currentScreen?.Name == "GameScreen", 15f));
        // Three seconds in the race give a banner request made during the start time to arrive and
        // be turned down.
        host.RunSeconds(3f);
        Assert.False(HouseAdNetwork.instance!.bannerView!.IsShown);
        Assert.False(GoogleMobile_Ads.instance.bannerViewVisible);
        gc!.PauseGame();
        host.Step();
        Assert.True(HouseAdNetwork.instance.bannerView.IsShown, "the pause card has the banner");
        gc.OnClickBtnName(ButtonNames.Unpause);
        host.Step();
        Assert.False(HouseAdNetwork.instance.bannerView.IsShown);
    }
}
