/*
 * Checks which object the event system has focused when a screen appears, and that Enter acts on
 * it. The tests open screens through the controller or show them directly, step the world so that
 * the focus is set, and read it through Focused. The last test covers the opposite case, where a
 * running race must drop the focus and keep it away.
 */
using Truckline.Engine.Input;
using Truckline.Engine.UI;
using Truckline.Game.Ui;

namespace Truckline.Tests.Menus;

/// <summary>Every screen comes up with its natural button focused, so that Enter alone acts.</summary>
[Collection(MenuCollection.Name)]
public sealed class MenuFocusTests
{
    private static SceneObject? Focused(MenuHarness h) => h.World.GetSystem<EventSystem>().SelectedObject;

    [Theory]
    [InlineData("toLevelScreenButton", "LevelScreen")]
    [InlineData("toGarageScreenButton", "GarageScreen")]
    [InlineData("toInstructionScreenButton", "InstructionScreen")]
    public void The_title_comes_up_on_Play_and_Enter_follows_the_focus(string button, string screen)
    {
        using var h = new MenuHarness();
        h.Host.RunSeconds(0.6f);
        Assert.Equal("toLevelScreenButton", Focused(h)?.Name);
        // Moves the focus to the button under test; in the first case it is there already.
        MenuHarness.Child(h.Screen("TitleScreen"), button).GetComponent<Button>()!.Select();
        h.Host.Tap(KeyCode.Return);
        h.Host.Step();
        Assert.Equal(screen, h.Gc.currentScreen?.Name);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 6)]
    [InlineData(12, 12)]
    public void The_level_select_comes_up_on_the_current_level(int current, int selectable)
    {
        using var h = new MenuHarness();
        // Set after the harness has run Init, so the level screen must read the progress when it
        // opens.
        h.Gc.currentLevel = current;
        h.Gc.selectableLevels = selectable;
        h.Gc.OnClickBtnName("toLevelScreenButton");
        h.Host.Step();
        // A missing focus, or one that is not a level card, gives null here and fails the
        // comparison.
        Assert.Equal(current, Focused(h)?.GetComponent<LevelScreenButton>()?.nr);
    }

    [Theory]
    [InlineData("PauseScreen", "unpauseButton")]
    [InlineData("WinScreen", "nextLevelButton")]
    [InlineData("LostScreen", "playButton")]
    [InlineData("CongratulationsScreen", "resetLevelButton")]
    public void The_result_and_pause_cards_come_up_on_their_main_button(string screen, string button)
    {
        using var h = new MenuHarness();
        h.Gc.ShowScreen(screen, false);
        h.Host.Step();
        Assert.Equal(button, Focused(h)?.Name);
        // Screens share button names, resetLevelButton for one, so the name alone does not prove
        // that the focus is on the right screen.
        Assert.Same(h.Screen(screen), FindScreen(h, Focused(h)!));
    }

    /// <summary>
    /// Climbs from the object itself through its parents to the first one that is a controller
    /// screen, or returns null if there is none.
    /// </summary>
    private static SceneObject? FindScreen(MenuHarness h, SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (h.Gc.screens.Contains(t.SceneObject)) return t.SceneObject;
        return null;
    }

    [Fact]
    public void A_menu_focus_left_over_takes_no_Enter_in_a_race_and_the_arrows_bring_none_back()
    {
        using var h = new MenuHarness();
        h.Gc.OnClickBtnName("toLevelScreenButton");
        h.Host.RunSeconds(0.6f);
        // Makes sure that there is a focus to lose, without which the checks below would pass for
        // nothing.
        Assert.NotNull(Focused(h));

        h.Gc.ShowScreen("GameScreen", true);
        h.Gc.gameRunning = true;
        h.Host.Step();
        Assert.Null(Focused(h));
        // Return comes last, so it would press whatever button the arrows had brought into focus.
        foreach (var key in new[] { KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.Return })
        {
            h.Host.Tap(key);
            h.Host.Step();
        }
        Assert.Null(Focused(h));
        Assert.False(h.Gc.pauseOn);
        Assert.Equal("GameScreen", h.Gc.currentScreen?.Name);
    }
}
