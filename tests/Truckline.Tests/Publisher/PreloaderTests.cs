/*
 * Runs the game headless and reads the engine's clock at the loading screen's milestones: the dots
 * told to finish, the title shown, the screen destroyed. The constructor puts the static publisher
 * state into a known condition, a test then sets its own switches, and Start installs the game and
 * runs one frame. HoldLoadUntil and RunToTheMenu come after Start, because they work on the screen
 * it finds. Dispose puts the statics back, since they outlive the test object.
 */
using System.Numerics;
using Truckline.Content;
using Truckline.Engine.Hosting;
using Truckline.Engine.Storage;
using Truckline.Engine.UI;
using Truckline.Game;
using Truckline.Game.Flow;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Publisher;

/// <summary>The whole game started headless, with the preloader's load held back as long as a test wants.</summary>
public sealed class PreloaderTests : IDisposable
{
    /// <summary>
    /// At 1/30 s a frame a milestone is only seen on a frame boundary, so the tests compare times
    /// with ranges, not exact values.
    /// </summary>
    private readonly HeadlessHost host = new(1f / 30f);
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// constructor sets it to false.
    /// </summary>
    private readonly bool wasMobile = Ketra_Controller.isMobile;
    private Ketra_PreloadingScreen screen = null!;

    public PreloaderTests()
    {
        Ketra_Controller.ResetLinkState();
        Ketra_Controller.isMobile = false;
        Ketra_Controller.UrlOpener = _ => { };
        host.World.Prefs = new PreferenceStore();
    }

    public void Dispose()
    {
        // The delegate is static: left in place, it would report a splash to whichever test starts
        // the screen next.
        Ketra_PreloadingScreen.IsShowingSplashScreen = null;
        Ketra_Controller.ResetLinkState();
        Ketra_Controller.isMobile = wasMobile;
        LaunchOptions.Current = LaunchOptions.Default;
        host.Dispose();
    }

    private void Start()
    {
        // The static switches a test wants must be set before this call, and the screen is looked
        // up before the first frame runs. The step after it gives the screen that frame, and
        // HoldLoadUntil relies on its load operation existing by then.
        GameContent.Install(host.World, LaunchOptions.Default);
        screen = SceneObject.FindObjectOfType<Ketra_PreloadingScreen>()!;
        host.Step();
    }

    /// <summary>Keeps the first scene from loading until <paramref name="seconds"/> on the clock.</summary>
    private void HoldLoadUntil(float seconds)
    {
        // With activation refused the operation cannot complete, however quick the real load is.
        // It is released only once the clock has reached the wanted time, so the load appears to
        // take that long; the extra second merely bounds the wait.
        var op = screen.loading!;
        op.AllowSceneActivation = false;
        Assert.True(host.RunUntil(() => Time.unscaledTime >= seconds, seconds + 1f));
        Assert.False(op.IsDone);
        op.AllowSceneActivation = true;
    }

    /// <summary>The clock when the dots are told "done", when the title comes (Init), when the screen is gone.</summary>
    private (float done, float init, float gone) RunToTheMenu()
    {
        // The dots are fetched first because the screen is gone by the end. Each wait starts where
        // the last one stopped, so the three times come out in order.
        var dots = screen.dotsAnim!;
        Assert.True(host.RunUntil(() => dots.done, 8f));
        float done = Time.unscaledTime;
        Assert.True(host.RunUntil(() => GameController.instance?.currentScreen != null, 3f));
        float init = Time.unscaledTime;
        Assert.True(host.RunUntil(() => screen.IsDestroyed, 3f));
        return (done, init, Time.unscaledTime);
    }

    [Fact]
    public void A_five_second_load_without_a_splash_adds_no_wait_then_a_second_for_the_dots_and_the_fade()
    {
        Start();
        // Five seconds is already past the three second minimum, so done follows at once. The
        // title comes about 1 s later and the screen is gone about 0.5 s after that.
        HoldLoadUntil(5f);
        var (done, init, gone) = RunToTheMenu();
        Assert.InRange(done, 5f, 5.2f);
        Assert.InRange(init - done, 0.95f, 1.1f);
        Assert.InRange(gone - init, 0.45f, 0.6f);
        Assert.Equal("TitleScreen", GameController.instance!.currentScreen!.Name);
    }

    [Fact]
    public void A_one_second_load_after_a_two_second_splash_waits_two_more_seconds()
    {
        // The splash ends at 2 s and the load at 3 s, so only 3 - 2 = 1 s counts towards the three
        // second minimum. Two more seconds are waited, which puts done at about 5 s.
        Ketra_PreloadingScreen.IsShowingSplashScreen = () => Time.unscaledTime < 2f;
        Start();
        HoldLoadUntil(3f);
        var (done, init, _) = RunToTheMenu();
        Assert.InRange(screen.timeShowingSplashScreen, 1.9f, 2.05f);
        Assert.InRange(done, 4.95f, 5.2f);
        Assert.InRange(init - done, 0.95f, 1.1f);
    }

    [Fact]
    public void A_splash_still_up_when_the_menus_have_loaded_is_waited_out_and_not_counted()
    {
        // The load is not held back here. The splash lasts until 4 s and none of that counts, so
        // the full minimum follows: 4 + 3 = 7 s.
        Ketra_PreloadingScreen.IsShowingSplashScreen = () => Time.unscaledTime < 4f;
        Start();
        var (done, _, _) = RunToTheMenu();
        Assert.InRange(screen.timeShowingSplashScreen, 3.9f, 4.05f);
        Assert.InRange(done, 6.9f, 7.2f);
    }

    [Fact]
    public void A_quick_load_is_held_to_the_minimum_and_the_screen_fades_out()
    {
        Start();
        var group = screen.screen!;
        // Read after the first frame, so the screen starts fully opaque; that it ends is shown
        // below by the object no longer being found.
        Assert.Equal(1f, group.Alpha);
        var (done, init, _) = RunToTheMenu();
        Assert.InRange(done, 3f, 3.2f);
        Assert.InRange(init, 4f, 4.3f);
        Assert.Null(SceneObject.FindObjectOfType<Ketra_PreloadingScreen>());
    }

    /// <summary>
    /// The clean switch outranks the choice of site: both rows with clean set expect the caption,
    /// whatever the second value is.
    /// </summary>
    [Theory]
    [InlineData(true, true, "preloaderText")]
    [InlineData(true, false, "preloaderText")]
    [InlineData(false, true, "preloaderAldane")]
    [InlineData(false, false, "preloaderPellora")]
    public void The_screen_shows_the_publishers_logo_or_in_a_clean_build_only_the_caption(bool clean, bool aldane, string shown)
    {
        Ketra_Controller.isCleanVersion = clean;
        Ketra_Controller.isAldaneGames = aldane;
        Start();
        var parts = new (string name, Graphic? graphic)[]
        {
            ("preloaderText", screen.preloaderText), ("preloaderAldane", screen.preloaderAldane), ("preloaderPellora", screen.preloaderPellora),
        };
        // Comparing all three parts with the one expected name also proves that the other two are
        // hidden.
        foreach (var (name, graphic) in parts)
            Assert.Equal(name == shown, graphic!.SceneObject.ActiveInHierarchy);
        // The caption is left out because only the logos are checked for a picture.
        if (!clean) Assert.NotNull(((Image)parts.Single(p => p.name == shown).graphic!).Texture);
    }

    [Fact]
    public void The_branding_of_the_settings_reaches_the_screen_before_the_controller_exists()
    {
        // The lookup function stands in for the environment, so the test does not depend on
        // variables set on the machine.
        Ketra_Controller.buildSettings = PublisherSettings.Shipped(name => name switch
        {
            PublisherSettings.CleanVariable => "false",
            PublisherSettings.SiteVariable => "PelloraGames",
            _ => null,
        });
        Start();
        // With no controller instance yet, the logo choice can only have come from the static
        // settings.
        Assert.Null(Ketra_Controller.instance);
        Assert.True(screen.preloaderPellora!.SceneObject.ActiveInHierarchy);
        Assert.False(screen.preloaderText!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_version_shown_is_the_games_own()
    {
        Start();
        Assert.Equal("v" + Ketra_PreloadingScreen.VersionString, screen.version!.Value);
        Assert.Matches(@"^\d+\.\d+", Ketra_PreloadingScreen.VersionString);
        // Only major and minor are compared with the assembly's version, so the shown text may
        // carry more after them.
        var stamped = typeof(Ketra_PreloadingScreen).Assembly.GetName().Version!;
        Assert.StartsWith($"{stamped.Major}.{stamped.Minor}", Ketra_PreloadingScreen.VersionString);
    }

    [Fact]
    public void On_the_portal_the_screen_reports_the_loading_start_and_end_and_loads_the_menus_once()
    {
        var sdk = new FakePokiSdk();
        Ketra_Controller.pokiAds = new Poki_Ads { isPoki = true, sdk = sdk };
        int menuLoads = 0;
        // Subscribed before Start so that no load of the menus can be missed.
        host.World.Scenes.SceneLoaded += (scene, _) => { if (scene.Name == SceneNames.MainMenuScene) menuLoads++; };
        Start();
        // A second request while the first load is running must change nothing: the portal still
        // has one start report, and the menus are counted once at the end.
        screen.LoadScreen();
        Assert.Equal(["gameLoaderStart"], sdk.Calls);
        RunToTheMenu();
        // The publisher controller, created with the menus, starts the portal before its first frame.
        Assert.Equal(["gameLoaderStart", "init", "gameLoaderFinished"], sdk.Calls);
        Assert.Equal(1, menuLoads);
    }

    [Fact]
    public void On_done_the_dots_fill_one_after_another_pop_and_settle_lit()
    {
        Start();
        var dots = screen.dotsAnim!;
        host.RunSeconds(1f);
        // A second of the waiting animation must not give any dot the filled colour, or the checks
        // after the trigger would prove nothing.
        Assert.DoesNotContain(dots.dots, d => d.Color == dots.filled);

        dots.SetTrigger(PreloaderDots.DoneTrigger);
        float peak = 0f;
        bool firstBeforeLast = false;
        // Forty frames of 1/30 s are about 1.33 s, longer than the second the timing tests see
        // between done and the title.
        for (int frame = 0; frame < 40; frame++)
        {
            host.Step();
            peak = MathF.Max(peak, dots.dots[0].Transform.LocalScale.X);
            // One frame with the first dot filled and the last not yet is enough to show that they
            // fill in turn and not together.
            if (dots.dots[0].Color == dots.filled && dots.dots[^1].Color != dots.filled) firstBeforeLast = true;
        }
        Assert.True(dots.Finished);
        Assert.True(firstBeforeLast);
        Assert.True(peak > 1.5f, $"the dots should pop, peaked at {peak}");
        foreach (var d in dots.dots)
        {
            Assert.Equal(dots.filled, d.Color);
            Assert.Equal(new Vector3(PreloaderDots.SettledScale, PreloaderDots.SettledScale, 1f), d.Transform.LocalScale);
        }
    }
}
