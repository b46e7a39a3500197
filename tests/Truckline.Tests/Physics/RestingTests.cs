/*
 * Drops bodies onto a flat ground and onto a sampled terrain mesh, then checks that they stop
 * where the surface holds them. Both tests step a scene long enough for the body to land and hand
 * it to one shared check, which goes on stepping the same scene. Settling must therefore come
 * first, because any speed left over from the landing counts as a failure.
 */
using System.Numerics;
using Truckline.Engine.Physics;

namespace Truckline.Tests.Physics;

public class RestingTests
{
    /// <summary>
    /// Each rest height is the distance from the shape's centre to its lowest point: half the unit
    /// box, the sphere's radius, and half the capsule's height of 2, which includes its round caps.
    /// </summary>
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.4f)]
    [InlineData("capsule", 1f)]
    public void Body_falls_onto_a_box_and_comes_to_rest_at_its_surface(string shape, float restHeight)
    {
        using var scene = new PhysicsScene();
        scene.Ground(top: 0f);
        var o = new SceneObject(scene.World, "Faller");
        o.Transform.Position = new Vector3(0.3f, 3f, -0.2f);
        switch (shape)
        {
            case "box": o.AddComponent<BoxCollider>().Size = Vector3.One; break;
            case "sphere": o.AddComponent<SphereCollider>().Radius = 0.4f; break;
            case "capsule":
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.3f;
                c.Height = 2f;
                break;
        }
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 2f;

        scene.Steps(25);
        Assert.True(rb.Velocity.Y < -2f, "it falls under gravity");

        scene.Steps(175);
        AssertAtRest(scene, rb, restHeight);
    }

    [Fact]
    public void Box_rests_on_a_terrain_mesh_without_jitter()
    {
        using var scene = new PhysicsScene();
        static float H(float x, float z) => 0.3f * MathF.Sin(x * 0.2f) + 0.2f * MathF.Cos(z * 0.15f);
        var terrain = scene.Terrain(40, 1f, H, new Vector3(-20f, 0f, -20f));
        var rb = scene.DynamicBox("Crate", new Vector3(1.2f, 4f, 0.7f), new Vector3(1f, 1f, 1f), mass: 5f);

        scene.Steps(250);

        // The ground is uneven, so the expected height comes from the terrain under the body's
        // final position, not under its starting point.
        float surface = terrain.SampleHeight(rb.Position);
        Assert.False(float.IsNaN(surface));
        // On a gentle slope the resting centre sits about half a box above the ground under it.
        Assert.InRange(rb.Position.Y - surface, 0.35f, 0.75f);
        AssertAtRest(scene, rb, rb.Position.Y);
    }

    /// <summary>
    /// Keeps the worst speed over 100 further frames, so a single twitch fails even if the body
    /// ends where it began.
    /// </summary>
    private static void AssertAtRest(PhysicsScene scene, Rigidbody rb, float expectedHeight)
    {
        Assert.InRange(rb.Position.Y, expectedHeight - 0.05f, expectedHeight + 0.05f);
        var start = rb.Position;
        float worst = 0f;
        for (int i = 0; i < 100; i++)
        {
            scene.Steps(1);
            worst = MathF.Max(worst, rb.Velocity.Length());
        }
        Assert.True(worst < 0.05f, $"still moving at {worst} m/s");
        Assert.True(Vector3.Distance(start, rb.Position) < 0.01f, $"drifted {Vector3.Distance(start, rb.Position)} m");
        Assert.Equal(rb.Position, rb.Transform.Position);
    }
}
