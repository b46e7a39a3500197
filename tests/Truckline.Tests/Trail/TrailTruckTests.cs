/*
 * Drives one trail truck over a flat box in a headless world that steps every 0.02 s, and checks
 * how its controller responds. The constructor builds the ground, the skid mark manager and the
 * truck, then runs one second so that the truck has settled before a test begins. The tests feed
 * the throttle, brake or steering axis ahead of each step, through Drive or a loop of their own,
 * and then read gear, speed, water and light state from the controller. xUnit creates a new
 * instance per test case, so no case inherits another's truck.
 */
using System.Numerics;
using Truckline.Content.Trucks;
using Truckline.Engine.Hosting;
using Truckline.Engine.Physics;
using Truckline.Game.Opponents;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Trail;

/// <summary>A trail truck on flat ground, driven through its axes: the gearbox, reverse, ABS, deep water, and what a step costs.</summary>
public sealed class TrailTruckTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);
    private readonly BotController truck;

    public TrailTruckTests()
    {
        var w = host.World;
        w.MakeCurrent();
        var ground = new SceneObject(w, "Ground", null) { Layer = Layers.Ground };
        // The box is 1 high and centred at -0.5, which puts its top at y = 0, just under the
        // truck's starting height of 0.05.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        new SceneObject(w, "Skidmarks", null).AddComponent<SkidMarkManager>();
        var o = TrailTrucks.Truck(1).Instantiate(null);
        // The ground reaches from z = -200 to 200, so starting at -150 leaves 350 units of run
        // ahead.
        o.Transform.Position = new Vector3(0f, 0.05f, -150f);
        truck = o.GetComponent<BotController>()!;
        host.RunSeconds(1f);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The axis is set again before each step. Its sign picks the pedal, and zero counts as
    /// throttle. One second is about 50 steps of 0.02 s.
    /// </summary>
    private void Drive(float seconds, float axis)
    {
        for (float t = 0f; t < seconds; t += host.FrameTime)
        {
            if (axis >= 0f) truck.inputs.SetAccel(axis);
            else truck.inputs.SetBrake(axis);
            host.Step();
        }
    }

    [Fact]
    public void Full_throttle_climbs_through_the_gears_to_the_top_speed_of_fifth()
    {
        Assert.Equal(4, truck.grounded);
        int highest = 0;
        for (int i = 0; i < 10; i++)
        {
            Drive(1f, 1f);
            highest = Math.Max(highest, truck.transmission.gear);
        }
        // The gear index runs one ahead of the gear's name, so fifth reads as 6.
        Assert.Equal(6, highest);
        // Fifth at the engine's limit: 4200 rpm through 3.7 and 2.6 on wheels of the tuned size.
        float top = 4200f / 3.7f / 2.6f * truck.WheelRadiusMetres * 0.10472f;
        // The factor 0.10472 is 2π/60, from rpm to radians per second: 4200 / 3.7 / 2.6 is about
        // 437 rpm at the wheel, or 45.7 rad/s, which the radius turns into metres per second.
        Assert.InRange(truck.velocity, top * 0.85f, top * 1.05f);
        Assert.InRange(MathF.Abs(truck.Transform.Position.X), 0f, 0.5f);
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_backs_the_truck_up_with_the_rear_lights_on()
    {
        Drive(3f, -1f);
        Assert.Equal(BotTransmission.Reverse, truck.transmission.gear);
        Assert.True(truck.velocity < -1f, $"moving at {truck.velocity:F2} m/s");
        Assert.True(truck.lights.rearLeft!.ActiveSelf);
        // Throttle again: through neutral to first, and forward.
        Drive(3f, 1f);
        Assert.True(truck.transmission.gear >= BotTransmission.First);
        Assert.True(truck.velocity > 1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Anti_lock_keeps_the_wheels_turning_under_full_braking(bool abs)
    {
        truck.abs = abs;
        Drive(4f, 1f);
        Assert.True(truck.speed > 10f);
        int steps = 0, locked = 0;
        // The cap of 500 steps, ten simulated seconds, ends the loop if the truck never slows.
        // Stopping at a speed of 2 keeps a wheel at rest from being counted as locked.
        while (truck.speed > 2f && steps < 500)
        {
            truck.inputs.SetBrake(-1f);
            host.Step();
            steps++;
            var wheel = truck.axleInfos[0].leftWheel.collider!;
            if (MathF.Abs(wheel.Rpm) < 1f) locked++;
        }
        Assert.True(truck.speed <= 2f, "the truck did not stop");
        float share = locked / (float)steps;
        if (abs) Assert.True(share < 0.5f, $"locked {share:P0} of the stop");
        else Assert.True(share > 0.6f, $"locked only {share:P0} of the stop");
    }

    /// <summary>
    /// The box must be a trigger, or it would be a solid obstacle. It is 1.5 long, so a river at z
    /// = -147 covers -147.75 to -146.25, about three units ahead of the truck.
    /// </summary>
    private SceneObject River(float z)
    {
        var o = new SceneObject(host.World, "River", null) { Layer = Layers.Water };
        o.Transform.Position = new Vector3(0f, 0f, z);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 0.6f, 1.5f);
        box.IsTrigger = true;
        return o;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Deep_water_drowns_a_truck_without_a_snorkel(bool snorkel)
    {
        truck.hasSnorkle = snorkel;
        River(-147f);
        bool wet = false;
        for (int i = 0; i < 200 && !truck.drowned; i++)
        {
            truck.inputs.SetAccel(1f);
            host.Step();
            // Latched, because a truck with a snorkel has left the water again by the end of the
            // loop.
            wet |= truck.inWater;
        }
        Assert.True(wet);
        Assert.Equal(!snorkel, truck.done);
        // A truck that drowns is out of the trail, held where it sank; one with a snorkel drives on, dry again.
        Assert.Equal(!snorkel, truck.drowned);
        Assert.False(truck.finishedLaps);
        if (!snorkel)
        {
            for (int i = 0; i < 150; i++)
            {
                truck.inputs.SetAccel(1f);
                host.Step();
            }
            Assert.True(truck.rb!.Velocity.Length() < 0.05f, $"a drowned truck drove on at {truck.rb.Velocity.Length():F2}");
        }
        if (snorkel)
        {
            Assert.False(truck.inWater);
            Assert.True(truck.Transform.Position.Z > -145f);
        }
    }

    [Fact]
    public void A_running_truck_allocates_nothing_per_physics_step()
    {
        // Three seconds of driving first keep start-up allocations and the early gear changes out
        // of the measurement.
        Drive(3f, 1f);
        long bytes = Allocations.Of(() =>
        {
            for (int i = 0; i < 150; i++)
            {
                truck.inputs.SetAccel(1f);
                truck.inputs.SetSteer(MathF.Sin(i * 0.1f));
                host.Step();
            }
        });
        Assert.Equal(0L, bytes);
    }
}
