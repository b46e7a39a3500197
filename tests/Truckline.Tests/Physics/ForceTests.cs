/*
 * Checks how a Rigidbody answers to forces, moves, pauses, teleports and a changed centre of mass,
 * against numbers worked out for a 0.02 s step. FloatingBox supplies a body without gravity or
 * angular drag, so a velocity change comes from the tested call alone. Forces act over a step, so
 * a test applies them, calls Steps and only then reads the result.
 */
using System.Numerics;
using Truckline.Engine.Physics;

namespace Truckline.Tests.Physics;

public class ForceTests
{
    /// <summary>
    /// The torque test computes its inertia from this 2 x 1 x 1 size, so a change here breaks its
    /// expected value.
    /// </summary>
    private static Rigidbody FloatingBox(PhysicsScene scene, float mass = 2f)
    {
        var rb = scene.DynamicBox("Box", new Vector3(0f, 10f, 0f), new Vector3(2f, 1f, 1f), mass);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        return rb;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Force_at_a_point_turns_the_body_by_torque_over_inertia(float side)
    {
        using var scene = new PhysicsScene();
        var rb = FloatingBox(scene, mass: 2f);
        scene.Steps(1);

        // Pushing +z at the box's right (or left) end turns it about y, by r × F.
        var force = new Vector3(0f, 0f, 10f);
        var point = rb.WorldCenterOfMass + new Vector3(side, 0f, 0f);
        rb.AddForceAtPosition(force, point);
        scene.Steps(1);

        // A 2 x 1 x 1 box of mass 2: Iyy = m (x² + z²) / 12.
        float iyy = 2f * (4f + 1f) / 12f;
        // With r = (side, 0, 0) and F = (0, 0, 10), r × F is (0, -10 · side, 0). Iyy is 0.833, so
        // one step gives -0.24 rad/s for the right end and +0.24 for the left.
        float expected = -side * 10f / iyy * 0.02f;
        var w = rb.AngularVelocity;
        Assert.Equal(expected, w.Y, 3);
        Assert.Equal(0f, w.X, 4);
        Assert.Equal(0f, w.Z, 4);
        Assert.Equal(10f / 2f * 0.02f, rb.Velocity.Z, 4);
    }

    /// <summary>
    /// The same 10 on a mass of 2: Force gives 10 / 2 · 0.02 = 0.1, Acceleration leaves out the
    /// mass (10 · 0.02 = 0.2), Impulse leaves out the time (10 / 2 = 5) and VelocityChange leaves
    /// out both.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_as_named(ForceMode mode, float expectedSpeed)
    {
        using var scene = new PhysicsScene();
        var rb = FloatingBox(scene, mass: 2f);
        scene.Steps(1);
        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        scene.Steps(1);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 4);
        // A force counts for one step only: another step without a new call leaves the speed as it
        // was.
        scene.Steps(1);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 4);
    }

    [Fact]
    public void Relative_force_and_torque_use_the_bodys_axes()
    {
        using var scene = new PhysicsScene();
        var rb = FloatingBox(scene);
        rb.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        scene.Steps(1);
        // VelocityChange leaves out mass and inertia, so the sizes stay 4 and 1 and the test is
        // about direction.
        rb.AddRelativeForce(new Vector3(0f, 0f, 4f), ForceMode.VelocityChange);
        rb.AddRelativeTorque(new Vector3(1f, 0f, 0f), ForceMode.VelocityChange);
        scene.Steps(1);
        // Yawed 90 degrees right, local forward is world +x and local right is world -z.
        Assert.Equal(4f, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Z, 3);
        Assert.Equal(-1f, rb.AngularVelocity.Z, 3);
    }

    [Fact]
    public void Kinematic_body_ignores_gravity_and_forces_and_moves_only_where_it_is_sent()
    {
        using var scene = new PhysicsScene();
        var rb = scene.DynamicBox("Platform", new Vector3(0f, 5f, 0f), Vector3.One);
        rb.IsKinematic = true;
        scene.Steps(10);
        rb.AddForce(new Vector3(0f, 1000f, 0f));
        rb.AddTorque(new Vector3(0f, 1000f, 0f), ForceMode.Impulse);
        rb.Velocity = new Vector3(3f, 0f, 0f);
        scene.Steps(20);
        Assert.Equal(new Vector3(0f, 5f, 0f), rb.Position);
        Assert.Equal(Quaternion.Identity, rb.Rotation);

        rb.MovePosition(new Vector3(1f, 5f, 0f));
        rb.MoveRotation(Quat.Euler(0f, 30f, 0f));
        scene.Steps(1);
        Assert.True(Vector3.Distance(new Vector3(1f, 5f, 0f), rb.Transform.Position) < 1e-3f);
        // q and -q are the same rotation, hence the absolute value of the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(Quat.Euler(0f, 30f, 0f), rb.Transform.Rotation)) > 0.99999f);
        scene.Steps(10);
        Assert.True(Vector3.Distance(new Vector3(1f, 5f, 0f), rb.Position) < 1e-3f, "a move lasts one step");
    }

    [Fact]
    public void Kinematic_body_pushes_a_dynamic_one()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var pusher = scene.DynamicBox("Pusher", new Vector3(-2f, 0.5f, 0f), Vector3.One);
        pusher.IsKinematic = true;
        var crate = scene.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        scene.Steps(5);
        for (int i = 0; i < 50; i++)
        {
            // 0.04 m per step is 2 m/s. The pusher's front starts at x = -1.5, meets the crate's
            // side at -0.5 after about 25 steps and ends near 0.5, which puts the crate's centre
            // near 1.
            pusher.MovePosition(pusher.Position + new Vector3(0.04f, 0f, 0f));
            scene.Steps(1);
        }
        Assert.True(crate.Position.X > 0.5f, $"crate at {crate.Position.X}");
    }

    [Fact]
    public void Velocity_survives_a_pause_by_kinematic_and_by_time_scale_zero()
    {
        using var scene = new PhysicsScene();
        var rb = FloatingBox(scene);
        rb.Velocity = new Vector3(2f, 0f, 1f);
        rb.AngularVelocity = new Vector3(0f, 0.5f, 0f);
        scene.Steps(5);

        // The game's pause: remember the velocity, freeze by going kinematic, restore on resume.
        var stored = rb.Velocity;
        var storedSpin = rb.AngularVelocity;
        var frozenAt = rb.Position;
        rb.IsKinematic = true;
        scene.Steps(30);
        Assert.Equal(frozenAt, rb.Position);
        // The flag is cleared before the velocity is set, because a velocity given to a kinematic
        // body does not move it.
        rb.IsKinematic = false;
        rb.Velocity = stored;
        rb.AngularVelocity = storedSpin;
        scene.Steps(1);
        Assert.Equal(stored.X, rb.Velocity.X, 3);
        Assert.Equal(storedSpin.Y, rb.AngularVelocity.Y, 3);
        Assert.True(rb.Position.X > frozenAt.X + 0.03f, "it moves on after the resume");

        var before = rb.Position;
        scene.World.Clock.TimeScale = 0f;
        scene.Steps(30);
        Assert.Equal(before, rb.Position);
        scene.World.Clock.TimeScale = 1f;
        scene.Steps(1);
        Assert.Equal(stored.X, rb.Velocity.X, 3);
        // One step of travel, 2 · 0.02 = 0.04 m: the 30 frames at scale zero are not caught up
        // afterwards.
        Assert.Equal(before.X + stored.X * 0.02f, rb.Position.X, 3);
    }

    [Fact]
    public void Setting_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        using var scene = new PhysicsScene();
        var rb = FloatingBox(scene);
        rb.Velocity = new Vector3(1f, 0f, 0f);
        scene.Steps(3);
        rb.Transform.Position = new Vector3(50f, 2f, 0f);
        scene.Steps(1);
        // The step starts from the new place and still moves the body by 1 · 0.02.
        Assert.Equal(50.02f, rb.Position.X, 3);
        Assert.Equal(2f, rb.Position.Y, 3);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void Center_of_mass_follows_the_colliders_and_can_be_set()
    {
        using var scene = new PhysicsScene();
        var o = new SceneObject(scene.World, "Lopsided");
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        var child = new SceneObject(scene.World, "Weight", o);
        child.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        child.AddComponent<BoxCollider>().Size = Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        scene.Steps(1);
        // Two equal cubes at x = 0 and x = 2 balance at x = 1, so the child's collider counts
        // towards the parent's body.
        Assert.Equal(1f, rb.CenterOfMass.X, 4);
        Assert.Equal(1f, rb.WorldCenterOfMass.X, 4);

        rb.CenterOfMass = new Vector3(0f, -0.5f, 0f);
        scene.Steps(1);
        Assert.Equal(-0.5f, rb.WorldCenterOfMass.Y, 4);
        // Position is the object's origin, not its centre of mass, so shifting the centre leaves
        // it at zero.
        Assert.Equal(Vector3.Zero, rb.Position);
    }
}
