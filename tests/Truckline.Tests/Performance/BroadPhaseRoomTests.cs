using Truckline.Content;
using Truckline.Engine.Hosting;
using Truckline.Engine.Physics;
using Truckline.Engine.Storage;
using Truckline.Game;
using Truckline.Game.Flow;

namespace Truckline.Tests.Performance;

/// <summary>
/// What a level's statics leave in Jitter's broad phase: their shapes never move, so they wait
/// to be found by moving ones, and the set of overlapping pairs it walks every step is cut back
/// to the race's few hundred pairs once the level is in.
/// </summary>
public sealed class BroadPhaseRoomTests
{
    [Fact]
    public void A_loaded_level_leaves_its_static_shapes_waiting_and_the_pair_set_small()
    {
        var previous = LaunchOptions.Current;
        try
        {
            using var host = new HeadlessHost(1f / 30f);
            host.World.Prefs = new PreferenceStore();
            Rng.Seed(3);
            GameContent.Install(host.World, new LaunchOptions { Level = 12, Autopilot = true, Seed = 3 });
            Assert.True(host.RunUntil(() => Game_Manager.instance?.lapcounter?.startTimer == true, 30f), "the countdown never released the race");
            host.RunSeconds(5f);

            Assert.True(JitterRoom.Found, "this Jitter's collections are named otherwise");
            var jitter = host.World.GetSystem<PhysicsWorld>().Jitter;
            var tree = jitter.DynamicTree;
            int statics = 0, activeStatics = 0;
            foreach (var body in jitter.RigidBodies)
            {
                if (body.MotionType != Jitter2.Dynamics.MotionType.Static) continue;
                foreach (var shape in body.Shapes)
                {
                    statics++;
                    if (tree.IsActive(shape)) activeStatics++;
                }
            }
            var (slots, pairs) = tree.HashSetInfo;

            Assert.True(statics > 1000, $"the level has {statics} static shapes");
            Assert.Equal(0, activeStatics);
            Assert.InRange(slots, 1, JitterRoom.PairSlots);
            Assert.True(pairs * 2 < slots, $"{pairs} pairs in {slots} slots");
        }
        finally
        {
            LaunchOptions.Current = previous;
        }
    }
}
