/*
 * Drives GameController through complete scene loads and checks what stands at the end: the
 * current screen, active scene, music, banner and loading screen. Each test starts a load with
 * InitiateGame and then runs the host until currentScreen has the wanted name, because a load is
 * spread over frames and nothing is settled when the call returns.
 */
using Truckline.Game.Ads;
using Truckline.Game.Audio;
using Truckline.Game.Flow;

namespace Truckline.Tests.Flow;

public class LoadingTests
{
    [Fact]
    public void Starting_a_level_loads_its_scene_and_ends_on_the_race_hud()
    {
        using var f = new FlowFixture();
        var gc = f.Gc;
        gc.Init();
        gc.InitiateGame(7);
        Assert.True(gc.loadingScreen!.SceneObject.ActiveSelf);
        Assert.False(gc.moveCamera);
        Assert.True(f.Host.RunUntil(() => gc.currentScreen?.Name == "GameScreen", 10f));
        Assert.Equal("Level7", SceneManager.GetActiveScene().Name);
        Assert.True(gc.moveCamera);
        Assert.Equal(1, SoundManagerKetra.instance!.currentMusic);
        Assert.Equal(1, f.Screen("GameScreen").GetComponent<GameScreen>()!.Starts);
        Assert.NotNull(gc.pm);
        f.Host.RunSeconds(1.1f);
        Assert.False(gc.loadingScreen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Leaving_a_paused_race_for_the_garage_returns_to_the_menu_scene()
    {
        using var f = new FlowFixture();
        var gc = f.Gc;
        gc.InitiateGame(3);
        Assert.True(f.Host.RunUntil(() => gc.currentScreen?.Name == "GameScreen", 10f));
        gc.OnClickBtnName("toPauseScreenButton");
        gc.OnClickBtnName("toGarageScreenLoadingPauseButton");
        Assert.True(gc.abandoned);
        Assert.False(gc.isGamePaused());
        // The probe is looked up before the host runs again, while the race's objects are still
        // there. One resume shows that leaving for the garage also ends the pause.
        Assert.Equal(1, SceneObject.FindObjectOfType<PausableProbe>()!.Resumes);
        Assert.True(f.Host.RunUntil(() => gc.currentScreen?.Name == "GarageScreen", 10f), "the second load survives the tail of the first");
        Assert.Equal("MainMenuScene", SceneManager.GetActiveScene().Name);
        Assert.Equal(GameController.GaragePose.Position, gc.gameCamera!.Transform.LocalPosition);
        Assert.Equal(0, SoundManagerKetra.instance!.currentMusic);
        Assert.True(GoogleMobile_Ads.instance!.isBannerViewVisible);
        Assert.True(f.AdNetwork.LastBanner!.OnScreen);
        // The menu scene has been built twice, at the start and on the return, yet only one
        // controller may exist afterwards.
        Assert.Single(SceneObject.FindObjectsOfType<GameController>());
        Assert.Equal(2, f.MenuBuilds);
    }

    /// <summary>
    /// Both rows fit the longer of 1 s and the minimum, plus 0.5 s: 0.2 gives 1 + 0.5 = 1.5 and 3
    /// gives 3 + 0.5 = 3.5. The minimum overlaps the first second and is not added to it.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1.5f)]
    [InlineData(3f, 3.5f)]
    public void The_reveal_waits_for_the_minimum_display_time(float minimum, float expectedReveal)
    {
        using var f = new FlowFixture();
        var gc = f.Gc;
        gc.loadingScreen!.loaderDurationMax = minimum;
        float start = Time.time;
        gc.InitiateGame(1);
        Assert.True(f.Host.RunUntil(() => gc.currentScreen?.Name == "GameScreen", 10f));
        // One second of fade and hold, the load itself (a frame), then the longer of the minimum and the load, then 0.5 s.
        Assert.InRange(Time.time - start, expectedReveal - 0.1f, expectedReveal + 0.15f);
    }
}
