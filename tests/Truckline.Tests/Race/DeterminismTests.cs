/*
 * Runs a whole autopilot race on level 2 twice from one seed and compares the trucks and their
 * finishing times. Each run builds its own host and an empty preference store, so nothing stored
 * carries over from the first to the second.
 */
using Truckline.Content;
using Truckline.Engine.Hosting;
using Truckline.Engine.Storage;
using Truckline.Game;
using Truckline.Game.Flow;

namespace Truckline.Tests.Race;

public sealed class DeterminismTests
{
    private static (int[] cars, float[] times) Race(int seed)
    {
        var previous = LaunchOptions.Current;
        // The launch options are static and outlive the host, so they are put back even when an
        // assertion throws.
        try
        {
            using var host = new HeadlessHost(1f / 30f);
            host.World.Prefs = new PreferenceStore();
            Rng.Seed(seed);
            GameContent.Install(host.World, new LaunchOptions { Level = 2, Autopilot = true, Seed = seed });
            Assert.True(host.RunUntil(() => Game_Manager.instance?.init == true, 10f));
            var laps = Game_Manager.instance!.lapcounter!;
            Assert.True(host.RunUntil(laps.AllFinished, 600f), "the race did not end");
            return (laps.carController.Select(c => c!.carNumber).ToArray(), laps.carTime.ToArray());
        }
        finally
        {
            LaunchOptions.Current = previous;
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_race()
    {
        var a = Race(5);
        var b = Race(5);
        Assert.Equal(a.cars, b.cars);
        // Times are compared exactly, without a tolerance: the smallest drift in the simulation
        // fails the test.
        Assert.Equal(a.times, b.times);
    }
}
