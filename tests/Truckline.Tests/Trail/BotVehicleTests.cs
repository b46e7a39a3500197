/*
 * Checks the bot truck's rules one at a time by setting fields on a bare BotController and calling
 * the rule directly, without driving it through a simulation. Torque split and anti-lock are
 * static functions, steering depends on the values passed in, and lights and smoke are handed the
 * truck through their Main methods. The lap tests build a ring of waypoints and feed it to
 * PassGate, so progress depends purely on the order of those calls. Each test gets a fresh host
 * and truck from the constructor.
 */
using System.Numerics;
using Truckline.Engine.Hosting;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Game.Opponents;

namespace Truckline.Tests.Trail;

/// <summary>The bot vehicle's own rules: the torque split, ABS, steering, lights, smoke and the gates of a lap.</summary>
public sealed class BotVehicleTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);
    private readonly BotController truck;

    public BotVehicleTests()
    {
        // The world is made current before the truck is created in it; the tests that add
        // waypoints, lights or particles use the same world.
        host.World.MakeCurrent();
        truck = new SceneObject(host.World, "Bot", null).AddComponent<BotController>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each enabled entry gets the share that the other one has of the summed speeds. With 100 and
    /// 300 rpm and a torque of 1000, the slower gets 1000 * 300 / 400 = 750 and the faster 250.
    /// </summary>
    [Theory]
    [InlineData(true, true, 100f, 300f, 1000f, 750f, 250f)]
    [InlineData(true, true, 300f, 300f, 1000f, 500f, 500f)]
    // A wheel below 1 rpm: shared evenly.
    [InlineData(true, true, 0.5f, 300f, 1000f, 500f, 500f)]
    // One entry enabled takes it all; a disabled one gets nothing.
    [InlineData(true, false, 100f, 300f, 1000f, 1000f, 0f)]
    [InlineData(false, false, 100f, 300f, 1000f, 0f, 0f)]
    // Speeds count by size, whichever way the wheels turn.
    [InlineData(true, true, -100f, 300f, 1000f, 750f, 250f)]
    public void The_torque_goes_mostly_to_the_slower_axle_or_wheel(bool a, bool b, float rpmA, float rpmB, float torque, float expectA, float expectB)
    {
        Span<float> result = stackalloc float[2];
        BotController.TorqueSplit([a, b], [rpmA, rpmB], torque, result);
        Assert.Equal(expectA, result[0], 2);
        Assert.Equal(expectB, result[1], 2);
    }

    /// <summary>
    /// The two sides let go at different points. At 10 m/s and 25 rpm the left wheel is released
    /// and the right one still held, while at 60 rpm neither is released.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, true, true)]
    [InlineData(25f, 10f, true, false)]
    [InlineData(25f, 10f, false, true)]
    [InlineData(60f, 10f, false, false)]
    [InlineData(-10f, 10f, true, true)]
    // At a crawl the brakes hold whatever the wheels do.
    [InlineData(0f, 0.4f, true, false)]
    [InlineData(0f, 0.4f, false, false)]
    public void Anti_lock_lets_go_of_a_wheel_turning_far_slower_than_the_truck(float rpm, float speed, bool left, bool releases)
    {
        Assert.Equal(releases, BotController.AbsReleases(rpm, speed, left));
    }

    /// <summary>
    /// The axis scales the angle allowed at that speed: 17.5 degrees at 20 m/s becomes -8.75 for an
    /// axis of -0.5. At 100 m/s an eighth of the standing angle is left, 42 / 8 = 5.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 42f)]
    [InlineData(20f, 1f, 17.5f)]
    [InlineData(20f, -0.5f, -8.75f)]
    [InlineData(100f, 1f, 5.25f)]
    public void Full_lock_shrinks_with_speed(float speed, float axis, float angle)
    {
        Assert.Equal(angle, truck.SteerAngle(speed, axis), 2);
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(2, true, true)]
    [InlineData(2, false, false)]
    [InlineData(1, false, false)]
    public void The_rear_lights_show_in_reverse_and_under_braking(int gear, bool braking, bool lit)
    {
        var light = new SceneObject(host.World, "rear", null);
        // The light starts in the opposite state, so the test passes only if Main really switches
        // it.
        light.SetActive(!lit);
        truck.lights.rearLeft = truck.lights.rearRight = light;
        truck.transmission.gear = gear;
        truck.brake = braking;
        truck.lights.Main(truck);
        Assert.Equal(lit, light.ActiveSelf);
    }

    /// <summary>
    /// From 700 to 4200 rpm the revs rise sixfold and so does the emission rate, 4.17 to 25. Grey
    /// and opacity sum to 1, so darker smoke is also denser.
    /// </summary>
    [Theory]
    [InlineData(700f, 0.5444f, 4.17f)]
    [InlineData(4200f, 0.2667f, 25f)]
    public void The_exhaust_darkens_and_thickens_with_the_revs(float rpm, float grey, float rate)
    {
        var exhaust = new SceneObject(host.World, "exhaust", null).AddComponent<ParticleSystem>();
        truck.smoke.exhaust = exhaust;
        truck.engine.currentRpm = rpm;
        truck.smoke.Main(truck);
        Assert.Equal(grey, exhaust.StartColor.R, 3);
        Assert.Equal(1f - grey, exhaust.StartColor.A, 3);
        Assert.Equal(rate, exhaust.EmissionRate, 1);
    }

    [Fact]
    public void Driving_backwards_or_in_water_raises_no_dust()
    {
        var left = new SceneObject(host.World, "dustL", null).AddComponent<ParticleSystem>();
        truck.smoke.dust = [left];
        truck.smoke.em0 = left;
        truck.velocity = -5f;
        truck.smoke.Main(truck);
        Assert.Equal(0, truck.smoke.partCount);
        truck.velocity = 5f;
        truck.smoke.Main(truck);
        Assert.Equal(50, truck.smoke.partCount);
        // The speed stays at 5 m/s from the step before, so the drop from 50 particles to 0 comes
        // from the water alone.
        truck.inWater = true;
        truck.smoke.Main(truck);
        Assert.Equal(0, truck.smoke.partCount);
    }

    /// <summary>
    /// Builds a closed ring of gates named WP1 to WPn, the last one being the finish line. The
    /// names matter, because a gate's index is read from its name.
    /// </summary>
    private Waypoint[] Gates(int count)
    {
        var gates = new Waypoint[count];
        for (int i = 0; i < count; i++)
        {
            gates[i] = new SceneObject(host.World, "WP" + (i + 1), null).AddComponent<Waypoint>();
            gates[i].isFinishLine = i == count - 1;
        }
        // Linking needs a second pass because each gate points to the next one, which must already
        // exist. The modulo closes the ring: with 4 gates, gates[3] leads back to gates[0].
        for (int i = 0; i < count; i++) gates[i].netxWp = gates[(i + 1) % count].SceneObject;
        return gates;
    }

    [Fact]
    public void Gates_take_their_number_from_their_name()
    {
        Assert.Equal(12, Waypoint.ParseIndex("WP12"));
        Assert.Equal(3, Waypoint.ParseIndex("wp3"));
        Assert.Equal(0, Waypoint.ParseIndex("WP"));
        Assert.Equal(0, Waypoint.ParseIndex("Gate"));
        Assert.Equal(4, Gates(4)[3].index);
    }

    [Fact]
    public void With_two_laps_the_second_finish_crossing_ends_the_trail()
    {
        var gates = Gates(4);
        truck.lapNr = 2;
        int finished = 0;
        truck.Finished += _ => finished++;
        // The finish line right after the start counts for nothing.
        truck.PassGate(gates[3]);
        // Gate 1 is still the next one expected, so crossing the line at the start neither
        // advances the truck nor counts a lap.
        Assert.Equal(1, truck.currentWp);
        // Chassis and cab both cross each gate: it counts once.
        foreach (var g in gates)
        {
            truck.PassGate(g);
            truck.PassGate(g);
        }
        // The first finish crossing raises the lap to 2 and sets the expected gate back to 1; the
        // repeated call on the finish gate must not count a further lap.
        Assert.Equal(2, truck.currentLap);
        Assert.Equal(1, truck.currentWp);
        Assert.False(truck.finishedLaps);
        foreach (var g in gates) truck.PassGate(g);
        Assert.True(truck.finishedLaps);
        Assert.Equal(1, finished);
        Assert.Same(gates[3], truck.LastGate);
    }

    [Fact]
    public void A_gate_out_of_order_is_ignored_unless_the_finish_comes_next()
    {
        var gates = Gates(4);
        truck.lapNr = 1;
        truck.PassGate(gates[0]);
        truck.PassGate(gates[2]);
        // Gate 3 came while gate 2 was expected, so the call changed nothing and the truck still
        // waits for gate 2.
        Assert.Equal(2, truck.currentWp);
        truck.PassGate(gates[1]);
        truck.PassGate(gates[2]);
        Assert.True(truck.canFinish, "the gate before the finish");
        // A truck that rolls back through an earlier gate still finishes at the line.
        truck.PassGate(gates[0]);
        // Passing an early gate again must neither finish the trail nor take away the permission
        // to finish gained at gate 3.
        Assert.False(truck.finishedLaps);
        truck.PassGate(gates[3]);
        Assert.True(truck.finishedLaps);
    }
}
