using System.Numerics;
using Truckline.Engine.Physics;

namespace Truckline.Tests.Physics;

public class SyncTests
{
    /// <summary>Records the body's transform as FixedUpdate sees it.</summary>
    private sealed class FixedProbe : Component
    {
        public readonly List<Vector3> Seen = new();
        public Rigidbody Body = null!;
        protected internal override void FixedUpdate()
        {
            Seen.Add(Transform.Position);
            Assert.Equal(Body.Position, Transform.Position);
        }
    }

    [Fact]
    public void Interpolated_body_shows_a_blend_between_steps_and_fixed_update_sees_the_true_pose()
    {
        // Frames of 5 ms against physics steps of 20 ms: four frames per step.
        using var scene = new PhysicsScene(frameTime: 0.005f);
        var rb = scene.DynamicSphere("Ball", Vector3.Zero, 0.5f);
        rb.UseGravity = false;
        rb.Interpolate = true;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        var probe = rb.SceneObject.AddComponent<FixedProbe>();
        probe.Body = rb;
        scene.Steps(40);

        var shown = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            scene.Steps(1);
            shown.Add(rb.Transform.Position.X);
        }
        // Shown positions advance smoothly, 5 cm a frame, never ahead of the simulation.
        for (int i = 1; i < shown.Count; i++) Assert.Equal(0.05f, shown[i] - shown[i - 1], 3);
        Assert.True(rb.Transform.Position.X <= rb.Position.X + 1e-4f);
        Assert.True(rb.Transform.Position.X > rb.Position.X - 0.2f - 1e-4f);
        // FixedUpdate saw one pose a step, 20 cm apart.
        for (int i = 1; i < probe.Seen.Count; i++) Assert.Equal(0.2f, probe.Seen[i].X - probe.Seen[i - 1].X, 3);
    }

    [Fact]
    public void Placing_an_interpolated_body_between_steps_teleports_it()
    {
        using var scene = new PhysicsScene(frameTime: 0.005f);
        var rb = scene.DynamicSphere("Ball", Vector3.Zero, 0.5f);
        rb.UseGravity = false;
        rb.Interpolate = true;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        scene.Steps(10);
        rb.Transform.Position = new Vector3(0f, 20f, 0f);
        scene.Steps(4);
        Assert.Equal(20f, rb.Position.Y, 3);
        Assert.InRange(rb.Transform.Position.X, -0.001f, 0.03f);
    }

    [Fact]
    public void Moving_a_child_collider_reshapes_the_body()
    {
        using var scene = new PhysicsScene();
        var root = new SceneObject(scene.World, "Truck");
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var bumper = new SceneObject(scene.World, "Bumper", root);
        bumper.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.2f);
        scene.Steps(1);
        Assert.True(Truckline.Engine.Physics.Physics.Raycast(new Vector3(0f, 0f, 5f), -Vector3.UnitZ, out var h));
        Assert.Equal(4.9f, h.Distance, 3);
        bumper.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        scene.Steps(1);
        Assert.True(Truckline.Engine.Physics.Physics.Raycast(new Vector3(0f, 0f, 5f), -Vector3.UnitZ, out h));
        Assert.Equal(2.9f, h.Distance, 3);
        Assert.Same(rb, h.Rigidbody);
    }

    [Fact]
    public void Parts_switched_off_and_on_again_collide_where_they_are_and_keep_their_shapes()
    {
        // A long plank on the ground with a heavy block on one end: switching the block off and on
        // moves the body's centre of mass, so the plank's shape has to move within the body each time.
        using var scene = new PhysicsScene();
        scene.Ground();
        var root = new SceneObject(scene.World, "Truck");
        root.Transform.Position = new Vector3(0f, 0.25f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        var plank = root.AddComponent<BoxCollider>();
        plank.Size = new Vector3(4f, 0.5f, 1f);
        var block = new SceneObject(scene.World, "Block", root);
        block.Transform.LocalPosition = new Vector3(1.5f, 0.75f, 0f);
        block.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        scene.Steps(30);
        var plankShape = plank.shapes.Single();

        for (int round = 0; round < 3; round++)
        {
            block.SetActive(false);
            scene.Steps(5);
            block.SetActive(true);
            scene.Steps(20);
        }

        Assert.Same(plankShape, plank.shapes.Single());
        // Still resting level where it was, and rays find both boxes where they are drawn.
        Assert.InRange(rb.Position.Y, 0.2f, 0.3f);
        Assert.InRange(MathF.Abs(rb.Position.X), 0f, 0.05f);
        foreach (var (x, top) in new[] { (-1.5f, 0.5f), (1.5f, 1.5f) })
        {
            Assert.True(Truckline.Engine.Physics.Physics.Raycast(new Vector3(x, 5f, 0f), -Vector3.UnitY, out var hit));
            Assert.Same(rb, hit.Rigidbody);
            Assert.Equal(5f - top, hit.Distance, 1);
        }
    }

    [Fact]
    public void Moving_the_centre_of_mass_back_and_forth_allocates_nothing()
    {
        // A truck moves its centre of mass as it starts and stops, and each move rebuilds its body.
        using var scene = new PhysicsScene();
        scene.Physics.ReuseCollisionCallbacks = true;
        scene.Ground();
        var rb = scene.DynamicBox("Truck", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 0.5f, 2f));
        var bumper = new SceneObject(scene.World, "Bumper", rb.SceneObject);
        bumper.Transform.LocalPosition = new Vector3(0f, 0f, 1.2f);
        bumper.AddComponent<CapsuleCollider>();
        void Shift(int i)
        {
            rb.CenterOfMass = new Vector3(0f, -0.1f, i % 2 == 0 ? 0.3f : 0f);
            scene.Steps(1);
        }
        // Settling on the ground and the first rebuilds have costs of their own, once; so does a
        // contact pair the first time it ever touches, which the rocking may bring in any round.
        // A cost per rebuild shows in every round.
        for (int i = 0; i < 4; i++) Shift(i);
        scene.Steps(30);
        for (int i = 0; i < 4; i++) Shift(i);
        var rounds = new long[3];
        for (int r = 0; r < rounds.Length; r++)
        {
            rounds[r] = Allocations.Of(() => { for (int i = 0; i < 20; i++) Shift(i); });
            if (rounds[r] == 0) return;
        }
        Assert.Fail($"every round of rebuilds allocated: {string.Join(", ", rounds)} bytes");
    }

    [Fact]
    public void Picking_up_coins_one_after_another_allocates_nothing()
    {
        // Each coin picked up takes its static body out of the world; a race picks up dozens.
        // The first world pays for the code's first run in this process; the second is measured.
        PickUpCoins();
        Assert.Equal(0L, Allocations.Of(PickUpCoins));
    }

    private static long PickUpCoins()
    {
        using var scene = new PhysicsScene();
        scene.Physics.ReuseCollisionCallbacks = true;
        scene.Ground();
        scene.DynamicBox("Truck", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 0.5f, 2f));
        var coins = new List<SceneObject>();
        for (int i = 0; i < 60; i++)
        {
            var coin = scene.StaticBox("Coin" + i, new Vector3(-15f + i * 0.5f, 1.5f, 10f), new Vector3(0.3f, 0.3f, 0.3f));
            coin.IsTrigger = true;
            coins.Add(coin.SceneObject);
        }
        // Long enough for the truck to come to rest and be put to sleep, which costs once.
        scene.Steps(100);
        coins[0].SetActive(false);
        scene.Steps(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < coins.Count; i++)
        {
            coins[i].SetActive(false);
            scene.Steps(2);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Replacing_the_scene_leaves_no_stale_bodies()
    {
        using var scene = new PhysicsScene();
        var persistent = scene.DynamicSphere("Keeper", new Vector3(0f, 5f, 0f), 0.5f);
        persistent.UseGravity = false;
        SceneObject.DontDestroyOnLoad(persistent.SceneObject);
        var log = persistent.SceneObject.AddComponent<EventRecorder>();
        scene.World.Scenes.Register("Level", w =>
        {
            var z = new SceneObject(w, "Zone");
            z.Transform.Position = new Vector3(0f, 5f, 0f);
            var box = z.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            var crate = new SceneObject(w, "Crate");
            crate.Transform.Position = new Vector3(3f, 0f, 0f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
        });
        scene.World.Scenes.Register("Empty", _ => { });
        scene.World.Scenes.LoadScene("Level");
        scene.Steps(5);
        Assert.Equal(new[] { "enter Zone" }, log.Log);
        int withLevel = scene.Physics.SimulatedBodyCount;

        scene.World.Scenes.LoadScene("Empty");
        scene.Steps(5);
        Assert.Equal(withLevel - 2, scene.Physics.SimulatedBodyCount);
        Assert.Equal(1, scene.Physics.BodyCount);
        Assert.Equal(1, scene.Physics.ColliderCount);
        Assert.False(Truckline.Engine.Physics.Physics.Raycast(new Vector3(3f, 10f, 0f), -Vector3.UnitY, 20f));
        Assert.Equal(new[] { "enter Zone" }, log.Log);
    }
}
