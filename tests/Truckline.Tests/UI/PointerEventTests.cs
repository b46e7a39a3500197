/*
 * Checks which UI object receives mouse and touch events, in what order, and what that does to
 * buttons. UiHarness moves, presses and releases the pointer at window pixels measured from the
 * top left; the results are read from EventLog lists, click counters, direct Raycast calls or the
 * button's state and tint. Pointer position, selection and click counts carry over within a test,
 * so the expected totals are cumulative.
 */
using System.Numerics;
using Truckline.Engine.Input;
using Truckline.Engine.UI;

namespace Truckline.Tests.UI;

public class PointerEventTests
{
    [Fact]
    public void Overlapping_targets_only_the_topmost_hears_the_pointer()
    {
        using var ui = new UiHarness();
        var log = new List<string>();
        var below = ui.Panel("below", 100f, 100f, 300f, 200f);
        var above = ui.Panel("above", 200f, 150f, 300f, 200f);
        below.SceneObject.AddComponent<EventLog>().Into = log;
        above.SceneObject.AddComponent<EventLog>().Into = log;

        ui.MoveTo(new Vector2(150f, 120f));
        // The point (150, 120) is on the lower panel alone, while this one is in both; the panel
        // created later lies on top and takes the pointer.
        ui.MoveTo(new Vector2(300f, 200f));
        ui.Click(new Vector2(300f, 200f));
        ui.MoveTo(new Vector2(900f, 600f));

        Assert.Equal(["enter:below", "exit:below", "enter:above", "down:above", "up:above", "click:above", "exit:above"], log);
    }

    [Fact]
    public void Later_siblings_children_and_higher_canvases_are_on_top()
    {
        using var ui = new UiHarness();
        var parent = ui.Panel("parent", 100f, 100f, 400f, 400f);
        var child = ui.Panel("child", 0f, 0f, 100f, 100f, parent.SceneObject);
        // The child's place is relative to its parent, so it fills 100 to 200 on screen, and (160,
        // 160) lies in the parent, the child and the sibling at once.
        var sibling = ui.Panel("sibling", 150f, 150f, 50f, 50f);

        Assert.Same(child.SceneObject, ui.Events.Raycast(new Vector2(120f, 120f)));
        Assert.Same(parent.SceneObject, ui.Events.Raycast(new Vector2(300f, 300f)));
        Assert.Same(sibling.SceneObject, ui.Events.Raycast(new Vector2(160f, 160f)));

        var overlay = UiFactory.CreateCanvas(ui.World, "Overlay", sortOrder: 5);
        var popup = UiFactory.CreatePanel(overlay.SceneObject, "popup", Color.White);
        UiHarness.Place(popup.RectTransform, 0f, 0f, 1280f, 720f);
        // This canvas is created last and fills the window, so it shows that sort order, not
        // creation order, ranks canvases.
        var under = UiFactory.CreateCanvas(ui.World, "Under", sortOrder: -5);
        UiHarness.Place(UiFactory.CreatePanel(under.SceneObject, "back", Color.White).RectTransform, 0f, 0f, 1280f, 720f);
        Assert.Same(popup.SceneObject, ui.Events.Raycast(new Vector2(160f, 160f)));

        // At -10 the overlay drops below the main canvas, and the raycast sees the change without
        // a frame being run.
        overlay.SortOrder = -10;
        Assert.Same(sibling.SceneObject, ui.Events.Raycast(new Vector2(160f, 160f)));
    }

    [Fact]
    public void A_blocking_panel_swallows_clicks_and_the_button_under_it_stays_quiet()
    {
        using var ui = new UiHarness();
        int clicks = 0;
        var button = ui.Button("play", 100f, 100f);
        button.OnClick.AddListener(() => clicks++);
        // The panel covers the button and is given no click listener, yet being a raycast target
        // is enough to stop the click.
        var blocker = ui.Panel("dialog", 0f, 0f, 640f, 400f);

        ui.Click(new Vector2(150f, 120f));
        Assert.Equal(0, clicks);
        Assert.False(button.IsHovered);

        blocker.RaycastTarget = false;
        ui.Click(new Vector2(150f, 120f));
        Assert.Equal(1, clicks);

        blocker.RaycastTarget = true;
        // An inactive panel lets the pointer through even while RaycastTarget is true.
        blocker.SceneObject.SetActive(false);
        ui.Click(new Vector2(150f, 120f));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_click_needs_press_and_release_over_the_same_target_and_up_goes_to_the_pressed_one()
    {
        using var ui = new UiHarness();
        var log = new List<string>();
        ui.Panel("a", 100f, 100f, 100f, 100f).SceneObject.AddComponent<EventLog>().Into = log;
        ui.Panel("b", 300f, 100f, 100f, 100f).SceneObject.AddComponent<EventLog>().Into = log;

        ui.Press(new Vector2(150f, 150f));
        ui.Release(new Vector2(350f, 150f));

        // Up goes to a, where the press began, after the hover has already moved to b; neither
        // panel gets a click.
        Assert.Equal(["enter:a", "down:a", "exit:a", "enter:b", "up:a"], log);
    }

    [Fact]
    public void A_label_over_a_button_passes_the_click_up_to_the_button()
    {
        using var ui = new UiHarness();
        int clicks = 0;
        var button = ui.Button("go", 100f, 100f);
        button.OnClick.AddListener(() => clicks++);
        var label = button.SceneObject.GetComponentInChildren<Text>()!;
        // The pointer now hits the label instead of the button, so hover, click and selection have
        // to be passed up to the button above it.
        label.RaycastTarget = true;

        ui.MoveTo(new Vector2(200f, 130f));
        Assert.Same(label.SceneObject, ui.Events.HoveredObject);
        Assert.True(button.IsHovered);
        ui.Click(new Vector2(200f, 130f));
        Assert.Equal(1, clicks);
        Assert.Same(button.SceneObject, ui.Events.SelectedObject);
    }

    [Fact]
    public void Non_interactable_disabled_or_inactive_buttons_do_not_click()
    {
        using var ui = new UiHarness();
        int clicks = 0;
        var button = ui.Button("quit", 100f, 100f);
        button.OnClick.AddListener(() => clicks++);
        var at = new Vector2(150f, 120f);

        button.Interactable = false;
        ui.Click(at);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        // Each bar to clicking is lifted before the next is applied, so each is tested alone.
        button.Interactable = true;
        button.Enabled = false;
        ui.Click(at);
        button.Enabled = true;
        button.SceneObject.SetActive(false);
        ui.Click(at);
        Assert.Equal(0, clicks);

        button.SceneObject.SetActive(true);
        ui.Click(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Touches_act_as_pointers_and_the_mouse_waits_while_a_finger_is_down()
    {
        using var ui = new UiHarness();
        int clicks = 0;
        ui.Button("left", 100f, 100f).OnClick.AddListener(() => clicks++);
        var touches = ui.Host.NextInput.Touches;

        touches.Add(new Touch(3, new Vector2(150f, 120f), TouchPhase.Began));
        ui.Host.NextInput.MousePosition = new Vector2(150f, 120f);
        // The mouse is pressed on the same spot as the finger; were both to count, clicks would
        // reach 2.
        ui.Host.Hold(KeyCode.Mouse0);
        ui.Host.Step();
        Assert.True(ui.Events.IsPointerOverUi);
        touches[0] = touches[0] with { Phase = TouchPhase.Stationary };
        ui.Host.Step();
        // The finger vanishes without an Ended phase, and that still counts as lifting it over the
        // button.
        touches.Clear();
        ui.Host.Release(KeyCode.Mouse0);
        ui.Host.Step();
        Assert.Equal(1, clicks);

        // A finger that drifts off the button before lifting does not click it.
        touches.Add(new Touch(4, new Vector2(150f, 120f), TouchPhase.Began));
        ui.Host.Step();
        touches[0] = new Touch(4, new Vector2(600f, 500f), TouchPhase.Ended);
        ui.Host.Step();
        touches.Clear();
        ui.Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hover_and_press_tint_the_button_and_fade_back()
    {
        using var ui = new UiHarness();
        var button = ui.Button("b", 100f, 100f);
        var background = (Image)button.TargetGraphic!;
        var colors = button.Colors;

        ui.MoveTo(new Vector2(150f, 120f));
        // Tints fade over several frames, so ten are run before comparing with the final colour.
        ui.Host.RunFrames(10);
        Assert.Equal(colors.HighlightedColor, background.Tint);
        ui.Press(new Vector2(150f, 120f));
        ui.Host.RunFrames(10);
        Assert.Equal(colors.PressedColor, background.Tint);
        ui.Release(new Vector2(150f, 120f));
        ui.MoveTo(new Vector2(900f, 600f));
        ui.Host.RunFrames(10);
        Assert.Equal(SelectionState.Selected, button.CurrentState);
        // The click left the button selected, so it would keep the selected look until the
        // selection is cleared.
        ui.Events.SetSelected(null);
        ui.Host.Step();
        Assert.NotEqual(colors.NormalColor, background.Tint);
        ui.Host.RunFrames(10);
        Assert.Equal(colors.NormalColor, background.Tint);
    }
}
