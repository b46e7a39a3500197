/*
 * Drives the win, lost, pause and race HUD screens through a MenuHarness and checks when each card
 * moves, what it shows and when it goes. InRace first brings the menus to a started race; the
 * tests then call the game controller or click a button, run the host for a measured time and read
 * the screen's state. The waits add up within a test, so changing one shifts each later check. The
 * overlays have to move while game time is stopped or tweens are held, which is why the tests
 * bring about those states first.
 */
using System.Numerics;
using Truckline.Engine.UI;
using Truckline.Game.Flow;
using Truckline.Game.Ui;

namespace Truckline.Tests.Menus;

[Collection(MenuCollection.Name)]
public sealed class OverlayScreenTests
{
    /// <summary>
    /// Starts a race on the given level and hands over a live harness, which the caller must
    /// dispose. The level is set before StartGame, because the HUD is expected to show it as its
    /// title. ShowScreen alone doesn't stand in for a started race here: StartGame is called on the
    /// screen component as well.
    /// </summary>
    private static MenuHarness InRace(int level = 3)
    {
        var h = new MenuHarness();
        h.Host.RunSeconds(0.6f);
        h.Gc.currentLevel = level;
        h.Gc.selectableLevels = level;
        h.Gc.HideScreens();
        h.Gc.ShowScreen("GameScreen", true);
        h.Component<GameScreen>("GameScreen").StartGame();
        h.Host.RunFrames(2);
        return h;
    }

    [Fact]
    public void The_win_screen_drops_in_on_real_time_and_pops_the_stars_half_a_second_later_while_the_game_is_out_of_focus()
    {
        using var h = InRace();
        h.Gc.currentLevelStars = 2;
        h.Gc.message = "2nd place";
        h.Gc.levelPass = true;
        h.Gc.ApplicationFocus("0");
        // With the time scale at zero, anything that moves from here on has to run on real time,
        // so the later position and fade checks prove the card doesn't wait for game time.
        Assert.Equal(0f, Time.timeScale);
        h.Gc.ShowResults(true);

        var win = h.Component<WinScreen>("WinScreen");
        Assert.True(win.SceneObject.ActiveSelf);
        Assert.Equal(OverlayScreen.DropFrom, win.holder!.AnchoredPosition);
        Assert.Equal(0f, win.backgroundFade);
        Assert.Equal("2nd place", win.scoreTxt!.Value);

        h.Host.RunSeconds(0.15f);
        Assert.InRange(win.backgroundFade, 0.3f, 0.7f);
        Assert.True(win.holder.AnchoredPosition.Y < 60f, $"the card drops, at {win.holder.AnchoredPosition}");
        // 0.15 + 0.3 puts the clock at 0.45 s, just short of the half second, so no star trigger
        // may be set yet; the next 0.1 s carries it past.
        h.Host.RunSeconds(0.3f);
        Assert.Null(win.stars!.trigger);
        h.Host.RunSeconds(0.1f);
        Assert.Equal("star2", win.stars.trigger);
        h.Host.RunSeconds(0.5f);
        Assert.Equal(0f, win.holder.AnchoredPosition.Y, 0.01f);
        Assert.Equal(1f, win.backgroundFade, 0.001f);
    }

    [Fact]
    public void Showing_a_result_screen_again_restarts_its_drop_and_its_stars()
    {
        using var h = InRace();
        h.Gc.currentLevelStars = 3;
        h.Gc.levelPass = true;
        h.Gc.ShowResults(true);
        h.Host.RunSeconds(1.5f);
        var win = h.Component<WinScreen>("WinScreen");
        Assert.Equal("star3", win.stars!.trigger);
        Assert.Equal(Vector2.Zero, win.holder!.AnchoredPosition);

        // Leaving parks the card at LeaveTo with its stars lit. The second showing must therefore
        // put back the card's position, the trigger and all three star colours, or the old result
        // would show through.
        win.OnDeactivateAnim();
        h.Host.RunSeconds(0.55f);
        Assert.False(win.SceneObject.ActiveSelf);
        Assert.Equal(OverlayScreen.LeaveTo, win.holder.AnchoredPosition);

        h.Gc.ShowScreen("WinScreen", true);
        Assert.Equal(OverlayScreen.DropFrom, win.holder.AnchoredPosition);
        Assert.Null(win.stars.trigger);
        Assert.All(win.stars.stars, s => Assert.Equal(MenuTheme.StarOff, s!.Color));
    }

    [Fact]
    public void The_earned_stars_light_one_after_another_and_land_at_full_size_while_the_rest_stay_dark()
    {
        using var h = InRace();
        h.Gc.currentLevelStars = 2;
        h.Gc.levelPass = true;
        h.Gc.ShowResults(true);
        var display = h.Component<WinScreen>("WinScreen").stars!;
        // A tenth of a second after the delay the first star has its lit colour but not its full
        // size, and no sound plays yet. The sound is expected only in the next quarter second, so
        // colour, growth and sound are checked as separate moments.
        h.Host.RunSeconds(WinScreen.StarDelay + 0.1f);
        Assert.Equal("star2", display.trigger);
        Assert.Equal(MenuTheme.StarOn, display.stars[0]!.Color);
        Assert.Equal(MenuTheme.StarOff, display.stars[1]!.Color);
        Assert.True(display.stars[0]!.Transform.LocalScale.X < 1f, "the first star is still growing");
        Assert.Equal(0, h.SoundsPlaying);
        h.Host.RunSeconds(0.25f);
        Assert.Equal(1, h.SoundsPlaying);
        h.Host.RunSeconds(1f);
        Assert.Equal(MenuTheme.StarOn, display.stars[1]!.Color);
        Assert.Equal(MenuTheme.StarOff, display.stars[2]!.Color);
        // The unlit third star must be at full size too; only its colour sets it apart from the
        // earned ones.
        Assert.All(display.stars, s => Assert.Equal(1f, s!.Transform.LocalScale.X, 0.001f));
    }

    [Fact]
    public void The_lost_screen_always_shows_the_loss_text()
    {
        using var h = InRace();
        // A message that differs from the loss text is set first, so the check below fails if the
        // screen shows the controller's message as the win screen does.
        h.Gc.message = "4th place";
        h.Gc.GameOver(0.5f);
        // The run outlasts the 0.5 handed to GameOver, so the lost screen is up and the HUD gone
        // by the time they are read.
        h.Host.RunSeconds(0.6f);
        var lost = h.Component<LostScreen>("LostScreen");
        Assert.True(lost.SceneObject.ActiveSelf);
        Assert.Equal(GameController.LossMessage, lost.scoreTxt!.Value);
        Assert.False(h.Screen("GameScreen").ActiveSelf);
    }

    [Fact]
    public void The_pause_button_pauses_and_the_pause_card_drops_in_although_every_tween_is_held()
    {
        using var h = InRace();
        h.Click(MenuHarness.Child(h.Screen("GameScreen"), "toPauseScreenButton"));
        Assert.True(h.Gc.pauseOn);
        Assert.True(h.World.Tweens.Paused);
        var pause = h.Component<PauseScreen>("PauseScreen");
        Assert.True(pause.SceneObject.ActiveSelf);
        Assert.True(h.Screen("GameScreen").ActiveSelf, "the HUD stays under the pause card");
        // The tweens stay paused throughout this run, so a card that relied on them would still
        // hang at its starting place.
        h.Host.RunSeconds(0.9f);
        Assert.Equal(1f, pause.backgroundFade, 0.001f);
        Assert.Equal(0f, pause.holder!.AnchoredPosition.Y, 0.01f);

        h.Click(MenuHarness.Child(pause.SceneObject, "unpauseButton"));
        Assert.False(h.Gc.pauseOn);
        Assert.False(pause.SceneObject.ActiveSelf);
        Assert.True(h.Gc.isGameRunning());
    }

    [Fact]
    public void The_race_hud_titles_the_level_marks_the_race_running_and_leaves_half_a_second_after_its_message()
    {
        using var h = InRace(15);
        var hud = h.Component<GameScreen>("GameScreen");
        Assert.Equal("Level 15", hud.levelTxt!.Value);
        Assert.True(hud.holderTxt!.ActiveSelf);
        Assert.True(h.Gc.gameRunning);
        // No assertion follows these three calls: they only have to run without throwing, and to
        // leave the HUD able to close normally below.
        hud.ShowControls();
        hud.HideControls();
        h.Screen("GameScreen").SendMessage("OnActivateAnim", true);

        hud.OnDeactivateAnim();
        // At 0.45 s the HUD must still be there, at 0.55 s it must be gone, which brackets the
        // half second from both sides.
        h.Host.RunSeconds(0.45f);
        Assert.True(hud.SceneObject.ActiveSelf);
        h.Host.RunSeconds(0.1f);
        Assert.False(hud.SceneObject.ActiveSelf);
    }
}
