/*
 * Checks what a collision callback tells each side of a contact. A test builds a PhysicsScene,
 * puts recorders on the objects before stepping, runs enough 0.02 s steps for the contact to
 * happen and then reads the logs. Relative velocity is the other side's velocity minus one's own,
 * and the normal points from the other object towards the one being called, so both flip sign
 * between the two sides.
 */
using System.Numerics;
using Truckline.Engine.Physics;

namespace Truckline.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Landing_reports_one_contact_with_the_impact_velocity()
    {
        using var scene = new PhysicsScene();
        var ground = scene.Ground();
        var groundLog = ground.AddComponent<EventRecorder>();
        var rb = scene.DynamicBox("Crate", new Vector3(0f, 5.5f, 0f), Vector3.One);
        var log = rb.SceneObject.AddComponent<EventRecorder>();

        // 300 steps are 6 s, of which the fall takes about 1 s. A single log entry after that
        // shows that lying on the ground does not raise the enter callback again.
        scene.Steps(300);

        Assert.Equal(new[] { "hit Ground" }, log.Log);
        Assert.Equal(new[] { "hit Crate" }, groundLog.Log);
        // Falling 5 m: about sqrt(2 g h) = 9.9 m/s when it meets the ground.
        var c = log.Collisions[0];
        Assert.InRange(c.RelativeVelocity.Y, 9.0f, 10.5f);
        Assert.InRange(MathF.Abs(c.RelativeVelocity.X) + MathF.Abs(c.RelativeVelocity.Z), 0f, 0.01f);
        Assert.True(c.Normal.Y > 0.99f, "the crate's normal points up, away from the ground");
        Assert.InRange(c.Point.Y, -0.1f, 0.1f);
        var g = groundLog.Collisions[0];
        Assert.Equal(-c.RelativeVelocity, g.RelativeVelocity);
        Assert.True(g.Normal.Y < -0.99f);
        Assert.Same(rb, g.Rigidbody);
        // The ground has a collider but no Rigidbody, so the crate's side gets null here.
        Assert.Null(c.Rigidbody);
    }

    [Fact]
    public void Two_bodies_meeting_head_on_report_their_closing_speed()
    {
        using var scene = new PhysicsScene();
        var a = scene.DynamicSphere("A", new Vector3(-3f, 5f, 0f), 0.5f);
        var b = scene.DynamicSphere("B", new Vector3(3f, 5f, 0f), 0.5f);
        a.UseGravity = b.UseGravity = false;
        a.Velocity = new Vector3(4f, 0f, 0f);
        b.Velocity = new Vector3(-2f, 0f, 0f);
        var logA = a.SceneObject.AddComponent<EventRecorder>();
        var logB = b.SceneObject.AddComponent<EventRecorder>();
        // The surfaces start 5 m apart and close at 6 m/s, so they meet after about 0.83 s, or 42
        // steps, with A's front near x = -3 + 4 · 0.83 + 0.5 = 0.83.
        scene.Steps(100);
        Assert.Equal(new[] { "hit B" }, logA.Log);
        Assert.Equal(new[] { "hit A" }, logB.Log);
        Assert.Equal(-6f, logA.Collisions[0].RelativeVelocity.X, 2);
        Assert.Equal(6f, logB.Collisions[0].RelativeVelocity.X, 2);
        Assert.True(logA.Collisions[0].Normal.X < -0.99f);
        Assert.InRange(logA.Collisions[0].Point.X, 0.5f, 1.5f);
    }

    // Reads what a handler may read during its call, and nothing later.
    private sealed class ContactReader : Component
    {
        /// <summary>
        /// The Collision is kept only to compare identities later. The other values are copied out
        /// during the call, because the next contact overwrites a reused object.
        /// </summary>
        public readonly List<(Collision c, string other, float normalX, float closing)> Seen = new();
        protected internal override void OnCollisionEnter(Collision collision) =>
            Seen.Add((collision, collision.Collider.Name, collision.Normal.X, collision.RelativeVelocity.X));
    }

    [Fact]
    public void Reused_collisions_carry_each_contacts_own_values()
    {
        using var scene = new PhysicsScene();
        scene.Physics.ReuseCollisionCallbacks = true;
        var ball = scene.DynamicSphere("Ball", new Vector3(0f, 5f, 0f), 0.5f);
        ball.UseGravity = false;
        var reader = ball.SceneObject.AddComponent<ContactReader>();
        scene.StaticBox("Left", new Vector3(-3f, 5f, 0f), new Vector3(1f, 4f, 4f));
        scene.StaticBox("Right", new Vector3(3f, 5f, 0f), new Vector3(1f, 4f, 4f));

        ball.Velocity = new Vector3(5f, 0f, 0f);
        // The ball touches when its centre reaches x = 2 (wall face 2.5 less radius 0.5), after
        // 0.4 s or 20 steps. The way back to x = -2 at 3 m/s takes about 67 of the 80 steps.
        scene.Steps(40);
        ball.Velocity = new Vector3(-3f, 0f, 0f);
        scene.Steps(80);

        Assert.Equal(2, reader.Seen.Count);
        Assert.Equal(("Right", -1f), (reader.Seen[0].other, MathF.Round(reader.Seen[0].normalX)));
        Assert.Equal(("Left", 1f), (reader.Seen[1].other, MathF.Round(reader.Seen[1].normalX)));
        Assert.Equal(-5f, reader.Seen[0].closing, 1);
        Assert.Equal(3f, reader.Seen[1].closing, 1);
        // The second contact was handed the object of the first.
        Assert.Same(reader.Seen[0].c, reader.Seen[1].c);
    }
}
