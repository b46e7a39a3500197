using Truckline.Content;
using Truckline.Engine.Hosting;
using Truckline.Engine.Physics;
using Truckline.Engine.Storage;
using Truckline.Game;
using Truckline.Game.Flow;
using Xunit.Abstractions;

namespace Truckline.Tests.Performance;

/// <summary>
/// A whole race on each level with rocks, walls or props to hit (7 to 15; on the open tracks
/// before them the trucks touch nothing but their wheel rays' ground): from the start to the player's finish its
/// physics steps (the trucks' fixed updates, the simulation, the trigger and contact callbacks)
/// allocate nothing, pile-ups and hard landings included.
/// </summary>
public sealed class RaceStepAllocationTests(ITestOutputHelper output) : IDisposable
{
    private readonly LaunchOptions previous = LaunchOptions.Current;

    public void Dispose() => LaunchOptions.Current = previous;

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    public void A_race_allocates_nothing_in_its_physics_steps_from_the_start_to_the_finish(int level)
    {
        using var host = new HeadlessHost(1f / 30f);
        host.World.Prefs = new PreferenceStore();
        Rng.Seed(7);
        GameContent.Install(host.World, new LaunchOptions { Level = level, Autopilot = true, Seed = 7 });
        Assert.True(host.RunUntil(() => Game_Manager.instance?.lapcounter?.startTimer == true, 30f), "the countdown never released the race");
        var laps = Game_Manager.instance!.lapcounter!;
        var physics = host.World.GetSystem<PhysicsWorld>();

        long bytes = 0;
        int steps = 0, contactsSeen = 0, lapSteps = 0;
        bool PlayerFinished() => laps.raceFinished.Count > 0 && laps.raceFinished[0];
        while (!PlayerFinished() && host.World.Clock.Time < 600f)
        {
            bytes += Allocations.Of(() =>
            {
                long chunk = 0;
                for (int i = 0; i < 30 && !PlayerFinished(); i++)
                {
                    int lapsBefore = laps.lapsTimed;
                    host.Step();
                    steps += host.World.Timings.PhysicsSteps;
                    if (TrucksTouching(physics)) contactsSeen++;
                    // The step that times a lap writes the HUD's lap text, and the finish makes the
                    // results: the two strings a race makes by design, once a lap.
                    if (laps.lapsTimed != lapsBefore || PlayerFinished()) { lapSteps++; continue; }
                    chunk += host.World.Timings.PhysicsAllocatedBytes;
                }
                return chunk;
            });
        }
        output.WriteLine($"level {level}: {bytes} bytes over {steps} steps, trucks touching something in {contactsSeen} frames");

        Assert.True(PlayerFinished(), "the player's truck never finished");
        Assert.True(contactsSeen > 0, "nothing was ever hit, so the race proved nothing about contacts");
        Assert.Equal(3, lapSteps);
        Assert.Equal(0L, bytes);
    }

    private static bool TrucksTouching(PhysicsWorld physics)
    {
        foreach (var body in physics.Jitter.RigidBodies)
            if (body.MotionType == Jitter2.Dynamics.MotionType.Dynamic && body.Contacts.Count > 0) return true;
        return false;
    }
}
