/*
 * Checks how polled input and reported events turn into the down, held and up answers of a single
 * frame. Most tests drive a HeadlessHost: they change its pending input through Hold, Release or
 * NextInput, call Step to run a frame, and only then read the static Input class or the world's
 * own input. The table test skips the host and links two InputState objects by hand, handing the
 * earlier one to the later one's FinishFrame. The last two tests need no frame, as they cover only
 * the parsing of axis and key names.
 */
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;

namespace Truckline.Tests.Core;

public class InputStateTests
{
    [Fact]
    public void Presses_and_releases_are_edges_between_frames()
    {
        using var host = new HeadlessHost();
        host.Hold(KeyCode.UpArrow);
        host.Step();
        // The first frame after Hold shows both the edge and the held state. The second Step
        // changes no input, so only the held state may remain.
        Assert.True(Truckline.Engine.Input.Input.GetKeyDown(KeyCode.UpArrow));
        Assert.True(Truckline.Engine.Input.Input.GetKey(KeyCode.UpArrow));
        host.Step();
        Assert.False(Truckline.Engine.Input.Input.GetKeyDown(KeyCode.UpArrow));
        Assert.True(Truckline.Engine.Input.Input.GetKey(KeyCode.UpArrow));
        host.Release(KeyCode.UpArrow);
        host.Step();
        Assert.True(Truckline.Engine.Input.Input.GetKeyUp(KeyCode.UpArrow));
        Assert.False(Truckline.Engine.Input.Input.GetKey(KeyCode.UpArrow));
    }

    [Theory]
    // held before, held now, press seen, release seen -> down, held, up
    [InlineData(false, false, true, true, true, false, true)]   // pressed and let go within the frame
    [InlineData(false, false, true, false, true, false, true)]  // only the press reported: let go by the poll
    [InlineData(false, true, true, false, true, true, false)]   // pressed and still held
    [InlineData(true, false, false, true, false, false, true)]  // let go
    [InlineData(true, true, true, false, true, true, true)]     // let go and pressed again, only the press reported
    [InlineData(true, true, true, true, true, true, true)]      // let go and pressed again
    [InlineData(false, true, false, false, true, true, false)]  // no events: edges from the polls alone
    [InlineData(true, false, false, false, false, false, true)]
    [InlineData(true, true, false, false, false, true, false)]
    [InlineData(false, false, false, false, false, false, false)]
    public void A_frame_shows_every_press_and_release_since_the_last_one(
        bool wasHeld, bool held, bool press, bool release, bool down, bool heldAfter, bool up)
    {
        // The earlier frame has no predecessor, hence FinishFrame(null). It exists only to give
        // the second state a previous held value to compare with.
        var before = new InputState();
        before.SetKey(KeyCode.Space, wasHeld);
        before.FinishFrame(null);
        var s = new InputState();
        // SetKey stands for the poll, AddPress and AddRelease for events between polls. All must
        // be in place before FinishFrame works out the edges. Take the row true, true, true,
        // false: a key held before can only be pressed again after being let go, so up is expected
        // although no release was reported.
        s.SetKey(KeyCode.Space, held);
        if (press) s.AddPress(KeyCode.Space);
        if (release) s.AddRelease(KeyCode.Space);
        s.FinishFrame(before);
        Assert.Equal((down, heldAfter, up), (s.GetKeyDown(KeyCode.Space), s.GetKey(KeyCode.Space), s.GetKeyUp(KeyCode.Space)));
        // Space is the only key touched, so AnyKeyDown has to agree with that key's own down
        // state.
        Assert.Equal(down, s.AnyKeyDown);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Mouse0)]
    public void A_tap_within_one_frame_is_down_and_up_in_that_frame_only(KeyCode key)
    {
        using var host = new HeadlessHost();
        host.Step();
        // Only events are added and the key is not held at the poll. A plain comparison of two
        // polls would miss this tap entirely.
        host.NextInput.AddPress(key);
        host.NextInput.AddRelease(key);
        host.Step();
        Assert.True(Truckline.Engine.Input.Input.GetKeyDown(key));
        Assert.True(Truckline.Engine.Input.Input.GetKeyUp(key));
        Assert.False(Truckline.Engine.Input.Input.GetKey(key));
        Assert.Equal(key, host.World.Input.FirstKeyDown());

        // A further frame without new input shows that the recorded press and release do not carry
        // over.
        host.Step();
        Assert.False(Truckline.Engine.Input.Input.GetKeyDown(key));
        Assert.False(Truckline.Engine.Input.Input.GetKeyUp(key));
        Assert.False(Truckline.Engine.Input.Input.GetKey(key));
    }

    [Fact]
    public void A_pad_button_seen_down_at_one_poll_is_pressed_once_and_released_at_the_next()
    {
        using var host = new HeadlessHost();
        // The pad is fetched once and changed between steps, so the test relies on NextInput
        // handing out the same pad object from frame to frame.
        var pad = host.NextInput.Gamepads[0];
        pad.Connected = true;
        host.Step();
        pad.Held[3] = true;
        host.Step();
        Assert.True(host.World.Input.Gamepads[0].Down[3]);
        // One button answers to two codes: JoystickButton3 for whichever pad has it, and
        // Joystick1Button3 for the pad at index 0. Pad numbers in the names start at 1, button
        // numbers at 0.
        Assert.True(Truckline.Engine.Input.Input.GetKeyDown(KeyCode.JoystickButton3));
        Assert.True(Truckline.Engine.Input.Input.GetKeyDown(KeyCode.Joystick1Button3));
        pad.Held[3] = false;
        host.Step();
        Assert.False(host.World.Input.Gamepads[0].Down[3]);
        Assert.True(host.World.Input.Gamepads[0].Up[3]);
        Assert.True(Truckline.Engine.Input.Input.GetKeyUp(KeyCode.JoystickButton3));
        Assert.False(Truckline.Engine.Input.Input.GetKeyDown(KeyCode.JoystickButton3));
        host.Step();
        Assert.False(Truckline.Engine.Input.Input.GetKeyUp(KeyCode.JoystickButton3));
    }

    [Fact]
    public void Gamepad_buttons_become_pad_key_codes_and_disconnecting_releases_them()
    {
        using var host = new HeadlessHost();
        var pad = host.NextInput.Gamepads[1];
        pad.Connected = true;
        pad.Name = "Test Pad";
        // The button is already held in the frame in which the pad connects, and that still has to
        // count as a press.
        pad.Held[7] = true;
        pad.Axes[1] = -0.75f;
        host.Step();
        Assert.True(Truckline.Engine.Input.Input.GetKeyDown(KeyCode.JoystickButton7));
        Assert.True(Truckline.Engine.Input.Input.GetKey(KeyCode.Joystick2Button7));
        Assert.False(Truckline.Engine.Input.Input.GetKey(KeyCode.Joystick1Button7));
        // Pad index 1 is named Joystick2, while the axis index is used unchanged. The name without
        // a pad number finds the value of -0.75 although the first pad reads 0.
        Assert.Equal(-0.75f, Truckline.Engine.Input.Input.GetAxis("Joystick2Axis1"));
        Assert.Equal(-0.75f, Truckline.Engine.Input.Input.GetAxis("Axis1"));
        Assert.Equal(0f, Truckline.Engine.Input.Input.GetAxis("Joystick1Axis1"));
        Assert.Equal(["", "Test Pad", "", "", "", "", "", ""], Truckline.Engine.Input.Input.GetJoystickNames());

        // Held[7] and Axes[1] keep their values here. The release and the zero axis must therefore
        // come from the disconnection alone.
        pad.Connected = false;
        host.Step();
        Assert.True(Truckline.Engine.Input.Input.GetKeyUp(KeyCode.JoystickButton7));
        Assert.Equal(0f, Truckline.Engine.Input.Input.GetAxis("Axis1"));
    }

    [Theory]
    [InlineData("Joystick1Axis1", true, 1, 1)]
    [InlineData("Joystick12Axis10", true, 12, 10)]
    [InlineData("Axis9", true, 0, 9)]
    [InlineData("Joystick1Button0", false, 0, 0)]
    [InlineData("JoystickAxis1", false, 0, 0)]
    [InlineData("Axis0", false, 0, 0)]
    public void Axis_names_parse_into_pad_and_axis(string name, bool ok, int pad, int axis)
    {
        // A name without a pad number parses to pad 0, so "Axis9" gives 0 and 9. The numbers are
        // compared only after a successful parse; in the failing rows they merely fill the
        // parameters.
        Assert.Equal(ok, InputState.TryParseAxis(name, out int p, out int a));
        if (ok) { Assert.Equal(pad, p); Assert.Equal(axis, a); }
    }

    /// <summary>
    /// Enum.Parse is case-sensitive and throws on an unknown name, so renaming a listed KeyCode
    /// member fails here before stored text stops matching it.
    /// </summary>
    [Theory]
    [InlineData("UpArrow", KeyCode.UpArrow)]
    [InlineData("Alpha0", KeyCode.Alpha0)]
    [InlineData("Keypad5", KeyCode.Keypad5)]
    [InlineData("LeftWindows", KeyCode.LeftWindows)]
    [InlineData("JoystickButton0", KeyCode.JoystickButton0)]
    [InlineData("Joystick1Button0", KeyCode.Joystick1Button0)]
    [InlineData("Mouse0", KeyCode.Mouse0)]
    public void Key_codes_carry_the_names_bindings_store(string name, KeyCode expected) =>
        Assert.Equal(expected, Enum.Parse<KeyCode>(name));
}
