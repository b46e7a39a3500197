/*
 * Checks how arrow keys, gamepad buttons and a held stick move the UI focus, and how the focused
 * button is submitted. Apart from the held-stick test, the tests lay out five buttons with Grid,
 * send taps through UiHarness, then read ui.Events.SelectedObject or the clicks heard. The focus
 * is kept in ui.Events between taps, so later steps start where earlier ones left it.
 */
using Truckline.Engine.Input;
using Truckline.Engine.UI;

namespace Truckline.Tests.UI;

public class NavigationTests
{
    /// <summary>A two by two grid of buttons, with a lone one far below the left column.</summary>
    private static (UiHarness ui, Button[] b) Grid()
    {
        // The harness is handed back live, so it cannot be disposed here; the caller owns it and
        // must dispose it.
        var ui = new UiHarness();
        // Tests address these by index, so the order matters: 0 and 1 are the top row, 2 and 3 the
        // bottom row, 4 the lone one.
        Button[] b =
        [
            ui.Button("topLeft", 200f, 100f),
            ui.Button("topRight", 600f, 100f),
            ui.Button("bottomLeft", 200f, 250f),
            ui.Button("bottomRight", 620f, 260f),
            ui.Button("far", 220f, 600f),
        ];
        return (ui, b);
    }

    [Theory]
    [InlineData(KeyCode.RightArrow, "topRight")]
    [InlineData(KeyCode.DownArrow, "bottomLeft")]
    [InlineData(KeyCode.LeftArrow, "topLeft")]
    [InlineData(KeyCode.UpArrow, "topLeft")]
    public void Arrows_move_the_focus_to_the_nearest_selectable_that_way(KeyCode key, string expected)
    {
        var (ui, b) = Grid();
        using var _ = ui;
        // Nothing lies left of or above the top left button, so those two arrows must leave the
        // focus where it is.
        ui.Events.SetSelected(b[0].SceneObject);
        ui.Tap(key);
        Assert.Equal(expected, ui.Events.SelectedObject?.Name);
    }

    [Theory]
    [InlineData(11, "far")]
    [InlineData(13, "bottomRight")]
    [InlineData(10, "topRight")]
    [InlineData(12, "bottomLeft")]
    public void The_dpad_moves_the_focus_from_the_bottom_right_button(int padButton, string expected)
    {
        var (ui, b) = Grid();
        using var _ = ui;
        // The "far" button counts as below this one although it lies 400 to the left and 340 down,
        // as no other button is lower.
        ui.Events.SetSelected(b[3].SceneObject);
        ui.TapPad(padButton);
        Assert.Equal(expected, ui.Events.SelectedObject?.Name);
    }

    [Fact]
    public void Focus_skips_non_interactable_buttons_and_shows_the_selected_look()
    {
        var (ui, b) = Grid();
        using var _ = ui;
        b[2].Interactable = false;
        ui.Events.SetSelected(b[0].SceneObject);
        ui.Tap(KeyCode.DownArrow);
        // The "far" button wins though it is 500 down: bottomRight is nearer in a straight line,
        // about 449 away, but 420 of that is sideways.
        Assert.Same(b[4].SceneObject, ui.Events.SelectedObject);
        ui.Host.RunFrames(10);
        Assert.Equal(SelectionState.Selected, b[4].CurrentState);
        Assert.Equal(b[4].Colors.SelectedColor, b[4].TargetGraphic!.Tint);
        Assert.NotEqual(b[4].Colors.NormalColor, b[4].TargetGraphic!.Tint);
    }

    [Fact]
    public void With_nothing_selected_any_direction_picks_the_first_selectable_in_reading_order()
    {
        var (ui, b) = Grid();
        using var _ = ui;
        b[0].Interactable = false;
        ui.TapPad(13);
        Assert.Equal("topRight", ui.Events.SelectedObject?.Name);
        ui.Events.SetSelected(null);
        ui.Tap(KeyCode.UpArrow);
        Assert.Equal("topRight", ui.Events.SelectedObject?.Name);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    public void Enter_submits_the_focused_button(KeyCode key)
    {
        var (ui, b) = Grid();
        using var _ = ui;
        var clicked = new List<string>();
        foreach (var button in b) button.OnClick.AddListener(() => clicked.Add(button.Name));
        ui.Events.SetSelected(b[1].SceneObject);
        ui.Tap(key);
        Assert.Equal(["topRight"], clicked);

        b[1].Interactable = false;
        ui.Tap(key);
        Assert.Equal(["topRight"], clicked);
    }

    [Fact]
    public void The_pads_south_button_submits_and_others_do_not()
    {
        var (ui, b) = Grid();
        using var _ = ui;
        int clicks = 0;
        b[2].OnClick.AddListener(() => clicks++);
        ui.Events.SetSelected(b[2].SceneObject);
        ui.TapPad(1);
        ui.TapPad(3);
        Assert.Equal(0, clicks);
        ui.TapPad(0);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_held_stick_moves_once_then_repeats_after_the_delay()
    {
        using var ui = new UiHarness();
        var column = Enumerable.Range(0, 8).Select(i => ui.Button("b" + i, 100f, 20f + i * 85f)).ToArray();
        ui.Events.SetSelected(column[0].SceneObject);
        var pad = ui.Host.NextInput.Gamepads[0];
        pad.Connected = true;

        pad.Axes[2] = 0.9f;
        ui.Host.RunSeconds(0.3f);
        Assert.Same(column[1].SceneObject, ui.Events.SelectedObject);
        ui.Host.RunSeconds(0.5f);
        int reached = Array.FindIndex(column, c => c.SceneObject == ui.Events.SelectedObject);
        // The range leaves room for the exact repeat delay and rate, while still proving that the
        // focus moved on several times.
        Assert.InRange(reached, 3, 5);

        // Reversing the stick acts in the very next frame instead of waiting for the repeat delay.
        pad.Axes[2] = -0.9f;
        ui.Host.Step();
        Assert.Same(column[reached - 1].SceneObject, ui.Events.SelectedObject);
        // A tilt of 0.2 is too small to move the focus, even when held for a full second.
        pad.Axes[2] = 0.2f;
        ui.Host.RunSeconds(1f);
        Assert.Same(column[reached - 1].SceneObject, ui.Events.SelectedObject);
    }

    [Fact]
    public void Explicit_navigation_follows_only_the_given_neighbours()
    {
        var (ui, b) = Grid();
        using var _ = ui;
        b[0].Navigation = NavigationMode.Explicit;
        b[0].SelectOnDown = b[3];
        ui.Events.SetSelected(b[0].SceneObject);
        // Right has no neighbour set, so the focus stays although topRight lies that way.
        ui.Tap(KeyCode.RightArrow);
        Assert.Same(b[0].SceneObject, ui.Events.SelectedObject);
        ui.Tap(KeyCode.DownArrow);
        Assert.Same(b[3].SceneObject, ui.Events.SelectedObject);
    }
}
