/*
 * Runs the real start-up through GameContent.Install on a headless host and checks where the
 * player arrives: at the title screen after the preloader, or directly in a race when the launch
 * options name a level. An empty preference store is put on the world before Install, so the game
 * starts from its defaults.
 */
using Truckline.Content;
using Truckline.Engine.Hosting;
using Truckline.Game;
using Truckline.Game.Flow;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Flow;

public class PreloadTests
{
    [Fact]
    public void The_preloader_loads_the_menus_waits_its_minimum_then_hands_over_once()
    {
        using var host = new HeadlessHost(1f / 30f);
        host.World.Prefs = new Truckline.Engine.Storage.PreferenceStore();
        GameContent.Install(host.World, LaunchOptions.Default);
        var screen = SceneObject.FindObjectOfType<Ketra_PreloadingScreen>()!;
        Assert.NotNull(screen);

        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == "MainMenuScene", 2f));
        Assert.NotNull(GameController.instance);
        // The menu scene and its controller are ready while the preloader is still up, so no
        // screen may be current before the handover.
        Assert.Null(GameController.instance!.currentScreen);

        // At least three seconds, one for the dots and the fade: the title shows after about 4 s.
        host.RunSeconds(3.8f);
        Assert.Null(GameController.instance.currentScreen);
        // Together with the 3.8 s above, this lets the title appear only between about 3.8 and 4.3
        // s after the menu scene became active.
        Assert.True(host.RunUntil(() => GameController.instance.currentScreen != null, 0.5f));
        Assert.Equal("TitleScreen", GameController.instance.currentScreen!.Name);
        host.RunSeconds(1f);
        Assert.True(screen.IsDestroyed);
        Assert.Null(SceneObject.FindObjectOfType<Ketra_PreloadingScreen>());
    }

    [Fact]
    public void Started_with_a_level_the_game_goes_straight_into_that_race()
    {
        var previous = LaunchOptions.Current;
        try
        {
            using var host = new HeadlessHost(1f / 30f);
            host.World.Prefs = new Truckline.Engine.Storage.PreferenceStore();
            GameContent.Install(host.World, new LaunchOptions { Level = 4 });
            Assert.True(host.RunUntil(() => GameController.instance?.currentScreen?.Name == "GameScreen", 8f));
            Assert.Equal("Level4", SceneManager.GetActiveScene().Name);
            Assert.Equal(4, GameController.instance!.currentLevel);
        }
        finally
        {
            // The options are kept per thread; the next test on this thread must not start in level 4.
            LaunchOptions.Current = previous;
        }
    }
}
