/*
 * Checks that a mouse also reported as finger 0 behaves as one pointer, with no doubled or dropped
 * events. MirroredMouse feeds the input frame by frame, and the EventLog components on the panels
 * append to one shared list whose exact order is compared. The log carries on between steps until
 * it is cleared, so each expected list depends on the frames before it.
 */
using System.Numerics;
using Truckline.Engine.Input;

namespace Truckline.Tests.UI;

public class MirroredMouseTests
{
    [Fact]
    public void A_held_mouse_mirrored_as_a_finger_stays_on_its_target_without_leaving_and_coming_back()
    {
        using var ui = new UiHarness();
        var log = new List<string>();
        ui.Panel("a", 100f, 100f, 100f, 100f).SceneObject.AddComponent<EventLog>().Into = log;
        ui.Panel("b", 300f, 100f, 100f, 100f).SceneObject.AddComponent<EventLog>().Into = log;
        var mouse = new MirroredMouse(ui.Host);
        var a = new Vector2(150f, 150f);
        var b = new Vector2(350f, 150f);

        mouse.Frames(a, false, 2);
        mouse.Frames(a, true, 10);
        Assert.Equal(["enter:a", "down:a"], log);
        Assert.True(ui.Events.IsPointerOverUi);

        mouse.Frame(a, false);
        mouse.Frames(a, false, 3);
        Assert.Equal(["enter:a", "down:a", "up:a", "click:a"], log);
        Assert.Same(ui.Events.Raycast(a), ui.Events.HoveredObject);

        // Held and dragged across, the one pointer leaves one target and enters the other once each.
        log.Clear();
        mouse.Frame(a, true);
        mouse.Frames(b, true, 3);
        mouse.Frame(b, false);
        mouse.Frame(new Vector2(900f, 600f), false);
        // No enter:a comes first because the pointer was already hovering there, and no click
        // follows because the release lands on b.
        Assert.Equal(["down:a", "exit:a", "enter:b", "up:a", "exit:b"], log);
    }

    [Fact]
    public void Taps_shorter_than_a_frame_press_and_release_once_from_the_mouse_and_from_a_finger()
    {
        using var ui = new UiHarness();
        var log = new List<string>();
        ui.Panel("a", 100f, 100f, 100f, 100f).SceneObject.AddComponent<EventLog>().Into = log;
        var a = new Vector2(150f, 150f);
        var mouse = new MirroredMouse(ui.Host);
        mouse.Frame(a, false);
        mouse.Frame(a, false, tap: true);
        // The finger is reported as Ended in the frame after the tap, so these frames would show a
        // second up or click.
        mouse.Frames(a, false, 2);
        Assert.Equal(["enter:a", "down:a", "up:a", "click:a"], log);

        // A finger the backend first reports already lifted touched and let go in between.
        mouse.Frame(new Vector2(900f, 600f), false);
        log.Clear();
        // With the flag off, this touch stands for a finger of its own, while the mouse stays away
        // at (900, 600).
        ui.Host.NextInput.TouchesFromMouse = false;
        ui.Host.NextInput.Touches.Add(new Touch(7, a, TouchPhase.Ended));
        ui.Host.Step();
        ui.Host.NextInput.Touches.Clear();
        ui.Host.Step();
        Assert.Equal(["enter:a", "down:a", "up:a", "click:a", "exit:a"], log);
    }
}
