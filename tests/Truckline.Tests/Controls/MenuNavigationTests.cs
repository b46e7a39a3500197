/*
 * Checks how a MouseOverHandler gives the focus to a screen's first button when the screen is
 * first shown with a pad connected, and how it handles the hand cursor and clicks while enabled.
 * Fixture builds a hidden screen and a button that opens it; the tests show the screen, step
 * frames and read the event system's selected object. Frames matter: the focus moves one frame
 * after the press that shows the screen. The handler is found disabled after that start, so the
 * hover and click tests switch it on again first.
 */
using System.Numerics;
using Truckline.Engine.Input;
using Truckline.Tests.UI;
using Truckline.Engine.UI;
using Truckline.Game.Controls;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Controls;

public class MenuNavigationTests
{
    /// <summary>
    /// An "open" button that shows a hidden screen when pressed, and the screen: a top button,
    /// and below it the screen's first button, which carries the handler.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(bool pad, bool firstDisable = false)
        {
            Ui = new UiHarness();
            if (pad)
            {
                // NextInput feeds the coming frame, so the pad is connected before the Step that
                // ends this constructor.
                var g = Ui.Host.NextInput.Gamepads[0];
                g.Connected = true;
                g.Name = "Test Pad";
            }
            Screen = UiFactory.CreateRect(Ui.Root, "Screen", new Vector2(1280f, 720f)).SceneObject;
            // The screen is hidden before its buttons are made, so the handler's start waits until
            // a test shows the screen.
            Screen.SetActive(false);
            // Screen y grows downwards: top at 200 lies above first at 320, and open at 620 below
            // both. The arrow key test depends on this order.
            Open = Ui.Button("open", 40f, 620f);
            Open.OnClick.AddListener(() => Screen.SetActive(true));
            Top = Ui.Button("top", 540f, 200f, parent: Screen);
            First = Ui.Button("first", 540f, 320f, parent: Screen);
            Handler = First.SceneObject.AddComponent<MouseOverHandler>();
            Handler.first = true;
            Handler.firstDisable = firstDisable;
            Handler.useHand = true;
            Ui.Host.Step();
        }

        public UiHarness Ui { get; }
        public SceneObject Screen { get; }
        public Button Open { get; }
        public Button Top { get; }
        public Button First { get; }
        public MouseOverHandler Handler { get; }
        public EventSystem Events => Ui.Events;

        /// <summary>Shows the screen from a pad press on "open", as a player does; returns after the press's own frame.</summary>
        public void ShowByPad()
        {
            Events.SetSelected(Open.SceneObject);
            var pad = Ui.Host.NextInput.Gamepads[0];
            pad.Held[0] = true;
            Ui.Host.Step();
            // Released for the next frame, so that a second call is a new press and not the old
            // one still held.
            pad.Held[0] = false;
        }

        public Vector2 Centre(Selectable s) => s.RectTransform.GetScreenRect().Center;

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void With_a_pad_the_first_button_takes_the_focus_one_frame_after_its_screen_is_first_shown()
    {
        using var f = new Fixture(pad: true);
        f.ShowByPad();
        Assert.True(f.Screen.ActiveSelf);
        // In the frame of the press the focus is still on the button that was pressed; the handler
        // moves it in the next one.
        Assert.Same(f.Open.SceneObject, f.Events.SelectedObject);

        f.Ui.Host.Step();
        Assert.Same(f.First.SceneObject, f.Events.SelectedObject);
        // Once it has run its start sequence the handler has switched itself off and cleared
        // useHand, which the fixture had set to true.
        Assert.False(f.Handler.Enabled);
        Assert.False(f.Handler.useHand);
    }

    [Fact]
    public void Without_a_pad_showing_the_screen_focuses_nothing()
    {
        using var f = new Fixture(pad: false);
        f.Screen.SetActive(true);
        // Three frames are more than the single one the focus needs with a pad, so a late move
        // would be caught.
        f.Ui.Host.RunFrames(3);
        Assert.Null(f.Events.SelectedObject);
        Assert.False(f.Handler.Enabled);
    }

    [Fact]
    public void Showing_the_screen_a_second_time_leaves_the_focus_where_it_is()
    {
        using var f = new Fixture(pad: true);
        f.ShowByPad();
        f.Ui.Host.Step();
        Assert.Same(f.First.SceneObject, f.Events.SelectedObject);

        // The first showing has used up the handler's start. Showing the screen again puts the
        // focus on open through ShowByPad, and nothing may take it from there.
        f.Screen.SetActive(false);
        f.ShowByPad();
        f.Ui.Host.RunFrames(3);
        Assert.Same(f.Open.SceneObject, f.Events.SelectedObject);
    }

    [Fact]
    public void A_screen_hidden_before_the_next_frame_gives_its_first_button_no_focus()
    {
        using var f = new Fixture(pad: true);
        f.ShowByPad();
        // Hides the screen between the press and the frame that would move the focus, so the
        // pending move must be dropped and not land on a hidden button.
        f.Screen.SetActive(false);
        f.Ui.Host.RunFrames(3);
        Assert.Same(f.Open.SceneObject, f.Events.SelectedObject);
    }

    [Fact]
    public void Skipping_the_first_focus_once_leaves_it_and_clears_the_skip()
    {
        using var f = new Fixture(pad: true, firstDisable: true);
        f.ShowByPad();
        f.Ui.Host.RunFrames(3);
        Assert.Same(f.Open.SceneObject, f.Events.SelectedObject);
        // The skip works once: the handler resets the flag when it has used it.
        Assert.False(f.Handler.firstDisable);
    }

    [Fact]
    public void The_keyboard_still_moves_the_focus_onto_and_off_the_first_button_after_its_start()
    {
        using var f = new Fixture(pad: true);
        f.ShowByPad();
        f.Ui.Host.Step();
        // The arrows can move the focus only if the button's navigation is back to Automatic after
        // the start sequence, whatever that sequence does with it meanwhile.
        Assert.Equal(NavigationMode.Automatic, f.First.Navigation);

        f.Ui.Tap(KeyCode.UpArrow);
        Assert.Same(f.Top.SceneObject, f.Events.SelectedObject);
        f.Ui.Tap(KeyCode.DownArrow);
        Assert.Same(f.First.SceneObject, f.Events.SelectedObject);
        f.Ui.Tap(KeyCode.DownArrow);
        Assert.Same(f.Open.SceneObject, f.Events.SelectedObject);
    }

    [Fact]
    public void While_switched_on_it_shows_the_hand_by_its_fingertip_and_takes_it_away_on_leaving()
    {
        using var f = new Fixture(pad: false);
        f.Screen.SetActive(true);
        // This frame lets the start sequence finish and switch the handler off. Setting the two
        // flags earlier would be undone by it.
        f.Ui.Host.Step();
        f.Handler.useHand = true;
        f.Handler.Enabled = true;
        var cursor = f.Ui.World.GetSystem<Cursor>();

        f.Ui.MoveTo(f.Centre(f.First));
        Assert.Same(Ketra_Controller.cursorHand, cursor.Texture);
        // The hotspot is the middle of the texture's top edge, where the fingertip is; a texture
        // 32 wide would give (16, 0).
        Assert.Equal(new Vector2(Ketra_Controller.cursorHand.Width / 2f, 0f), cursor.Hotspot);

        // A point away from the button. A null texture means the hand has been taken away.
        f.Ui.MoveTo(new Vector2(1000f, 650f));
        Assert.Null(cursor.Texture);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void While_switched_on_a_click_leaves_the_focus_only_when_a_pad_is_connected(bool pad, bool focused)
    {
        using var f = new Fixture(pad);
        f.Screen.SetActive(true);
        f.Ui.Host.Step();
        // Not first: the focus a click leaves must not come from the first-button sequence.
        f.Handler.first = false;
        f.Handler.Enabled = true;

        f.Ui.Click(f.Centre(f.First));
        // Compares with the first button alone, so without a pad any other selection, or none,
        // passes.
        Assert.Equal(focused, f.Events.SelectedObject == f.First.SceneObject);
    }
}
