/*
 * Runs the installed game without a window and presses the back key during a race, on the pause
 * card, on a result card and on the loading screen. Race boots the game on preferences in a
 * temporary folder and plays from the title until a race is running. The tests then send keys
 * through BackKeyTests.Back and read the controller's paused state, the current screen, any toast
 * and whether quitting was requested.
 */
using Truckline.Content;
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;
using Truckline.Engine.Storage;
using Truckline.Game;
using Truckline.Game.Controls;
using Truckline.Game.Flow;
using Truckline.Game.Ui;
using Truckline.Tests.Menus;

namespace Truckline.Tests.Flow;

/// <summary>The back key in a race: it pauses, resumes on the pause card and leaves a result for the garage.</summary>
public sealed class BackKeyRaceTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("truckline-back-").FullName;

    /// <summary>
    /// xUnit calls this after the test method has returned, when the host has already been disposed
    /// by its using declaration.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Returns a running host that the caller must dispose. Both waits are bounded, so a start-up
    /// that hangs fails the test rather than blocking it.
    /// </summary>
    private (HeadlessHost host, GameController gc) Race()
    {
        var host = new HeadlessHost(1f / 30f);
        host.World.Prefs = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
        GameContent.Install(host.World, LaunchOptions.Default);
        Assert.True(host.RunUntil(() => GameController.instance?.currentScreen?.Name == ScreenNames.Title, 8f));
        var gc = GameController.instance!;
        gc.OnClickBtnName(ButtonNames.Play);
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == ScreenNames.Game && gc.isGameRunning(), 12f));
        return (host, gc);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.JoystickButton1)]
    public void The_back_key_pauses_the_race_and_on_the_pause_card_resumes_it(KeyCode key)
    {
        var (host, gc) = Race();
        // The host comes out of a tuple, so it needs its own using declaration to be disposed at
        // the end of the test.
        using var _ = host;

        BackKeyTests.Back(host, key);
        Assert.True(gc.isGamePaused());
        Assert.Equal(ScreenNames.Pause, gc.currentScreen?.Name);
        Assert.Null(Toast.Visible);
        host.RunSeconds(1f);

        BackKeyTests.Back(host, key);
        Assert.False(gc.isGamePaused());
        Assert.False(gc.GetScreen(ScreenNames.Pause)!.ActiveSelf);
        host.RunSeconds(0.5f);

        // Back in the race, under a pause card that has gone, the key pauses again.
        BackKeyTests.Back(host, key);
        Assert.True(gc.isGamePaused());
        Assert.False(host.World.QuitRequested);
    }

    [Fact]
    public void A_pause_key_bound_to_Esc_pauses_once_and_the_back_key_does_not_undo_it()
    {
        var (host, gc) = Race();
        using var _ = host;
        // One press now means both pause and back. If both were acted on, the race would be paused
        // and resumed at once and the next check would fail.
        InputManager.instance!.listOfInputs[0].Desktop[(int)PlayerAction.Pause] = KeyCode.Escape;

        BackKeyTests.Back(host, KeyCode.Escape);
        Assert.True(gc.isGamePaused());
        host.RunSeconds(1f);
        BackKeyTests.Back(host, KeyCode.Escape);
        Assert.False(gc.isGamePaused());
    }

    [Fact]
    public void On_a_result_card_the_back_key_leaves_for_the_garage()
    {
        var (host, gc) = Race();
        using var _ = host;
        // The stars are set before LevelPass, which ends the level without driving it.
        gc.currentLevelStars = 1;
        gc.LevelPass(0.5f);
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == ScreenNames.Win, 2f));
        host.RunSeconds(1f);

        BackKeyTests.Back(host, KeyCode.Escape);
        Assert.True(gc.loadingScreen!.SceneObject.ActiveSelf);
        // The loading screen ignores the key: no toast, no second press anywhere.
        BackKeyTests.Back(host, KeyCode.Escape);
        Assert.Null(Toast.Visible);
        // The garage can be current while the loading screen still covers it, so both conditions
        // are awaited.
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == ScreenNames.Garage && !gc.loadingScreen.SceneObject.ActiveSelf, 12f));
        Assert.False(host.World.QuitRequested);
    }
}
