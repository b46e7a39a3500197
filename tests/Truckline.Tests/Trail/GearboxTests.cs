using Truckline.Engine.Hosting;
using Truckline.Game.Opponents;

namespace Truckline.Tests.Trail;

/// <summary>The trail trucks' automatic gearbox, one step at a time, on wheels of 0.5 m.</summary>
public sealed class GearboxTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);
    private readonly BotController truck;

    public GearboxTests()
    {
        host.World.MakeCurrent();
        truck = new SceneObject(host.World, "Bot", null).AddComponent<BotController>();
        truck.axleInfos.Add(new BotAxleInfo());
        truck.axleInfos.Add(new BotAxleInfo());
        truck.motorAxleCount = 2;
    }

    public void Dispose() => host.Dispose();

    // Wheel rpm of a 0.5 m wheel rolling at v m/s.
    private static float WheelRpm(float v) => MathF.Abs(v) / (2f * MathF.PI * 0.5f) * 60f;

    private BotTransmission Step(int gear, float velocity, float direction, float load = 0f)
    {
        var t = truck.transmission;
        t.gear = gear;
        truck.velocity = velocity;
        truck.speed = MathF.Abs(velocity);
        truck.inputs.direction = direction;
        truck.engine.load = load;
        foreach (var axle in truck.axleInfos) axle.axleRpm = WheelRpm(velocity);
        t.Main(truck);
        return t;
    }

    [Theory]
    // First gear shifts up past 5.46 m/s with no load, past 6.0 at full load, and never down.
    [InlineData(2, 6.5f, 0f, 3)]
    [InlineData(2, 5.0f, 0f, 2)]
    [InlineData(2, 5.8f, 1f, 2)]
    [InlineData(2, 6.2f, 1f, 3)]
    [InlineData(2, 1.0f, 0f, 2)]
    // Second: up past 7.64, down under 3.96.
    [InlineData(3, 8.0f, 0f, 4)]
    [InlineData(3, 3.5f, 0f, 2)]
    [InlineData(3, 5.0f, 0f, 3)]
    // Third: down under 5.35.
    [InlineData(4, 10.0f, 0f, 4)]
    [InlineData(4, 5.0f, 0f, 3)]
    // Fifth is the top: no further up; down under 7.62.
    [InlineData(6, 20.0f, 0f, 6)]
    [InlineData(6, 7.0f, 0f, 5)]
    public void Forward_gears_shift_at_the_road_speeds_of_their_shift_points(int gear, float speed, float load, int expected)
    {
        var t = Step(gear, speed, 1f, load);
        Assert.Equal(expected, t.gear);
        Assert.Equal(expected != gear, t.isShifting);
    }

    [Fact]
    public void First_gear_shifts_up_at_six_metres_a_second_at_full_load()
    {
        truck.transmission.gear = BotTransmission.First;
        Assert.Equal(6.0f, truck.transmission.ShiftSpeed(2700f, 1f, 0.5f), 1);
    }

    [Theory]
    // Brake held at a standstill in a forward gear or in neutral: reverse.
    [InlineData(2, -1f, 0.3f, 0)]
    [InlineData(1, -1f, 0.5f, 0)]
    // Brake held while still rolling forward: the box waits, the brakes work.
    [InlineData(2, -1f, 2.0f, 2)]
    [InlineData(1, -1f, 2.0f, 1)]
    // Throttle in reverse goes to neutral, throttle in neutral to first.
    [InlineData(0, 1f, -0.5f, 1)]
    [InlineData(1, 1f, 0f, 2)]
    // Letting go at walking pace: neutral.
    [InlineData(3, 0f, 0.1f, 1)]
    [InlineData(0, 0f, -0.1f, 1)]
    public void Reverse_and_neutral_follow_the_throttle_direction(int gear, float direction, float velocity, int expected)
    {
        var t = Step(gear, velocity, direction);
        Assert.Equal(expected, t.gear);
    }

    [Fact]
    public void In_reverse_the_wheels_get_negative_torque()
    {
        var t = truck.transmission;
        t.fromEngineTorque = 200f;
        var after = Step(BotTransmission.Reverse, -0.3f, -1f);
        Assert.Equal(BotTransmission.Reverse, after.gear);
        Assert.Equal(200f * 3.7f * -6f, t.toWheelTorque, 1);
    }

    [Fact]
    public void A_shift_cuts_the_torque_for_its_duration_and_locks_out_the_next_for_longer()
    {
        var t = truck.transmission;
        float dt = host.World.Clock.FixedDeltaTime;
        Step(BotTransmission.Neutral, 0f, 1f);
        Assert.Equal(BotTransmission.First, t.gear);
        Assert.True(t.isShifting);
        float elapsed = 0f, torqueBack = float.NaN, secondShift = float.NaN;
        for (int i = 0; i < 60; i++)
        {
            t.fromEngineTorque = 250f;
            // Fast enough for second gear all along: only the lock-out keeps the box in first.
            Step(t.gear, 7f, 1f);
            elapsed += dt;
            if (float.IsNaN(torqueBack) && t.toWheelTorque > 0f) torqueBack = elapsed;
            if (float.IsNaN(secondShift) && t.gear == 3) secondShift = elapsed;
            if (elapsed < t.shiftDuration) Assert.Equal(0f, t.toWheelTorque);
        }
        Assert.InRange(torqueBack, t.shiftDuration, t.shiftDuration + 2.5f * dt);
        Assert.InRange(secondShift, t.shiftDisableDuration, t.shiftDisableDuration + 2.5f * dt);
    }

    [Fact]
    public void Past_the_engines_highest_speed_no_torque_passes_in_any_gear()
    {
        var t = truck.transmission;
        t.fromEngineTorque = 250f;
        // Fifth at 30 m/s turns the engine at some 5500 rpm.
        Step(6, 30f, 1f);
        Assert.True(MathF.Abs(t.toEngineRpm) > truck.engine.maxRpm);
        Assert.Equal(0f, t.toWheelTorque);
        Step(6, 14f, 1f);
        Assert.True(t.toWheelTorque > 0f);
    }

    [Theory]
    [InlineData(1500f, 60f)]
    [InlineData(1999f, 89.94f)]
    [InlineData(2000f, 60f)]
    [InlineData(4200f, 116f)]
    [InlineData(700f, 21f)]
    public void The_power_curve_multiplies_the_next_entry_by_the_fraction_of_the_thousand(float rpm, float kw)
    {
        Assert.Equal(kw, BotEngine.getPowerAtRpm(new BotEngine().powerArray, rpm), 2);
    }
}
