/*
 * Drives the truck through a simulated gamepad, alone and beside the keyboard. Pad connects the
 * first pad and returns its state object; a test then changes axes and buttons on it between runs,
 * and they keep their values until changed again. Results are read from the truck's motion and its
 * input fields.
 */
using Truckline.Engine.Input;

namespace Truckline.Tests.Vehicle;

/// <summary>The pad's stick and triggers drive the truck beside the keys.</summary>
public sealed class GamepadTests
{
    private const int StickX = 1, LeftTrigger = 9, RightTrigger = 10;

    private static GamepadState Pad(TruckFixture f)
    {
        var pad = f.Host.NextInput.Gamepads[0];
        pad.Connected = true;
        pad.Name = "Test pad";
        return pad;
    }

    /// <summary>
    /// The stick and right trigger go back to 0 before the left trigger is pulled, so nothing but
    /// the brake can take the speed below zero.
    /// </summary>
    [Fact]
    public void The_right_trigger_drives_the_stick_steers_and_the_left_trigger_brakes()
    {
        using var f = new TruckFixture(1);
        var pad = Pad(f);
        pad.Axes[RightTrigger] = 1f;
        f.Run(1.5f);
        Assert.True(f.ForwardSpeed > 2f, $"only {f.ForwardSpeed:F2}");
        float h0 = f.Heading;
        pad.Axes[StickX] = 1f;
        f.Run(0.5f);
        Assert.True(Mathf.DeltaAngle(h0, f.Heading) > 10f);
        pad.Axes[StickX] = 0f;
        pad.Axes[RightTrigger] = 0f;
        pad.Axes[LeftTrigger] = 1f;
        Assert.True(f.Host.RunUntil(() => f.ForwardSpeed < 0f, 3f), "the left trigger did not brake");
    }

    [Fact]
    public void Keys_keep_working_with_a_pad_plugged_in()
    {
        using var f = new TruckFixture(1);
        Pad(f);
        f.Hold(KeyCode.UpArrow);
        f.Run(1.5f);
        Assert.True(f.ForwardSpeed > 2f);
        float h0 = f.Heading;
        f.Hold(KeyCode.LeftArrow);
        f.Run(0.5f);
        Assert.True(Mathf.DeltaAngle(h0, f.Heading) < -10f);
    }

    [Fact]
    public void Unplugging_the_pad_mid_drive_leaves_the_keyboard_in_control()
    {
        using var f = new TruckFixture(1);
        var pad = Pad(f);
        pad.Axes[RightTrigger] = 1f;
        pad.Axes[StickX] = -1f;
        f.Run(1.5f);
        Assert.True(f.ForwardSpeed > 2f);
        // The axes keep their values of 1 and -1, so the zeros read below show that an unplugged
        // pad is ignored, not that it was let go. The right key must then win over a stick still
        // held left.
        pad.Connected = false;
        f.Hold(KeyCode.DownArrow);
        f.Hold(KeyCode.RightArrow);
        f.Run(0.3f);
        Assert.Equal(0f, f.Car.AxisRaw_Accelerator);
        Assert.Equal(0f, f.Car.AxisRaw_Left);
        Assert.Equal(1, f.Car.turnDirection);
        Assert.True(f.Host.RunUntil(() => f.ForwardSpeed < 0f, 3f), "the brake key did not take over");
    }

    [Fact]
    public void The_pads_south_button_fires_the_nitro_and_its_north_button_respawns()
    {
        using var f = new TruckFixture(1);
        var pad = Pad(f);
        pad.Axes[RightTrigger] = 1f;
        f.Run(1.5f);
        // Button 0 is the south button and button 3, further down, the north one.
        pad.Held[0] = true;
        f.Run(0.2f);
        Assert.True(f.Car.nitroButton);
        Assert.True(f.Car.boosting);
        pad.Held[0] = false;
        f.Run(0.1f);
        Assert.False(f.Car.nitroButton);

        float before = f.Car.Transform.Position.Y;
        pad.Held[3] = true;
        f.Host.Step();
        pad.Held[3] = false;
        f.Host.Step();
        // After one step pressed and one released, the respawn may be under way or already done,
        // so either sign is accepted.
        Assert.True(f.Car.b_CarIsRespawning || f.Car.Transform.Position.Y > before + 0.3f, "the north button respawns the truck");
    }
}
