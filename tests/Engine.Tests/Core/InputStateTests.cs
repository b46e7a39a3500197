/*
 * Drives input through a HeadlessHost and reads it back through the static Input class. Keys go in
 * by Hold and Release and pads by editing NextInput, and a change is read back after Step has run
 * a frame. The two theories need no host: they check how axis names are parsed and which KeyCode
 * names exist.
 */
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;

namespace Truckline.Engine.Tests.Core;

public class InputStateTests
{
    [Fact]
    public void Presses_and_releases_are_edges_between_frames()
    {
        using var host = new HeadlessHost();
        host.Hold(KeyCode.UpArrow);
        host.Step();
        Assert.True(Input.Input.GetKeyDown(KeyCode.UpArrow));
        Assert.True(Input.Input.GetKey(KeyCode.UpArrow));
        // A second frame with the key still held: the down edge has passed while the held state
        // stays.
        host.Step();
        Assert.False(Input.Input.GetKeyDown(KeyCode.UpArrow));
        Assert.True(Input.Input.GetKey(KeyCode.UpArrow));
        host.Release(KeyCode.UpArrow);
        host.Step();
        Assert.True(Input.Input.GetKeyUp(KeyCode.UpArrow));
        Assert.False(Input.Input.GetKey(KeyCode.UpArrow));
    }

    [Fact]
    public void Gamepad_buttons_become_pad_key_codes_and_disconnecting_releases_them()
    {
        using var host = new HeadlessHost();
        // Gamepads counts from 0 and the names count from 1, so index 1 is read back as Joystick2.
        var pad = host.NextInput.Gamepads[1];
        pad.Connected = true;
        pad.Name = "Test Pad";
        pad.Held[7] = true;
        pad.Axes[1] = -0.75f;
        host.Step();
        Assert.True(Input.Input.GetKeyDown(KeyCode.JoystickButton7));
        Assert.True(Input.Input.GetKey(KeyCode.Joystick2Button7));
        Assert.False(Input.Input.GetKey(KeyCode.Joystick1Button7));
        Assert.Equal(-0.75f, Input.Input.GetAxis("Joystick2Axis1"));
        Assert.Equal(-0.75f, Input.Input.GetAxis("Axis1"));
        Assert.Equal(0f, Input.Input.GetAxis("Joystick1Axis1"));
        Assert.Equal(["", "Test Pad", "", "", "", "", "", ""], Input.Input.GetJoystickNames());

        // Held[7] and Axes[1] keep their values, so the release and the zero axis below come from
        // the disconnection alone.
        pad.Connected = false;
        host.Step();
        Assert.True(Input.Input.GetKeyUp(KeyCode.JoystickButton7));
        Assert.Equal(0f, Input.Input.GetAxis("Axis1"));
    }

    /// <summary>
    /// A name without a pad number gives pad 0, as Axis9 does, while Axis0 is refused. The zeros in
    /// the refused rows are not compared.
    /// </summary>
    [Theory]
    [InlineData("Joystick1Axis1", true, 1, 1)]
    [InlineData("Joystick12Axis10", true, 12, 10)]
    [InlineData("Axis9", true, 0, 9)]
    [InlineData("Joystick1Button0", false, 0, 0)]
    [InlineData("JoystickAxis1", false, 0, 0)]
    [InlineData("Axis0", false, 0, 0)]
    public void Axis_names_parse_into_pad_and_axis(string name, bool ok, int pad, int axis)
    {
        Assert.Equal(ok, InputState.TryParseAxis(name, out int p, out int a));
        if (ok) { Assert.Equal(pad, p); Assert.Equal(axis, a); }
    }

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
