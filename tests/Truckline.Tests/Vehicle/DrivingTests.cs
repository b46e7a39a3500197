/*
 * Measures how the trucks drive by holding keys in a TruckFixture, running it for a set time and
 * comparing speed or position with the truck's own figures. Runs usually begin with a short wait
 * so the truck can settle on its wheels. The slope tests start under a countdown and call
 * RaceStart once the truck has settled. Limits are taken from the truck, not written as numbers,
 * so the same checks fit all five trucks.
 */
using System.Numerics;
using Truckline.Engine.Input;

namespace Truckline.Tests.Vehicle;

/// <summary>Acceleration, the speed cap, braking into reverse, holding on a slope and climbing.</summary>
public sealed class DrivingTests
{
    public static TheoryData<int> Trucks => new() { 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Reaches_its_limit_on_flat_ground_and_never_passes_it(int truck)
    {
        using var f = new TruckFixture(truck);
        f.Run(0.5f);
        f.Hold(KeyCode.UpArrow);
        // The top speed is recorded over the whole run, so a brief overshoot is caught even if the
        // final speed is within the limit.
        float top = f.RunRecordingTopSpeed(4f);
        float limit = f.Car.SpeedLimit;
        Assert.True(f.Velocity.Length() >= 0.9f * limit, $"truck {truck} reached {f.Velocity.Length():F3} of {limit}");
        Assert.True(top <= limit + 1e-3f, $"truck {truck} peaked at {top:F4} over its limit {limit}");
    }

    /// <summary>
    /// Guards against a truck that jumps straight to its cap: after 0.4 s it must still be below
    /// three quarters of it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Trucks))]
    public void Takes_a_while_to_reach_its_limit(int truck)
    {
        using var f = new TruckFixture(truck);
        f.Run(0.5f);
        f.Hold(KeyCode.UpArrow);
        f.Run(0.4f);
        Assert.True(f.Velocity.Length() < 0.75f * f.Car.SpeedLimit, $"truck {truck} already at {f.Velocity.Length():F2} after 0.4 s");
    }

    [Fact]
    public void Nitro_raises_the_limit_by_one_and_no_further()
    {
        using var f = new TruckFixture(1);
        f.Run(0.5f);
        f.Hold(KeyCode.UpArrow);
        // Two seconds of plain driving come first, so the nitro has only the extra unit of speed
        // left to add.
        f.Run(2f);
        f.Hold(KeyCode.Space);
        float top = f.RunRecordingTopSpeed(2f);
        Assert.True(f.Car.boosting);
        float limit = f.Car.MaxSpeed + 1f;
        // Read while the boost is still on, since the limit includes the extra unit only then.
        Assert.Equal(limit, f.Car.SpeedLimit, 4);
        Assert.True(top <= limit + 1e-3f, $"peaked at {top:F4}");
        Assert.True(f.Velocity.Length() >= 0.9f * limit, $"only {f.Velocity.Length():F3} under nitro");
    }

    [Fact]
    public void Full_brake_stops_the_truck_and_then_reverses_at_a_quarter_of_the_drive()
    {
        using var f = new TruckFixture(1);
        f.Run(0.5f);
        f.Hold(KeyCode.UpArrow);
        f.Run(2.5f);
        Assert.True(f.ForwardSpeed > 2.5f);
        f.Release(KeyCode.UpArrow);
        f.Hold(KeyCode.DownArrow);
        Assert.True(f.Host.RunUntil(() => f.ForwardSpeed <= 0f, 3f), "never stopped");
        Assert.True(f.Car.stopLight!.ActiveSelf == false || f.ForwardSpeed <= 0f);

        f.Run(1.5f);
        Assert.True(f.ForwardSpeed < -0.3f, $"not reversing: {f.ForwardSpeed:F2}");
        Assert.Equal(0.25f, f.Car.tmpmulti, 2);
        // Per step the reverse push is the speed gained backwards plus what the forward drag took off.
        float dragRate = f.Car.Coeff * f.Car.BrakeForce / f.Body.Mass;
        // Drag slows the truck in proportion to its speed, and this is the rate per unit of speed.
        float sum = 0f;
        const int steps = 25;
        for (int i = 0; i < steps; i++)
        {
            float before = f.ForwardSpeed;
            f.Host.Step();
            // Going from -0.50 to -0.51 in a 0.02 s step is a gain of 0.5 per second. The drag at
            // 0.50 held some of the push back, so dragRate times 0.50 is added to get the full
            // push.
            sum += (before - f.ForwardSpeed) / TruckFixture.Step + dragRate * MathF.Abs(before);
        }
        float measured = sum / steps;
        float expected = 0.25f * f.Car.Force / f.Body.Mass;
        // The average over 25 steps, half a second, may differ by a fifth from a quarter of the
        // drive force over the mass.
        Assert.InRange(measured, expected * 0.8f, expected * 1.2f);
    }

    [Fact]
    public void Braking_while_rolling_forward_lights_the_stop_light_and_reversing_puts_it_out()
    {
        using var f = new TruckFixture(1);
        f.Hold(KeyCode.UpArrow);
        f.Run(2f);
        f.Release(KeyCode.UpArrow);
        f.Hold(KeyCode.DownArrow);
        f.Run(0.3f);
        Assert.True(f.Car.stopLight!.ActiveSelf);
        // VelocityDir above 90 degrees means the truck is moving backwards. The short run after it
        // gives the light time to go out.
        Assert.True(f.Host.RunUntil(() => f.Car.VelocityDir > 90f, 4f));
        f.Run(0.1f);
        Assert.False(f.Car.stopLight.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Stands_still_and_level_at_rest(int truck)
    {
        using var f = new TruckFixture(truck);
        f.Run(1f);
        var p0 = f.Position;
        float maxSpeed = 0f;
        // Speed is watched at each step as well as the total drift, because shaking back and forth
        // could cancel out in the position.
        for (int i = 0; i < 100; i++) { f.Host.Step(); maxSpeed = MathF.Max(maxSpeed, f.Velocity.Length()); }
        Assert.True((f.Position - p0).Length() < 1e-3f, $"crept {(f.Position - p0).Length():F5}");
        Assert.True(maxSpeed < 5e-3f, $"jittered at {maxSpeed:F4}");
        var up = Vector3.Transform(Vector3.UnitY, f.Body.Rotation);
        Assert.True(up.Y > 0.9999f, $"tilted: up {up}");
        Assert.Equal(4, f.Car.NumberOfWheelThatTouchGround);
    }

    [Fact]
    public void A_parked_truck_holds_on_a_15_degree_slope()
    {
        using var f = new TruckFixture(1, countdown: true, slopeDegrees: 15f, start: new Vector3(0f, 0f, 2f));
        f.Run(1.5f);
        f.Manager.RaceStart();
        // The truck gets 0.2 s after the start to settle before its place is noted, so only a
        // lasting slide counts.
        f.Run(0.2f);
        var p0 = f.Position;
        f.Run(5f);
        Assert.True((f.Position - p0).Length() < 0.05f, $"slid {(f.Position - p0).Length():F4}");
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Climbs_a_20_degree_slope_from_a_standstill(int truck)
    {
        using var f = new TruckFixture(truck, countdown: true, slopeDegrees: 20f, start: new Vector3(0f, 0f, 2f));
        f.Run(1f);
        f.Manager.RaceStart();
        float y0 = f.Position.Y;
        f.Hold(KeyCode.UpArrow);
        f.Run(3f);
        Assert.True(f.ForwardSpeed > 1f, $"truck {truck} crawls at {f.ForwardSpeed:F2}");
        // On a 20 degree slope a rise of 0.5 takes about 1.46 units of travel, so spinning on the
        // spot cannot pass.
        Assert.True(f.Position.Y - y0 > 0.5f, $"truck {truck} rose only {f.Position.Y - y0:F2}");
    }
}
