/*
 * Checks how a volume hands one of its four lines to the opponent that reaches it. Each test
 * builds a RaceHarness, fills a volume's parallel lists, and either calls Apply with a fixed draw
 * or lets the race run into a volume already in the scene. The result is read from the local X of
 * the driver's target, which moves only when the draw is accepted.
 */
using System.Numerics;
using Truckline.Game.Opponents;

namespace Truckline.Tests.Race;

/// <summary>The opponents' trigger volumes: who takes which line, and how often.</summary>
public sealed class TriggersAITests
{
    /// <summary>
    /// Gives the four slots the values offset, offset + 1, offset + 2 and offset + 3, so the X
    /// found on a target tells which slot it came from. The lists share one index and are filled
    /// before InitTriggersAI binds them to the cars.
    /// </summary>
    private static TriggersAI Volume(RaceHarness h, int rate, float offset, bool allowRandom = false)
    {
        var o = new SceneObject(h.World, "TriggerAI_test", null) { Tag = "TriggerAI" };
        var t = o.AddComponent<TriggersAI>();
        for (int i = 0; i < 4; i++)
        {
            t.l_allowRandomValue.Add(allowRandom);
            t.l_targetsValues.Add(offset + i);
            t.successRate_BestTargetPos.Add(rate);
        }
        t.InitTriggersAI(h.Manager.list_Cars);
        return t;
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(100, 0, true)]
    [InlineData(50, 50, true)]
    [InlineData(50, 51, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    public void The_draw_gives_the_line_when_within_the_success_rate(int rate, int draw, bool applied)
    {
        using var h = new RaceHarness();
        var t = Volume(h, rate, 0.2f);
        var driver = h.Driver(3);
        driver.Target!.Transform.LocalPosition = Vector3.Zero;
        var other = h.Driver(2).Target!.Transform.LocalPosition;
        // Starts as true while the volume's entry is false, so an accepted draw shows up as a
        // change of this flag too.
        driver.allowRandomValues = true;
        t.Apply(driver, draw);
        // Truck 3 reads index 2, so the expected X is 0.2 + 2 = 2.2; a refused draw leaves the
        // zero set above.
        Assert.Equal(applied ? 2.2f : 0f, driver.Target.Transform.LocalPosition.X, 4);
        Assert.Equal(!applied, driver.allowRandomValues);
        Assert.Equal(other, h.Driver(2).Target!.Transform.LocalPosition);
    }

    [Fact]
    public void The_players_truck_changes_nothing()
    {
        using var h = new RaceHarness();
        var t = Volume(h, 100, 0.3f);
        var player = h.Driver(1);
        Assert.False(player.Enabled);
        var before = Enumerable.Range(1, 4).Select(p => h.Driver(p).Target?.Transform.LocalPosition).ToArray();
        for (int r = 0; r <= 100; r += 10) t.Apply(player, r);
        Assert.Equal(before, Enumerable.Range(1, 4).Select(p => h.Driver(p).Target?.Transform.LocalPosition));
        Assert.True(player.allowRandomValues);
    }

    [Fact]
    public void An_empty_slot_shifts_the_entries_to_the_trucks_that_exist()
    {
        using var h = new RaceHarness();
        var o = new SceneObject(h.World, "TriggerAI_gap", null) { Tag = "TriggerAI" };
        var t = o.AddComponent<TriggersAI>();
        t.l_allowRandomValue.AddRange([true, true, true, true]);
        t.l_targetsValues.AddRange([0.1f, 0.2f, 0.3f, 0.4f]);
        t.successRate_BestTargetPos.AddRange([100, 100, 100, 100]);
        t.InitTriggersAI([h.Car(1), null, h.Car(3), h.Car(4)]);
        // With the gap closed, truck 3 moves from index 2 to index 1 and so takes 0.2, not 0.3.
        Assert.Equal(new[] { h.Driver(1), h.Driver(3), h.Driver(4) }, t.l_Cars);
        t.Apply(h.Driver(3), 50);
        Assert.Equal(0.2f, h.Driver(3).Target!.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void An_opponent_driving_through_a_volume_takes_its_line()
    {
        using var h = new RaceHarness();
        var t = SceneObject.Find("TriggerAI_Bend1")!.GetComponent<TriggersAI>()!;
        // A rate of 100 accepts even a draw of 100, so chance cannot keep truck 4 off its line.
        for (int i = 0; i < 4; i++) t.successRate_BestTargetPos[i] = 100;
        h.Start();
        var driver = h.Driver(4);
        Assert.True(h.Host.RunUntil(() => driver.Target!.Transform.LocalPosition.X == t.l_targetsValues[3], 20f),
            $"truck 4 kept {driver.Target!.Transform.LocalPosition.X} through the bend");
    }
}
