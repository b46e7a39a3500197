using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Truckline.Engine;
using Truckline.Engine.Physics;
using PhysicsApi = Truckline.Engine.Physics.Physics;

namespace Truckline.Tests.Physics;

/// <summary>
/// Rays walk the height grids and a column grid of the other statics instead of Jitter's
/// broad-phase tree. Whatever the path, a ray must find what the tree finds: the same collider
/// at the same distance with the same normal.
/// </summary>
public class RayPathTests
{
    private static float Wave(float x, float z) => 1.5f * MathF.Sin(0.35f * x) * MathF.Cos(0.27f * z) + 0.1f * x;

    private static PhysicsScene Build()
    {
        var scene = new PhysicsScene();
        // Grids as they stand, scaled, and turned (walked in their own frame).
        scene.Terrain(30, 1.3f, Wave, new Vector3(-20f, 0f, -20f));
        var scaled = scene.Terrain(12, 1f, (x, z) => MathF.Cos(x) + 0.5f * z, Vector3.Zero);
        scaled.Transform.Position = new Vector3(25f, 1f, -10f);
        scaled.Transform.LocalScale = new Vector3(2f, 0.5f, 1.5f);
        scaled.SceneObject.Name = "Scaled";
        var turned = scene.Terrain(10, 1f, (x, z) => 0.3f * x * z / 10f, Vector3.Zero);
        turned.Transform.Position = new Vector3(-10f, 4f, 25f);
        turned.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
        turned.SceneObject.Name = "Turned";

        var rng = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            var p = new Vector3(rng.NextSingle() * 60f - 30f, rng.NextSingle() * 6f - 1f, rng.NextSingle() * 60f - 30f);
            var size = new Vector3(0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 12f);
            var box = scene.StaticBox("Box" + i, p, size, rotation: Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 3f, 0f, 0.2f));
            if (i % 7 == 0) box.IsTrigger = true;
        }
        scene.StaticBox("LongWall", new Vector3(0f, 1f, 33f), new Vector3(80f, 3f, 0.5f));
        for (int i = 0; i < 12; i++)
        {
            var o = new SceneObject(scene.World, "Log" + i);
            o.Transform.Position = new Vector3(rng.NextSingle() * 50f - 25f, rng.NextSingle() * 4f, rng.NextSingle() * 50f - 25f);
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 3f, rng.NextSingle(), 0f);
            var log = o.AddComponent<CapsuleCollider>();
            log.Direction = i % 3;
            log.Radius = 0.3f + rng.NextSingle();
            log.Height = 2f + rng.NextSingle() * 6f;
        }
        scene.DynamicBox("Crate", new Vector3(3f, 8f, 3f), new Vector3(1f, 1f, 1f));
        scene.DynamicSphere("Ball", new Vector3(-6f, 9f, -4f), 0.7f);
        scene.Steps(5);
        return scene;
    }

    // What Jitter's own tree says, under the same rules: solid colliders only, and a ray that
    // starts inside a shape does not hit it.
    private static (bool hit, string? name, float distance, Vector3 normal) Reference(PhysicsWorld world, Vector3 origin, Vector3 dir, float max)
    {
        bool found = world.Jitter.DynamicTree.RayCast(origin, dir, max,
            proxy => proxy is IColliderShape { Owner.IsTrigger: false },
            result => result.Normal.LengthSquared() > 0f,
            out var proxy, out var normal, out float lambda);
        if (!found) return (false, null, 0f, default);
        return (true, ((IColliderShape)proxy!).Owner.Name, lambda, Vector3.Normalize(normal));
    }

    [Fact]
    public void Every_ray_finds_what_the_broad_phase_tree_finds()
    {
        using var scene = Build();
        var rng = new Random(11);
        var seen = new HashSet<string>();
        for (int n = 0; n < 3000; n++)
        {
            var origin = new Vector3(rng.NextSingle() * 60f - 22f, rng.NextSingle() * 11f - 1f, rng.NextSingle() * 55f - 22f);
            Vector3 dir = (n % 5) switch
            {
                0 => -Vector3.UnitY,                                   // a wheel's ray
                1 => Vector3.UnitY,                                    // from underneath
                2 => new Vector3(rng.NextSingle() - 0.5f, 0f, rng.NextSingle() - 0.5f), // level
                _ => new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.6f, rng.NextSingle() - 0.5f),
            };
            dir = Vector3.Normalize(dir);
            float max = n % 3 == 0 ? 2f + rng.NextSingle() * 3f : 200f;

            Check(origin, dir, max, n);
        }
        // And straight at the bodies, which are small to meet by chance.
        foreach (var name in new[] { "Crate", "Ball" })
        {
            var at = SceneObject.Find(name)!.Transform.Position;
            for (int k = 0; k < 20; k++)
            {
                var from = at + new Vector3(rng.NextSingle() - 0.5f, 6f, rng.NextSingle() - 0.5f);
                Check(from, Vector3.Normalize(at - from), 20f, k);
            }
        }

        // From inside each solid, as a wheel's ray starts inside its own truck: what it is in is not hit.
        foreach (var c in SceneObject.FindObjectsOfType<Collider>())
        {
            if (c is TerrainCollider || c.IsTrigger) continue;
            for (int k = 0; k < 6; k++)
            {
                var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
                Check(c.Transform.Position, dir, 30f, k);
            }
        }

        void Check(Vector3 origin, Vector3 dir, float max, int n)
        {
            var expected = Reference(scene.Physics, origin, dir, max);
            bool hit = PhysicsApi.Raycast(origin, dir, out var h, max, PhysicsApi.AllLayers, QueryTriggerInteraction.Ignore);
            Assert.True(expected.hit == hit, $"ray {n} from {origin} along {dir}: tree says {expected.name ?? "nothing"}, got {(hit ? h.Collider.Name : "nothing")}");
            if (!hit) return;
            var name = h.Collider.Name;
            seen.Add(name.StartsWith("Box") ? "Box" : name.StartsWith("Log") ? "Log" : name);
            Assert.True(Math.Abs(expected.distance - h.Distance) < 2e-3f, $"ray {n}: tree {expected.name} at {expected.distance}, got {h.Collider.Name} at {h.Distance}");
            Assert.Equal(expected.name, h.Collider.Name);
            Assert.True(Vector3.Dot(expected.normal, h.Normal) > 0.999f, $"ray {n}: normal {h.Normal}, tree {expected.normal}");
        }
        // Every path was taken: plain, scaled and turned grids, boxes, balls and capsules, static and moving.
        Assert.Superset(new HashSet<string> { "Terrain", "Scaled", "Turned", "Box", "Log", "LongWall", "Crate", "Ball" }, seen);
    }

    [Fact]
    public void Rays_follow_statics_that_move_appear_and_go()
    {
        using var scene = new PhysicsScene();
        scene.Terrain(10, 1f, (_, _) => 0f, new Vector3(-5f, 0f, -5f));
        var post = scene.StaticBox("Post", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f));
        scene.Steps(1);
        var from = new Vector3(0f, 5f, 0f);
        Assert.True(PhysicsApi.Raycast(from, -Vector3.UnitY, out var h, 10f));
        Assert.Equal("Post", h.Collider.Name);

        post.Transform.Position = new Vector3(3f, 1f, 0f);
        scene.Steps(1);
        Assert.True(PhysicsApi.Raycast(from, -Vector3.UnitY, out h, 10f));
        Assert.Equal("Terrain", h.Collider.Name);
        Assert.Equal(5f, h.Distance, 3);
        Assert.True(PhysicsApi.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, out h, 10f));
        Assert.Equal("Post", h.Collider.Name);

        // Moved with its parent: the post's own transform was never touched.
        var stand = new SceneObject(scene.World, "Stand");
        post.Transform.SetParent(stand.Transform, worldPositionStays: true);
        stand.Transform.Position = new Vector3(0f, 0f, 2f);
        scene.Steps(1);
        Assert.True(PhysicsApi.Raycast(new Vector3(3f, 5f, 2f), -Vector3.UnitY, out h, 10f));
        Assert.Equal("Post", h.Collider.Name);

        post.SceneObject.SetActive(false);
        scene.Steps(1);
        Assert.True(PhysicsApi.Raycast(new Vector3(3f, 5f, 2f), -Vector3.UnitY, out h, 10f));
        Assert.Equal("Terrain", h.Collider.Name);

        // A grid taken off leaves nothing to hit.
        SceneObject.Find("Terrain")!.SetActive(false);
        scene.Steps(1);
        Assert.False(PhysicsApi.Raycast(from, -Vector3.UnitY, 10f));
    }

    /// <summary>
    /// The rays' own segment-against-box test answers as Jitter's does, for segments from inside,
    /// from outside, along an axis (directions with zero parts), short of the box and through it.
    /// </summary>
    [Fact]
    public void The_segment_box_test_agrees_with_Jitter_s()
    {
        var random = new Random(7);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        int crossing = 0;
        for (int n = 0; n < 20000; n++)
        {
            var min = new Vector3(R(-2f, 1f), R(-2f, 1f), R(-2f, 1f));
            Jitter2.LinearMath.JBoundingBox box = new(min, min + new Vector3(R(0.05f, 2f), R(0.05f, 2f), R(0.05f, 2f)));
            var o = new Vector3(R(-4f, 4f), R(-4f, 4f), R(-4f, 4f));
            // Aimed at a point in or near the box, so that about half of them meet it.
            var near = new Vector3(R(box.Min.X - 0.5f, box.Max.X + 0.5f), R(box.Min.Y - 0.5f, box.Max.Y + 0.5f), R(box.Min.Z - 0.5f, box.Max.Z + 0.5f));
            var d = near - o;
            // Every third ray along an axis or a plane of two, as wheel rays and flat side rays are.
            if (n % 3 == 0) d.X = 0f;
            if (n % 6 == 0) d.Z = 0f;
            if (d.LengthSquared() < 1e-4f) continue;
            d = Vector3.Normalize(d);
            float length = R(0.1f, 8f);
            Jitter2.LinearMath.JVector jo = o, jd = d * length;
            bool jitter = box.SegmentIntersect(jo, jd);
            Assert.True(jitter == RaySlab.Crosses(box, o, d, Vector3.One / d, length), $"o {o} d {d} length {length}");
            if (jitter) crossing++;
        }
        // Both answers well represented.
        Assert.InRange(crossing, 2000, 18000);
    }

    /// <summary>
    /// A ray's mask is held against the layers of a body's shapes: a body moved onto a layer the
    /// ray asks for is hit at once, without a step in between, and one moved off it is passed by.
    /// </summary>
    [Fact]
    public void A_body_whose_layer_changes_is_hit_by_what_its_new_layer_answers_to()
    {
        using var scene = new PhysicsScene();
        var crate = scene.DynamicBox("Crate", new Vector3(0f, 2f, 0f), new Vector3(1f, 1f, 1f));
        crate.UseGravity = false;
        var sensor = new SceneObject(scene.World, "Sensor", crate.SceneObject);
        var zone = sensor.AddComponent<BoxCollider>();
        zone.Size = new Vector3(3f, 3f, 3f);
        zone.IsTrigger = true;
        scene.Steps(1);
        var from = new Vector3(0f, 10f, 0f);
        int car = Layers.Mask(Layers.Car);

        Assert.False(PhysicsApi.Raycast(from, -Vector3.UnitY, out _, 20f, car, QueryTriggerInteraction.Collide));
        crate.SceneObject.Layer = Layers.Car;
        Assert.True(PhysicsApi.Raycast(from, -Vector3.UnitY, out var hit, 20f, car, QueryTriggerInteraction.Collide));
        Assert.Equal("Crate", hit.Collider.SceneObject.Name);
        // The trigger answers only to rays that take triggers.
        sensor.Layer = Layers.Car;
        Assert.True(PhysicsApi.Raycast(from, -Vector3.UnitY, out hit, 20f, car, QueryTriggerInteraction.Collide));
        Assert.Equal("Sensor", hit.Collider.SceneObject.Name);
        crate.SceneObject.Layer = Layers.Default;
        Assert.False(PhysicsApi.Raycast(from, -Vector3.UnitY, out _, 20f, car, QueryTriggerInteraction.Ignore));
        sensor.Layer = Layers.Default;
        Assert.False(PhysicsApi.Raycast(from, -Vector3.UnitY, out _, 20f, car, QueryTriggerInteraction.Collide));
    }
}
