using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Truckline.Engine.Physics;

/// <summary>
/// Compiles, once per process, the collision and query code that a race first reaches after the
/// countdown, while the first level with ground is being built. During the countdown the trucks
/// stand on their wheel rays; the first bumper to touch the ground, the first truck to brush
/// another, the first trigger a truck drives into and the first ray to meet a truck each called
/// code the process had never run, and on one core its compiling took about a tenth of a short
/// level's race (Jitter2 is compiled at first call, and this layer's per-step methods are left
/// to the JIT). A throwaway world runs each kind of truck shape against ground triangles and
/// against each other, and casts rays at them; this layer's marked methods are compiled as
/// they are. With a core to spare the host's background warm-up may have done it already, and
/// then this only finds the code ready.
/// </summary>
internal static class RacePathPrimer
{
    private static int done;

    /// <summary>Whether the priming has run in this process.</summary>
    public static bool Done => Volatile.Read(ref done) != 0;

    public static void Run()
    {
        if (Interlocked.Exchange(ref done, 1) != 0) return;
        PrepareMarked();
        TouchShapes();
    }

    private static void PrepareMarked()
    {
        foreach (var type in typeof(PhysicsWorld).Assembly.GetTypes())
        {
            if (type.Namespace == typeof(PhysicsWorld).Namespace && !type.IsNested) HotCode.PrepareMarked(type);
        }
        // The trigger and contact pairs' sets: a struct key, so code of their own.
        HotCode.Prepare(typeof(HashSet<ColliderPair>), "Add", "AddIfNotPresent", "Contains", "FindItemIndex", "Remove");
        // A contact that ends, and what the contact callbacks read of one.
        HotCode.Prepare(typeof(JWorld), "Remove");
        HotCode.Prepare(typeof(ContactData.Contact), "get_Normal", "get_Tangent1", "get_Tangent2");
    }

    /// <summary>
    /// A box, a capsule and a ball (a truck's body, bumpers and wheels' kinds) dropped onto two
    /// ground triangles and onto each other, stepped until they touch, cast at, and pulled apart
    /// again so that the contacts end as well.
    /// </summary>
    private static void TouchShapes()
    {
        var world = new JWorld { SolveMode = Jitter2.SolveMode.Deterministic };
        try
        {
            var ground = world.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            ReadOnlySpan<JVector> corners = [new(-4f, 0f, -4f), new(4f, 0f, -4f), new(4f, 0f, 4f), new(-4f, 0f, 4f)];
            ReadOnlySpan<int> tris = [0, 2, 1, 0, 3, 2];
            var mesh = new TriangleMesh(corners, tris, ignoreDegenerated: true);
            for (int i = 0; i < mesh.Indices.Length; i++) ground.AddShape(new TriangleShape(mesh, i), MassInertiaUpdateMode.Preserve);

            var tilt = JMatrix.CreateFromQuaternion(JQuaternion.CreateRotationZ(0.3f));
            RigidBodyShape[] kinds =
            [
                new TransformedShape(new BoxShape(0.4f, 0.2f, 0.6f), new JVector(0f, 0.05f, 0f), tilt),
                new TransformedShape(new CapsuleShape(0.08f, 0.3f), new JVector(0f, 0.05f, 0f), tilt),
                new TransformedShape(new SphereShape(0.12f), new JVector(0f, 0.05f, 0f), JMatrix.Identity),
                new TransformedShape(new BoxShape(0.4f, 0.2f, 0.6f), new JVector(0f, 0.05f, 0f), JMatrix.Identity),
            ];
            var bodies = new JRigidBody[kinds.Length * 2];
            for (int i = 0; i < kinds.Length; i++)
            {
                // One of each on the ground, a little into it, and one of each across two kinds.
                var onGround = world.CreateRigidBody();
                onGround.AddShape(kinds[i]);
                // The flat box just into the ground, as a truck body lands: Jitter clips a face contact for it.
                onGround.Position = new JVector(-3f + 2f * i, i == 3 ? 0.045f : 0.02f, -2f);
                bodies[i] = onGround;
                var pair = world.CreateRigidBody();
                pair.AddShape(i % 3 == 0 ? new BoxShape(0.3f) : i % 3 == 1 ? new CapsuleShape(0.1f, 0.3f) : new SphereShape(0.1f));
                pair.Position = new JVector(-3f + 2f * i, 0.3f, 2f);
                pair.AffectedByGravity = false;
                var other = world.CreateRigidBody();
                other.AddShape(new TransformedShape(new BoxShape(0.3f), new JVector(0f, 0.05f, 0f), tilt));
                other.Position = new JVector(-3f + 2f * i + 0.25f, 0.32f, 2f);
                other.AffectedByGravity = false;
                bodies[kinds.Length + i] = pair;
            }
            for (int i = 0; i < 3; i++) world.Step(1f / 50f, false);
            foreach (var b in world.RigidBodies)
            {
                foreach (var s in b.Shapes)
                {
                    var origin = b.Position + new JVector(0.01f, 2f, 0.02f);
                    _ = ColliderShape.JitterCast(s, origin, new System.Numerics.Vector3(0f, -1f, 0f), 10f, out _, out _);
                }
            }
            // The trigger pass's overlap test, each kind against a ground triangle and a box.
            var triangle = ground.Shapes[0];
            JQuaternion still = JQuaternion.Identity;
            JVector atGround = ground.Position;
            for (int i = 0; i < kinds.Length; i++)
            {
                var shape = kinds[i];
                var body = bodies[i];
                JQuaternion q = body.Orientation;
                JVector p = body.Position;
                _ = Jitter2.Collision.NarrowPhase.Overlap(shape, triangle, q, still, p, atGround);
                var box = bodies[kinds.Length + i].Shapes[0];
                _ = Jitter2.Collision.NarrowPhase.Overlap(shape, box, q, still, p, bodies[kinds.Length + i].Position);
            }
            foreach (var b in bodies)
            {
                b.Position += new JVector(0f, 20f, 0f);
                b.Velocity = JVector.Zero;
            }
            for (int i = 0; i < 3; i++) world.Step(1f / 50f, false);
            foreach (var b in bodies) world.Remove(b);
            world.Step(1f / 50f, false);
        }
        finally
        {
            world.Dispose();
        }
    }
}
