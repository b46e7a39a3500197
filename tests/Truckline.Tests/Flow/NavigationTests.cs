/*
 * Clicks buttons by name through GameController.OnClickBtnName and checks the screens, camera,
 * sound, pause state and saved file that result. The fixture's screens log each transition as "in"
 * or "out" with the flag they were given, which Log returns in order. Menu tests call Init first
 * to reach the title; race tests call InitiateGame and run the host until GameScreen is current.
 * Delays are tested by running the host to just before and just after the moment they end.
 */
using Truckline.Engine.Input;
using Truckline.Game.Ads;
using Truckline.Game.Audio;
using Truckline.Game.Flow;
using Truckline.Game.Ui;

namespace Truckline.Tests.Flow;

public class NavigationTests
{
    [Fact]
    public void The_first_title_screen_comes_in_with_true_and_menu_moves_send_the_flags_of_the_table()
    {
        using var f = new FlowFixture();
        var gc = f.Gc;
        gc.Init();
        Assert.Equal(["in:True"], f.Log("TitleScreen"));
        Assert.Equal(GameController.TitlePose.Position, gc.gameCamera!.Transform.LocalPosition);

        // Going deeper, from title to garage to levels, passes False to the screen that leaves and
        // the one that enters. Coming back passes True to both.
        gc.OnClickBtnName("toGarageScreenButton");
        gc.OnClickBtnName("toLevelScreenButton");
        Assert.Equal(["in:False", "out:False"], f.Log("GarageScreen"));
        Assert.Equal(["in:False"], f.Log("LevelScreen"));

        gc.OnClickBtnName("toGarageScreenButton");
        Assert.Equal("out:True", f.Log("LevelScreen")[^1]);
        Assert.Equal("in:True", f.Log("GarageScreen")[^1]);

        // The instruction screen departs from that pattern: it gets True on its way in as well as
        // on its way out.
        gc.OnClickBtnName("toInstructionScreenButton");
        Assert.Equal("in:True", f.Log("InstructionScreen")[^1]);
        gc.OnClickBtnName("toGarageScreenButton");
        Assert.Equal("out:True", f.Log("InstructionScreen")[^1]);
    }

    [Fact]
    public void The_menu_camera_glides_to_each_screens_pose_in_half_a_second()
    {
        using var f = new FlowFixture();
        var gc = f.Gc;
        gc.Init();
        gc.OnClickBtnName("toUpgradeScreenButton");
        // At 0.25 s the glide must not have arrived yet. The next 0.3 s bring the total to 0.55 s,
        // just past its end, where position and rotation are compared with a small tolerance.
        f.Host.RunSeconds(0.25f);
        var mid = gc.gameCamera!.Transform.Position;
        Assert.NotEqual(GameController.UpgradePose.Position, mid);
        f.Host.RunSeconds(0.3f);
        Assert.True(System.Numerics.Vector3.Distance(GameController.UpgradePose.Position, gc.gameCamera.Transform.Position) < 1e-3f);
        Assert.True(Quat.Angle(Quat.Euler(GameController.UpgradePose.Rotation), gc.gameCamera.Transform.Rotation) < 0.1f);
    }

    /// <summary>
    /// Unknown names and null are accepted: they still make the click sound but write nothing. A
    /// fresh fixture has no preferences file, so its existence after the click shows that a save
    /// took place.
    /// </summary>
    [Theory]
    [InlineData("toTitleScreenButton", false)]
    [InlineData("toGarageScreenButton", false)]
    [InlineData("toLevelScreenButton", true)]
    [InlineData("no such button", false)]
    [InlineData(null, false)]
    public void Every_button_clicks_once_and_only_the_level_button_saves(string? name, bool saves)
    {
        using var f = new FlowFixture();
        f.Gc.Init();
        // Counted after Init so that only the sound of the click itself makes the difference.
        int before = f.TempAudioCount;
        f.Gc.OnClickBtnName(name);
        Assert.Equal(before + 1, f.TempAudioCount);
        Assert.Equal(saves, File.Exists(f.PrefsFile));
    }

    [Fact]
    public void Back_shows_the_toast_and_a_second_press_within_two_seconds_quits()
    {
        using var f = new FlowFixture();
        f.Gc.Init();
        f.Host.Tap(KeyCode.Escape);
        Assert.Equal(GameController.ExitToast, Toast.Visible);
        Assert.False(f.World.QuitRequested);
        // After 2.2 s the first press has lapsed, so the second only opens a new two-second
        // window. The third press comes about 1 s later, inside that window, and quits.
        f.Host.RunSeconds(2.2f);
        f.Host.Tap(KeyCode.Escape);
        Assert.False(f.World.QuitRequested);
        f.Host.RunSeconds(1f);
        f.Host.Tap(KeyCode.Escape);
        Assert.True(f.World.QuitRequested);
    }

    [Fact]
    public void Pause_and_resume_reach_the_race_objects_tweens_and_sound()
    {
        using var f = new FlowFixture();
        var gc = f.Gc;
        gc.InitiateGame(2);
        Assert.True(f.Host.RunUntil(() => gc.currentScreen?.Name == "GameScreen", 10f));
        var truck = SceneObject.FindObjectOfType<PausableProbe>()!;
        var mixer = SoundManagerKetra.instance!.audioMixer!;

        gc.OnClickBtnName("toPauseScreenButton");
        Assert.True(gc.isGamePaused());
        Assert.Equal(1, truck.Pauses);
        Assert.True(f.World.Tweens.Paused);
        Assert.True(f.Screen("PauseScreen").ActiveSelf);
        Assert.True(f.Screen("GameScreen").ActiveSelf, "the HUD stays under the pause screen");
        Assert.Equal("SoundOff", mixer.TargetSnapshot?.Name);
        // Pausing while already paused must not reach the race objects again, or they would see
        // two pauses for the single resume that follows.
        gc.PauseGame();
        Assert.Equal(1, truck.Pauses);

        gc.OnClickBtnName("unpauseButton");
        Assert.False(gc.isGamePaused());
        Assert.Equal(1, truck.Resumes);
        Assert.False(f.World.Tweens.Paused);
        Assert.False(f.Screen("PauseScreen").ActiveSelf);
        Assert.Equal("SoundOn", mixer.TargetSnapshot?.Name);
    }

    [Fact]
    public void The_first_outcome_decides_the_race_and_pausing_during_a_result_does_nothing()
    {
        using var f = new FlowFixture();
        var gc = f.Gc;
        gc.InitiateGame(1);
        Assert.True(f.Host.RunUntil(() => gc.currentScreen?.Name == "GameScreen", 10f));
        gc.setGameRunning(true);
        gc.currentLevelStars = 3;
        // The win is reported first, so the loss that follows with the same 0.5 s delay must be
        // ignored. The HUD is still current at 0.4 s and the win card is up by 0.6 s.
        gc.LevelPass(0.5f);
        gc.GameOver(0.5f);
        gc.PauseGame();
        Assert.False(gc.isGamePaused());
        Assert.True(gc.isGameEnded());
        f.Host.RunSeconds(0.4f);
        Assert.Equal("GameScreen", gc.currentScreen?.Name);
        f.Host.RunSeconds(0.2f);
        Assert.Equal("WinScreen", gc.currentScreen?.Name);
        // Level 1 is stored at index 0. Winning it takes the unlocked count from 1 to 2.
        Assert.Equal(3, gc.levelStars[0]);
        Assert.Equal(2, gc.selectableLevels);
        Assert.False(f.Screen("GameScreen").ActiveSelf);
        // The first win's interstitial is loaded by now and goes up over the win card; the banner shows under it.
        Assert.Equal(1, f.AdNetwork.InterstitialShows);
        Assert.True(GoogleMobile_Ads.instance!.isBannerViewVisible);
    }

    [Fact]
    public void Losing_focus_freezes_time_and_sound_and_regaining_it_restores_them()
    {
        using var f = new FlowFixture();
        var gc = f.Gc;
        var mixer = SoundManagerKetra.instance!.audioMixer!;
        f.World.SetFocus(false);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(f.World.Tweens.Paused);
        Assert.Equal("SoundOff", mixer.TargetSnapshot?.Name);
        f.World.SetFocus(true);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.World.Tweens.Paused);
        Assert.Equal("SoundOn", mixer.TargetSnapshot?.Name);

        // The flag and SoundOff imitate a paused game without loading a race. Regaining focus must
        // bring the time scale back to 1 but leave the sound off, otherwise switching windows
        // would unmute a paused game.
        gc.pauseOn = true;
        SoundManagerKetra.instance.SoundOff();
        f.World.SetFocus(false);
        f.World.SetFocus(true);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("SoundOff", mixer.TargetSnapshot?.Name);
    }
}
