/*
 * Feeds presses and releases that fall inside a single frame and checks that clicks, submits and
 * focus moves happen the right number of times. AddPress and AddRelease queue the edges on
 * NextInput, and Host.Step then handles them as one frame, whereas Hold changes the state that
 * lasts beyond it. Extra frames run after a tap show whether anything repeats.
 */
using System.Numerics;
using Truckline.Engine.Input;

namespace Truckline.Tests.UI;

/// <summary>Presses shorter than a frame: down and up arrive in one frame and must still act once.</summary>
public class ShortPressTests
{
    private static void TapWithinFrame(UiHarness ui, KeyCode key)
    {
        // Order matters: press then release is a tap, while release then press, used below on a
        // held button, ends one click and begins another.
        ui.Host.NextInput.AddPress(key);
        ui.Host.NextInput.AddRelease(key);
        ui.Host.Step();
    }

    [Fact]
    public void A_click_pressed_and_released_in_one_frame_clicks_the_button_under_the_pointer_once()
    {
        using var ui = new UiHarness();
        var log = new List<string>();
        int clicks = 0;
        var button = ui.Button("garage", 100f, 100f);
        button.OnClick.AddListener(() => clicks++);
        button.SceneObject.AddComponent<EventLog>().Into = log;
        ui.MoveTo(new Vector2(150f, 120f));

        TapWithinFrame(ui, KeyCode.Mouse0);
        Assert.Equal(1, clicks);
        Assert.Equal(["enter:garage", "down:garage", "up:garage", "click:garage"], log);
        Assert.Same(button.SceneObject, ui.Events.SelectedObject);

        ui.Host.RunFrames(3);
        Assert.Equal(1, clicks);
        ui.Click(new Vector2(150f, 120f));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_click_within_one_frame_off_the_button_or_with_the_right_button_does_not_click_it()
    {
        using var ui = new UiHarness();
        int clicks = 0;
        ui.Button("garage", 100f, 100f).OnClick.AddListener(() => clicks++);

        ui.MoveTo(new Vector2(600f, 500f));
        // This tap uses the left button away from the target; the next one is on target but uses
        // the right button.
        TapWithinFrame(ui, KeyCode.Mouse0);
        ui.MoveTo(new Vector2(150f, 120f));
        TapWithinFrame(ui, KeyCode.Mouse1);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Let_go_and_pressed_again_within_one_frame_ends_the_first_click_and_starts_a_second()
    {
        using var ui = new UiHarness();
        int clicks = 0;
        ui.Button("garage", 100f, 100f).OnClick.AddListener(() => clicks++);
        var at = new Vector2(150f, 120f);

        ui.Press(at);
        // The mouse button is already down here, so the release completes the first click and the
        // press leaves it down for the second.
        ui.Host.NextInput.AddRelease(KeyCode.Mouse0);
        ui.Host.NextInput.AddPress(KeyCode.Mouse0);
        ui.Host.Step();
        Assert.Equal(1, clicks);
        ui.Release(at);
        Assert.Equal(2, clicks);

        // Pressed, let go and pressed again from rest: one click now, one to come.
        ui.Host.NextInput.AddPress(KeyCode.Mouse0);
        ui.Host.NextInput.AddRelease(KeyCode.Mouse0);
        // Hold keeps the button down at the end of the frame, so the queued pair gives click three
        // and the later release click four.
        ui.Host.Hold(KeyCode.Mouse0);
        ui.Host.Step();
        Assert.Equal(3, clicks);
        ui.Release(at);
        Assert.Equal(4, clicks);
    }

    [Fact]
    public void Enter_and_an_arrow_tapped_within_one_frame_submit_and_move_the_focus_once()
    {
        using var ui = new UiHarness();
        int clicks = 0;
        var top = ui.Button("top", 100f, 100f);
        var bottom = ui.Button("bottom", 100f, 300f);
        bottom.OnClick.AddListener(() => clicks++);
        ui.Events.SetSelected(top.SceneObject);

        TapWithinFrame(ui, KeyCode.DownArrow);
        Assert.Same(bottom.SceneObject, ui.Events.SelectedObject);
        // Only the bottom button has a listener, so a click here also proves that the submit
        // follows the moved focus.
        TapWithinFrame(ui, KeyCode.Return);
        Assert.Equal(1, clicks);
        ui.Host.RunFrames(3);
        Assert.Same(bottom.SceneObject, ui.Events.SelectedObject);
        Assert.Equal(1, clicks);
    }
}
