/*
 * Drives one truck in a TruckFixture with held arrow keys and checks how its heading, grip and
 * front wheels answer. Each test builds a fresh fixture, lets it run, notes a baseline heading or
 * clock time and compares it after more steps. A held key stays down until it is released, so the
 * order of the Hold, Release and Run calls shapes the whole run.
 */
using System.Numerics;
using Truckline.Engine.Input;

namespace Truckline.Tests.Vehicle;

/// <summary>Yaw from steering, its sign when reversing, no turning on the spot, drift at full lock, the countdown hold.</summary>
public sealed class SteeringTests
{
    /// <summary>
    /// Heading comes from Atan2 and wraps at 180 degrees, so a plain subtraction would turn a step
    /// from 179 to -179 into -358 instead of +2.
    /// </summary>
    private static float Turned(float from, float to) => Mathf.DeltaAngle(from, to);

    [Fact]
    public void Steering_right_turns_right_and_the_other_way_when_reversing()
    {
        using var f = new TruckFixture(1);
        f.Hold(KeyCode.UpArrow);
        f.Run(1.5f);
        float h0 = f.Heading;
        f.Hold(KeyCode.RightArrow);
        f.Run(0.5f);
        Assert.True(Turned(h0, f.Heading) > 10f, $"turned {Turned(h0, f.Heading):F1} going forwards");

        f.Release(KeyCode.RightArrow);
        f.Release(KeyCode.UpArrow);
        f.Hold(KeyCode.DownArrow);
        // The truck still rolls forwards when the keys change, and a turn there has the other
        // sign, so the baseline waits for real reverse speed.
        Assert.True(f.Host.RunUntil(() => f.ForwardSpeed < -0.8f, 5f));
        float h1 = f.Heading;
        f.Hold(KeyCode.RightArrow);
        f.Run(0.5f);
        Assert.True(Turned(h1, f.Heading) < -5f, $"turned {Turned(h1, f.Heading):F1} in reverse");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.08f)]
    public void Does_not_turn_at_or_below_a_tenth_of_a_unit_per_second(float speed)
    {
        using var f = new TruckFixture(1);
        f.Run(0.5f);
        f.Hold(KeyCode.RightArrow);
        float h0 = f.Heading;
        for (int i = 0; i < 50; i++)
        {
            // Keep the truck creeping at a fixed forward speed while it steers.
            f.Body.Velocity = Vector3.Transform(new Vector3(0f, 0f, speed), f.Body.Rotation);
            f.Host.Step();
            // Read after the step, so the step itself did not push the truck out of the speed
            // range under test.
            Assert.True(MathF.Abs(f.ForwardSpeed) <= 0.1f);
        }
        // Steering is at full input, so the unchanged heading is not down to a key that never
        // arrived.
        Assert.Equal(1f, f.Car.btn_Rotation);
        Assert.True(MathF.Abs(Turned(h0, f.Heading)) < 0.05f, $"turned {Turned(h0, f.Heading):F3}");
    }

    [Theory]
    [InlineData(KeyCode.RightArrow, 0.2f)]
    [InlineData(KeyCode.LeftArrow, 0.3f)]
    public void Full_lock_loosens_the_grip_after_a_moment(KeyCode key, float expected)
    {
        using var f = new TruckFixture(1);
        f.Hold(KeyCode.UpArrow);
        f.Run(1.5f);
        f.Hold(key);
        Assert.True(f.Host.RunUntil(() => MathF.Abs(f.Car.btn_Rotation) == 1f, 2f));
        float atLock = f.World.Clock.FixedTime;
        Assert.True(f.Host.RunUntil(() => f.Car.CoeffZ < f.Car.refCoeffZ_Max, 2f));
        float loosened = f.World.Clock.FixedTime - atLock;
        // The clock moves in steps of 0.02, so the allowance is just over one step: 0.2 accepts
        // 0.179 to 0.221.
        Assert.InRange(loosened, expected - 0.021f, expected + 0.021f);
        f.Run(0.5f);
        Assert.Equal(f.Car.refCoeffZ_Min, f.Car.CoeffZ, 3);
    }

    [Fact]
    public void During_the_countdown_the_truck_stays_put_while_its_front_wheels_steer()
    {
        using var f = new TruckFixture(1, countdown: true);
        f.Run(0.5f);
        var p0 = f.Position;
        float h0 = f.Heading;
        f.Hold(KeyCode.UpArrow);
        f.Hold(KeyCode.RightArrow);
        f.Run(2f);
        Assert.True((f.Position - p0).Length() < 0.005f, $"moved {(f.Position - p0).Length():F4}");
        Assert.True(MathF.Abs(Turned(h0, f.Heading)) < 0.01f);
        Assert.Equal(0f, f.Car.Input_Acceleration);
        Assert.Equal(20f, f.Car.Wheel_X_Rotate[0].LocalEulerAngles.Y, 1);
        Assert.Equal(20f, f.Car.Wheel_X_Rotate[1].LocalEulerAngles.Y, 1);
        Assert.Equal(0f, f.Car.Wheel_X_Rotate[2].LocalEulerAngles.Y, 1);

        // Both keys are still held from the countdown, so the start alone must set the truck
        // moving and turning.
        f.Manager.RaceStart();
        f.Run(1f);
        Assert.True(f.ForwardSpeed > 0.5f);
        Assert.True(Turned(h0, f.Heading) > 5f);
    }
}
