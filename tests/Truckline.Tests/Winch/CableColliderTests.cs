/*
 * Stretches a box that has no rigid body by changing its object's scale before each step, then
 * checks that rays and a falling ball meet it at its new length. A second test repeats the
 * stretching with a ray cast each time and requires that it allocates nothing.
 */
using System.Numerics;
using Truckline.Engine.Hosting;
using Truckline.Engine.Physics;
using PhysicsApi = Truckline.Engine.Physics.Physics;

namespace Truckline.Tests.Winch;

public sealed class CableColliderTests
{
    [Fact]
    public void A_static_box_stretched_every_step_answers_rays_and_carries_bodies_at_its_new_length()
    {
        using var host = new HeadlessHost(0.02f);
        var w = host.World;
        var beam = new SceneObject(w, "Beam");
        var box = beam.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 0.2f, 1f);
        // Half a unit forward puts the near face at z = 0, so scaling moves only the far end: a
        // scale of 11 spans 0 to 11.
        box.Center = new Vector3(0f, 0f, 0.5f);
        host.Step();
        // Not there yet: the beam reaches z = 1.
        Assert.False(PhysicsApi.Raycast(new Vector3(0f, 5f, 5.5f), -Vector3.UnitY, out _, 10f));

        for (int i = 1; i <= 20; i++)
        {
            beam.Transform.LocalScale = new Vector3(1f, 1f, 1f + i * 0.5f);
            host.Step();
        }
        // Eleven long now, and its centre moved out with the scale.
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 5f, 10.5f), -Vector3.UnitY, out var hit, 10f));
        // The top face lies at half the box's height of 0.2, which the stretch along z leaves
        // alone.
        Assert.Equal(0.1f, hit.Point.Y, 0.01f);
        Assert.Same(box, hit.Collider);
        Assert.False(PhysicsApi.Raycast(new Vector3(0f, 5f, 11.5f), -Vector3.UnitY, out _, 10f));

        var ball = new SceneObject(w, "Ball");
        ball.Transform.Position = new Vector3(0f, 1f, 9f);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Rigidbody>();
        host.RunSeconds(1f);
        // A ball of radius 0.25 resting on a top at 0.1 has its centre at 0.35, the middle of this
        // range.
        Assert.InRange(ball.Transform.Position.Y, 0.3f, 0.4f);
    }

    [Fact]
    public void Stretching_a_static_box_allocates_nothing()
    {
        using var host = new HeadlessHost(0.02f);
        var beam = new SceneObject(host.World, "Beam");
        beam.AddComponent<BoxCollider>();
        // Shared by both calls of Stretch, so the scale carries on through its cycle of 50 values
        // from 1 to 5.9.
        int frame = 0;
        void Stretch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                beam.Transform.LocalScale = new Vector3(1f, 1f, 1f + (frame++ % 50) * 0.1f);
                PhysicsApi.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 10f);
                host.Step();
            }
        }
        // A warm-up before measuring, so that one-time allocations on first use are not counted.
        Stretch(60);
        Assert.Equal(0L, Allocations.Of(() => Stretch(50)));
    }
}
