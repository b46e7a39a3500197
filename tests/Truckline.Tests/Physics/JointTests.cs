/*
 * Checks a rope made from a limited ConfigurableJoint and a FixedJoint that breaks, by letting a
 * load hang and comparing its place, and the rope's tension, with values worked out from its
 * weight.
 */
using System.Numerics;
using Truckline.Engine.Physics;

namespace Truckline.Tests.Physics;

public class JointTests
{
    [Fact]
    public void Rope_is_slack_inside_its_limit_and_holds_at_it()
    {
        using var scene = new PhysicsScene();
        var rb = scene.DynamicBox("Load", new Vector3(0f, 9f, 0f), new Vector3(0.5f, 0.5f, 0.5f), mass: 50f);
        var rope = rb.SceneObject.AddComponent<ConfigurableJoint>();
        // With no connected body set, the anchor is a fixed point in the world, here 1 m above the
        // load's start.
        rope.ConnectedAnchor = new Vector3(0f, 10f, 0f);
        rope.LinearMotion = ConfigurableJointMotion.Limited;
        rope.LinearLimit = new SoftJointLimit(4f);

        scene.Steps(15);
        // Inside the limit it falls freely: 0.3 s of free fall.
        Assert.InRange(rb.Velocity.Y, -3.3f, -2.6f);

        scene.Steps(200);
        Assert.InRange(rope.Distance, 3.9f, 4.1f);
        Assert.InRange(rb.Position.Y, 5.9f, 6.1f);
        Assert.True(rope.CurrentForce > 50f * 9.81f * 0.8f, $"rope tension {rope.CurrentForce}");

        // Reeling in shortens the rope and lifts the load.
        for (int i = 0; i < 100; i++)
        {
            // Taking 0.02 m off per step reels in at 1 m/s and ends at 4 - 99 · 0.02 = 2.02 m.
            rope.LinearLimit = new SoftJointLimit(4f - i * 0.02f);
            scene.Steps(1);
        }
        scene.Steps(50);
        Assert.InRange(rope.Distance, 1.9f, 2.15f);
    }

    [Fact]
    public void Fixed_joint_holds_a_body_to_another_and_breaks_past_its_limit()
    {
        using var scene = new PhysicsScene();
        var anchor = scene.DynamicBox("Anchor", new Vector3(0f, 10f, 0f), Vector3.One);
        anchor.IsKinematic = true;
        var load = scene.DynamicBox("Load", new Vector3(1f, 10f, 0f), Vector3.One, mass: 10f);
        var joint = load.SceneObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = anchor;
        joint.BreakForce = 2000f;
        scene.Steps(100);
        Assert.InRange(load.Position.Y, 9.9f, 10.05f);
        Assert.InRange(load.Position.X, 0.95f, 1.05f);
        Assert.True(MathF.Abs(Quaternion.Dot(load.Rotation, Quaternion.Identity)) > 0.999f);

        // The weight goes from 10 · 9.81 = 98 N, well under the break force of 2000, to about 4905
        // N, which exceeds it.
        load.Mass = 500f;
        scene.Steps(5);
        Assert.True(joint.IsBroken);
        Assert.True(joint.IsDestroyed);
        // 0.5 s of free fall is about 1.2 m, enough to get from 10 to below 9.
        scene.Steps(25);
        Assert.True(load.Position.Y < 9f, "it falls once the joint broke");
    }
}
