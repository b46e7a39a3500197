/*
 * Exercises the slider, the toggle and the text field through the same input a player gives.
 * UiHarness supplies the world and the pointer, key and pad moves; a test places its widget at
 * known pixels, acts, and then reads the widget's state. Listeners append to lists, so the number
 * and the order of the change events are checked along with the final values.
 */
using System.Numerics;
using Truckline.Engine.Input;
using Truckline.Engine.UI;

namespace Truckline.Tests.UI;

public class WidgetTests
{
    /// <summary>A 400-unit slider whose track starts at x = 100 on a 1280 x 720 window.</summary>
    private static (UiHarness ui, Slider slider, List<float> changes) SliderScene(float min = 0f, float max = 10f, bool whole = false)
    {
        var ui = new UiHarness();
        // The slider starts at its minimum, and the listener is added last, so the list holds only
        // changes the test itself causes.
        var slider = UiFactory.CreateSlider(ui.Root, "volume", min, max, min);
        UiHarness.Place(slider.RectTransform, 100f, 300f, 400f, 30f);
        slider.WholeNumbers = whole;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        return (ui, slider, changes);
    }

    [Fact]
    public void Slider_follows_a_press_and_a_drag_and_moves_its_fill_and_handle()
    {
        var (ui, slider, changes) = SliderScene();
        using var _ = ui;
        // A pixel maps to a value by its place along the track: (200 - 100) / 400 is a quarter of
        // the range 0 to 10, so 2.5.
        ui.Press(new Vector2(200f, 315f));
        Assert.Equal(2.5f, slider.Value, 3);
        ui.Press(new Vector2(400f, 315f));
        // The button is still held, so this is a drag. It leaves the slider both sideways and
        // upwards, yet the value follows and stops at the maximum of 10.
        ui.Press(new Vector2(900f, 200f));
        Assert.Equal(10f, slider.Value, 3);
        ui.Press(new Vector2(300f, 500f));
        ui.Release(new Vector2(300f, 500f));
        Assert.Equal(5f, slider.Value, 3);
        // Four values for four positions: the release at an unchanged position must not report a
        // fifth.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f, 5f }, changes.Select(v => MathF.Round(v, 3)));

        // At half the range both the fill's right edge and the handle's centre lie at 100 + 0.5 *
        // 400 = 300.
        Assert.Equal(300f, slider.FillRect!.GetScreenRect().XMax, 2);
        Assert.Equal(300f, slider.HandleRect!.GetScreenRect().Center.X, 2);
    }

    [Fact]
    public void Slider_steps_with_left_and_right_while_focused_and_up_down_still_navigate()
    {
        var (ui, slider, changes) = SliderScene(0f, 5f, whole: true);
        using var _ = ui;
        // Stands below the slider, to give the down arrow somewhere to go at the end.
        var below = ui.Button("below", 100f, 400f);
        slider.Select();
        ui.Tap(KeyCode.RightArrow);
        ui.Tap(KeyCode.RightArrow);
        ui.Tap(KeyCode.LeftArrow);
        Assert.Equal(1f, slider.Value);
        // This pad button raises the value by one step, just as the right arrow does.
        ui.TapPad(13);
        Assert.Equal(2f, slider.Value);
        Assert.Equal(new[] { 1f, 2f, 1f, 2f }, changes);
        ui.Tap(KeyCode.DownArrow);
        Assert.Same(below.SceneObject, ui.Events.SelectedObject);
    }

    /// <summary>
    /// The rows cover a value left as it is, one rounded to a whole number (3.6 to 4), and one
    /// beyond either end of the range, which is cut to 5 or -5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.37f, 0.37f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(-5f, 5f, false, 9f, 5f)]
    [InlineData(-5f, 5f, false, -9f, -5f)]
    public void Slider_values_are_clamped_and_rounded(float min, float max, bool whole, float set, float expected)
    {
        var (ui, slider, _) = SliderScene(min, max, whole);
        using var __ = ui;
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Toggle_flips_on_click_and_submit_and_a_group_keeps_one_on()
    {
        using var ui = new UiHarness();
        var group = ui.Root.AddComponent<ToggleGroup>();
        var low = UiFactory.CreateToggle(ui.Root, "low", "Low", isOn: true);
        var high = UiFactory.CreateToggle(ui.Root, "high", "High");
        UiHarness.Place(low.RectTransform, 100f, 100f, 300f, 40f);
        UiHarness.Place(high.RectTransform, 100f, 200f, 300f, 40f);
        low.Group = group;
        high.Group = group;
        var seen = new List<string>();
        // The listeners come after the group is set, so events from the setup are not recorded.
        low.OnValueChanged.AddListener(v => seen.Add("low " + v));
        high.OnValueChanged.AddListener(v => seen.Add("high " + v));

        ui.Click(new Vector2(150f, 220f));
        Assert.True(high.IsOn);
        Assert.False(low.IsOn);
        Assert.False(low.CheckGraphic!.Enabled);
        // A second click on the toggle that is already on leaves it on and, as the list at the end
        // shows, raises no event.
        ui.Click(new Vector2(150f, 220f));
        Assert.True(high.IsOn);
        // The arrow only moves the selection from the clicked toggle to the one above; nothing
        // flips until Return submits it.
        ui.Tap(KeyCode.UpArrow);
        ui.Tap(KeyCode.Return);
        Assert.True(low.IsOn);
        Assert.Same(low, group.ActiveToggle);
        // The toggle being switched off reports before the one being switched on, in both
        // directions.
        Assert.Equal(["low False", "high True", "high False", "low True"], seen);
    }

    [Fact]
    public void TextField_takes_typing_backspace_and_ends_the_edit_on_enter()
    {
        using var ui = new UiHarness();
        var field = UiFactory.CreateTextField(ui.Root, "name", "Your name");
        UiHarness.Place(field.RectTransform, 100f, 100f, 360f, 52f);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        var placeholder = field.Placeholder!;

        ui.Click(new Vector2(200f, 120f));
        Assert.True(field.IsFocused);
        // Typed characters wait in NextInput until the step. The text goes from Trukc by two
        // backspaces to Tru, with ck to Truck, and the left arrow puts the caret before the k, so
        // the mark lands inside the word.
        ui.Host.NextInput.TypedText.AddRange("Trukc");
        ui.Host.Step();
        ui.Tap(KeyCode.Backspace);
        ui.Tap(KeyCode.Backspace);
        ui.Host.NextInput.TypedText.AddRange("ck");
        ui.Host.Step();
        ui.Tap(KeyCode.LeftArrow);
        ui.Host.NextInput.TypedText.Add('!');
        ui.Host.Step();
        Assert.Equal("Truc!k", field.Text);
        Assert.Equal("Truc!k", field.TextComponent!.Value);
        Assert.False(placeholder.Enabled);
        Assert.True(field.IsSelected);

        ui.Tap(KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal(["Truc!k"], ended);
        // Enter ends the edit but keeps the field selected, so keyboard navigation can go on from
        // it.
        Assert.True(field.IsSelected);
    }

    [Fact]
    public void TextField_escape_restores_the_text_and_a_held_backspace_repeats()
    {
        using var ui = new UiHarness();
        var field = UiFactory.CreateTextField(ui.Root, "name");
        field.Text = "abcdefghij";
        var other = ui.Button("other", 600f, 600f);
        field.Select();
        // Return on a selected field starts the edit; in the test above a click did the same.
        ui.Tap(KeyCode.Return);
        Assert.True(field.IsFocused);

        ui.Host.Hold(KeyCode.Backspace);
        ui.Host.RunSeconds(0.7f);
        ui.Host.Release(KeyCode.Backspace);
        ui.Host.Step();
        // At most 8 of 10 letters left means at least two deletions from one held key, so it
        // repeated. At least 1 left means it did not race through the whole text in 0.7 seconds.
        Assert.InRange(field.Text.Length, 1, 8);
        ui.Tap(KeyCode.Escape);
        // Escape goes back to the text as it was when the edit began, undoing all the deletions at
        // once.
        Assert.Equal("abcdefghij", field.Text);
        Assert.False(field.IsFocused);

        ui.Tap(KeyCode.Return);
        Assert.True(field.IsFocused);
        ui.Host.NextInput.TypedText.AddRange("xy");
        ui.Host.Step();
        // Moving the selection elsewhere also ends the edit, but unlike Escape it keeps what was
        // typed.
        ui.Events.SetSelected(other.SceneObject);
        Assert.False(field.IsFocused);
        Assert.Equal("abcdefghijxy", field.Text);
    }
}
