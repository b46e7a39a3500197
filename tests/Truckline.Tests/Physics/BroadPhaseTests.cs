using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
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
    public void No_jitter_world_is_made_until_something_joins_and_the_first_body_then_falls_as_ever()
    {
        using var scene = new PhysicsScene();
        scene.Steps(5);
        Assert.False(scene.Physics.HasJitter);

        var ball = scene.DynamicSphere("Ball", new Vector3(0f, 10f, 0f), 0.5f);
        double from = scene.World.Clock.FixedTime;
        scene.Steps(60);
        Assert.True(scene.Physics.HasJitter);
        // Free fall over the steps taken since it joined.
        float t = (float)(scene.World.Clock.FixedTime - from), fall = 0.5f * 9.81f * t * t;
        Assert.True(t > 0.5f);
        Assert.InRange(10f - ball.Position.Y, fall * 0.9f, fall * 1.1f);
    }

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

    /// <summary>
    /// A collider switched to a trigger and back, on a body and on a static, stops and starts
    /// pushing with the switch: the broad phase reads the switch from the shapes, which are made
    /// again when it changes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_switched_to_a_trigger_and_back_stops_and_starts_pushing(bool switchTheFloor)
    {
        using var scene = new PhysicsScene();
        var floor = scene.StaticBox("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        var box = scene.DynamicBox("Box", new Vector3(0f, 0.3f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
        var switched = switchTheFloor ? (Collider)floor : box.SceneObject.GetComponent<BoxCollider>()!;
        scene.Steps(40);
        Assert.InRange(box.Position.Y, 0.15f, 0.25f);

        switched.IsTrigger = true;
        scene.Steps(15);
        Assert.True(box.Position.Y < -0.2f, $"the box still stood at {box.Position.Y:F2} on a trigger");

        // Back up above the floor, solid again: it lands and stays.
        box.Position = new Vector3(0f, 0.5f, 0f);
        box.Velocity = Vector3.Zero;
        switched.IsTrigger = false;
        scene.Steps(50);
        Assert.InRange(box.Position.Y, 0.15f, 0.25f);
    }

    /// <summary>
    /// A box dropped onto a static mesh whose object is turned and moved comes to rest on the
    /// mesh where it now is: the triangles' planes are kept in the mesh's own frame and must follow
    /// its placement, or the pair is judged clear and the box falls through (or hangs above it).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(20f, 0f)]
    [InlineData(-25f, 60f)]
    public void A_box_dropped_on_a_turned_static_mesh_rests_on_it(float roll, float yaw)
    {
        using var scene = new PhysicsScene();
        var ramp = new SceneObject(scene.World, "Ramp");
        ramp.Transform.Position = new Vector3(0.3f, 0.5f, -0.2f);
        ramp.Transform.Rotation = Quat.Euler(0f, yaw, roll);
        ramp.AddComponent<MeshCollider>().SetMesh(
            [new(-2f, 0f, -2f), new(2f, 0f, -2f), new(2f, 0f, 2f), new(-2f, 0f, 2f)],
            [0, 2, 1, 0, 3, 2]);
        var up = Vector3.Transform(Vector3.UnitY, ramp.Transform.Rotation);
        var box = scene.DynamicBox("Box", ramp.Transform.Position + new Vector3(0f, 0.5f, 0f), new Vector3(0.3f, 0.1f, 0.2f));
        box.Drag = 2f;
        box.AngularDrag = 2f;

        scene.Steps(50);
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 30; i++)
        {
            scene.Steps(1);
            float above = Vector3.Dot(box.Position - ramp.Transform.Position, up);
            lowest = MathF.Min(lowest, above);
            highest = MathF.Max(highest, above);
        }

        Assert.True(lowest > 0.025f, $"the box sank to {lowest:F3} above the mesh");
        Assert.True(highest < 0.2f, $"the box hung {highest:F3} above the mesh");
    }

    /// <summary>
    /// A body crossing a turned box trigger is inside it exactly in the steps where Jitter's own
    /// overlap test says the two shapes meet, however much of that the box's axes settle alone.
    /// </summary>
    [Theory]
    [InlineData("box", 0f, 0f, 0f, 0.1f, 0.15f)]
    [InlineData("box", 20f, 35f, 50f, 0.1f, 0.15f)]
    [InlineData("box", 20f, 35f, 50f, 0.45f, 0.3f)]
    [InlineData("sphere", 0f, 0f, 0f, 0.1f, 0.15f)]
    [InlineData("sphere", 0f, 0f, 0f, 0.5f, -0.3f)]
    [InlineData("capsule", 70f, 10f, 0f, 0.1f, 0.15f)]
    [InlineData("capsule", 0f, 45f, 80f, 0.4f, 0.35f)]
    public void A_body_is_inside_a_turned_box_trigger_exactly_while_it_overlaps_it(string kind, float pitch, float yaw, float roll, float y, float z)
    {
        using var scene = new PhysicsScene();
        var zone = scene.StaticBox("Zone", new Vector3(0f, 0f, 0f), new Vector3(1.2f, 0.8f, 0.5f), rotation: Quat.Euler(15f, 30f, 5f));
        zone.IsTrigger = true;
        var o = new SceneObject(scene.World, "Mover");
        // Through the middle, or grazing an edge, where the box's axes alone cannot say.
        o.Transform.Position = new Vector3(-2f, y, z);
        o.Transform.Rotation = Quat.Euler(pitch, yaw, roll);
        Collider shape = kind switch
        {
            "box" => o.AddComponent<BoxCollider>(),
            "sphere" => o.AddComponent<SphereCollider>(),
            _ => o.AddComponent<CapsuleCollider>(),
        };
        if (shape is BoxCollider b) b.Size = new Vector3(0.3f, 0.2f, 0.1f);
        if (shape is SphereCollider sp) sp.Radius = 0.15f;
        if (shape is CapsuleCollider c) { c.Radius = 0.05f; c.Height = 0.5f; }
        var recorder = o.AddComponent<EventRecorder>();
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        scene.Steps(1);
        rb.Velocity = new Vector3(1.5f, 0f, 0f);

        int stepsInside = 0;
        for (int i = 0; i < 180; i++)
        {
            scene.Steps(1);
            var mine = shape.shapes[0];
            var theirs = zone.shapes[0];
            JQuaternion qa = mine.RigidBody.Orientation, qb = theirs.RigidBody.Orientation;
            JVector pa = mine.RigidBody.Position, pb = theirs.RigidBody.Position;
            bool meets = NarrowPhase.Overlap(in mine, in theirs, in qa, in qb, in pa, in pb);
            bool inside = recorder.Triggers.Count(e => e == "enter Zone") > recorder.Triggers.Count(e => e == "exit Zone");
            Assert.True(meets == inside, $"step {i}: Jitter says {(meets ? "overlapping" : "apart")}, the trigger {(inside ? "inside" : "outside")}");
            if (inside) stepsInside++;
        }
        Assert.True(stepsInside > 5, $"inside for {stepsInside} steps only");
        Assert.Equal(1, recorder.Triggers.Count(e => e == "exit Zone"));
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
