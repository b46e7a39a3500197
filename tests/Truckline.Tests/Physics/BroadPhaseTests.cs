using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Physics;
using PhysicsApi = Truckline.Engine.Physics.Physics;

namespace Truckline.Tests.Physics;

/// <summary>
/// What the broad phase keeps between steps and what it lets through to Jitter's contact test:
/// few pairs, none of them for triggers, and every pair that may touch.
/// </summary>
public class BroadPhaseTests
{
    private static int Pairs(PhysicsScene scene) => scene.Physics.Jitter.DynamicTree.HashSetInfo.Count;

    [Fact]
    public void A_body_crossing_the_ground_leaves_no_wake_of_pairs_behind_it()
    {
        using var scene = new PhysicsScene();
        scene.Terrain(40, 1f, (_, _) => 0f, new Vector3(-20f, 0f, -20f));
        var ball = scene.DynamicSphere("Ball", new Vector3(-15f, 0.15f, 0.3f), 0.1f);
        ball.UseGravity = false;
        scene.Steps(1);
        ball.Velocity = new Vector3(8f, 0f, 0f);

        int most = 0;
        for (int i = 0; i < 150; i++)
        {
            scene.Steps(1);
            most = Math.Max(most, Pairs(scene));
        }

        // The triangles near the ball (some ten), not those it passed over in the last two and a
        // half seconds as well (some thirty when only Jitter's own pruning ran).
        Assert.InRange(ball.Position.X, 8f, 10f);
        Assert.InRange(most, 1, 20);
    }

    [Fact]
    public void A_trigger_on_a_body_makes_no_pairs_yet_still_meets_what_it_enters()
    {
        using var scene = new PhysicsScene();
        scene.Terrain(20, 1f, (x, _) => 0.2f * MathF.Sin(x), new Vector3(-10f, 0f, -10f));
        var post = scene.StaticBox("Post", new Vector3(3f, 0.5f, 0f), new Vector3(0.3f, 1f, 0.3f));
        var o = new SceneObject(scene.World, "Sensor");
        o.Transform.Position = new Vector3(-3f, 0.3f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.5f, 0.5f);
        box.IsTrigger = true;
        var recorder = o.AddComponent<EventRecorder>();
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        scene.Steps(1);
        rb.Velocity = new Vector3(3f, 0f, 0f);

        for (int i = 0; i < 100; i++)
        {
            scene.Steps(1);
            Assert.Equal(0, Pairs(scene));
        }
        Assert.Contains(recorder.Triggers, e => e.Contains(post.Name));
    }

    /// <summary>
    /// Shapes dropped tilted onto a slope come to rest on it: a pair that touches is never judged
    /// clear of the triangle's plane, whatever the turn of the shape and of its body.
    /// </summary>
    [Theory]
    [InlineData("box", 0, 0f, 0f, 0f)]
    [InlineData("box", 0, 25f, 40f, 35f)]
    [InlineData("sphere", 0, 10f, 20f, 30f)]
    [InlineData("capsule", 1, 0f, 0f, 0f)]
    [InlineData("capsule", 0, 0f, 30f, 0f)]
    [InlineData("capsule", 2, 40f, 10f, 60f)]
    public void A_shape_dropped_on_a_slope_rests_on_it(string kind, int direction, float pitch, float yaw, float roll)
    {
        using var scene = new PhysicsScene();
        static float Height(float x, float z) => 0.35f * x + 0.1f * z;
        scene.Terrain(16, 0.5f, Height, new Vector3(-4f, 0f, -4f));
        var o = new SceneObject(scene.World, "Dropped");
        o.Transform.Position = new Vector3(0f, 0.6f, 0f);
        o.Transform.Rotation = Quat.Euler(pitch, yaw, roll);
        float least;
        switch (kind)
        {
            case "box":
                o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.12f, 0.25f);
                least = 0.06f;
                break;
            case "sphere":
                o.AddComponent<SphereCollider>().Radius = 0.1f;
                least = 0.1f;
                break;
            default:
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Direction = direction;
                capsule.Radius = 0.06f;
                capsule.Height = 0.4f;
                least = 0.06f;
                break;
        }
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        rb.Drag = 2f;
        rb.AngularDrag = 2f;

        // Once down: the landing itself may dip into the ground for a step, as it always has.
        scene.Steps(50);
        float lowest = float.MaxValue;
        for (int i = 0; i < 50; i++)
        {
            scene.Steps(1);
            var p = rb.Position;
            lowest = MathF.Min(lowest, p.Y - Height(p.X, p.Z));
        }

        // A pair wrongly judged clear lets the shape through the ground; resting, Jitter lets it
        // sink a little way into it.
        Assert.True(lowest > 0.5f * least, $"{kind} sank to {lowest:F3} above the ground");
        var end = rb.Position;
        Assert.True(end.Y - Height(end.X, end.Z) < 0.3f, $"{kind} never came down onto the slope");
    }

    [Fact]
    public void A_ray_finds_a_body_where_it_is_now_after_a_step_or_a_teleport()
    {
        using var scene = new PhysicsScene();
        var rb = scene.DynamicBox("Crate", new Vector3(0f, 5f, 5f), new Vector3(1f, 1f, 1f));
        rb.UseGravity = false;
        scene.Steps(1);
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 5f, 0f), Vector3.UnitZ, out var h, 10f));
        Assert.Same(rb, h.Rigidbody);

        rb.Position = new Vector3(3f, 5f, 5f);
        Assert.False(PhysicsApi.Raycast(new Vector3(0f, 5f, 0f), Vector3.UnitZ, 10f));
        Assert.True(PhysicsApi.Raycast(new Vector3(3f, 5f, 0f), Vector3.UnitZ, out h, 10f));
        Assert.Equal(4.5f, h.Distance, 2);

        rb.Velocity = new Vector3(0f, 0f, 10f);
        scene.Steps(10);
        Assert.True(PhysicsApi.Raycast(new Vector3(3f, 5f, 0f), Vector3.UnitZ, out h, 20f));
        Assert.Equal(rb.Position.Z - 0.5f, h.Distance, 2);
    }
}
