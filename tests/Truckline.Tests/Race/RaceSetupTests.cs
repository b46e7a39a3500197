using System.Numerics;
using Truckline.Content.Levels;
using Truckline.Game.Flow;
using Truckline.Game.Opponents;

namespace Truckline.Tests.Race;

/// <summary>What the race manager builds on its first frame: four trucks, their drivers, the car list, the camera.</summary>
public sealed class RaceSetupTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void Four_trucks_stand_on_their_start_positions_with_their_numbers_and_drivers(int seed, bool autopilot)
    {
        using var h = new RaceHarness(autopilot: autopilot, seed: seed);
        Assert.Equal(4, h.Manager.list_Cars.Count);
        for (int slot = 1; slot <= 4; slot++)
        {
            var car = h.Car(slot);
            Assert.Equal(slot, car.playerNumber);
            // The object is named after the truck number, which differs from the slot for drawn
            // opponents.
            Assert.Equal("Truck" + car.carNumber, car.SceneObject.Name);
            var start = SceneObject.Find(Game_Manager.StartPositionPrefix + slot)!.Transform.Position;
            // Trucks spawn 0.15 above the start position; the tolerance allows for the frame of
            // physics that has already run.
            Assert.True(Vector3.Distance(car.rb!.Position, start + new Vector3(0f, 0.15f, 0f)) < 0.1f, $"slot {slot} at {car.rb.Position}, start {start}");
            // Opponents are always driven by the computer, the player's truck in slot 1 only on
            // autopilot.
            bool driven = slot != 1 || autopilot;
            Assert.Equal(driven, h.Driver(slot).Enabled);
            Assert.Equal(driven, car.b_AutoAcceleration);
            Assert.True(car.b_CountdownActivate, "trucks wait for the countdown");
        }
        Assert.Equal(1, h.Car(1).carNumber);
        var opponents = new[] { h.Car(2).carNumber, h.Car(3).carNumber, h.Car(4).carNumber };
        Assert.Equal(3, opponents.Distinct().Count());
        // The range includes 1, so an opponent may have the same truck number as the player; only
        // the three opponents must differ from each other.
        Assert.All(opponents, n => Assert.InRange(n, 1, 5));
        Assert.True(h.Manager.init);
        Assert.Same(h.Car(1).camTarget!.Transform, h.Manager.cam_P1!.target);
        Assert.Same(h.Car(1), h.Manager.cam_P1.cc);
    }

    [Fact]
    public void Over_many_draws_the_opponents_cover_every_truck_and_never_repeat_within_a_race()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            Rng.Seed(seed);
            var picked = Game_Manager.PickOpponents(5);
            Assert.Equal(3, picked.Distinct().Count());
            seen.UnionWith(picked);
        }
        // Three of five trucks are drawn each time, so only the union over the 40 seeds can show
        // that none is left out.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, seen.Order());
    }

    [Fact]
    public void The_lap_counter_and_every_trigger_volume_know_the_four_trucks()
    {
        using var h = new RaceHarness();
        for (int slot = 1; slot <= 4; slot++)
        {
            Assert.Same(h.Tracker(slot), h.Laps.car[slot - 1]);
            Assert.Same(h.Car(slot), h.Laps.carController[slot - 1]);
        }
        Assert.True(h.Laps.initDone);
        var triggers = SceneObject.FindGameObjectsWithTag("TriggerAI").Select(o => o.GetComponent<TriggersAI>()!).ToList();
        Assert.NotEmpty(triggers);
        // The order matters too: each trigger lists the drivers by slot, 1 to 4.
        foreach (var t in triggers)
            Assert.Equal(Enumerable.Range(1, 4).Select(h.Driver), t.l_Cars);
    }

    [Fact]
    public void The_level_file_of_level_one_gets_its_race_with_the_opponent_lines_of_its_corner_triggers()
    {
        using var h = new RaceHarness(level: 1);
        var trigger = SceneObject.FindGameObjectsWithTag("TriggerAI").First();
        var lines = trigger.GetComponent<AiTriggerLines>()!;
        var ai = trigger.GetComponent<TriggersAI>()!;
        // The level file's lines sit in an AiTriggerLines on the same object and must reach the
        // TriggersAI that uses them.
        Assert.Equal(lines.l_targetsValues, ai.l_targetsValues);
        Assert.Equal(lines.successRate_BestTargetPos, ai.successRate_BestTargetPos);
        Assert.Equal(4, ai.l_Cars.Count);
        Assert.NotNull(h.Car(4));
    }

    [Fact]
    public void The_trucks_stand_still_through_the_countdown()
    {
        using var h = new RaceHarness();
        // They settle onto their springs from 0.15 above the start; they must not roll off it.
        h.Host.RunSeconds(0.5f);
        // Positions are taken only after the half second of settling, so the drop onto the springs
        // is not counted as creeping.
        var before = Enumerable.Range(1, 4).Select(p => h.Car(p).rb!.Position).ToArray();
        h.Host.RunSeconds(2f);
        for (int p = 1; p <= 4; p++)
            Assert.True(Vector3.Distance(before[p - 1], h.Car(p).rb!.Position) < 0.03f, $"truck {p} crept from {before[p - 1]} to {h.Car(p).rb!.Position}");
        // StartCountdown is not called here, so the trucks are held for the whole 2.5 s and the
        // timer must still be off.
        Assert.False(h.Laps.startTimer);
    }
}
