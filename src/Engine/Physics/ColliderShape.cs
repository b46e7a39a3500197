using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Truckline.Engine.Physics;

/// <summary>A convex primitive placed in its body's frame, tagged with its collider.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    private enum Kind { Other, Box, Sphere, Capsule }

    private readonly Kind kind;
    private Vector3 at;
    private Quaternion rotation;
    private Vector3 halfExtents;
    private readonly float radius, halfLength;

    public ColliderShape(Collider owner, RigidBodyShape shape, Vector3 translation, Quaternion rotation)
        : base(shape, translation, JMatrix.CreateFromQuaternion(rotation))
    {
        Owner = owner;
        Trigger = owner.IsTrigger;
        at = translation;
        this.rotation = Quaternion.Normalize(rotation);
        switch (shape)
        {
            case BoxShape box: kind = Kind.Box; halfExtents = (Vector3)box.Size * 0.5f; break;
            case SphereShape sphere: kind = Kind.Sphere; radius = sphere.Radius; break;
            case CapsuleShape capsule: kind = Kind.Capsule; radius = capsule.Radius; halfLength = capsule.Length * 0.5f; break;
        }
    }

    public Collider Owner { get; }

    /// <summary>
    /// Whether its collider was a trigger when the shape was made: a collider switched between
    /// trigger and solid gets new shapes, so this stays true to it, and the broad phase asks it
    /// of both shapes of every pair it keeps, every step, without reaching for the collider.
    /// </summary>
    public readonly bool Trigger;

    /// <summary>Moves the shape within its body's frame; only while it is on no body.</summary>
    public void Place(Vector3 translation, Quaternion rotation)
    {
        if (RigidBody != null) throw new InvalidOperationException("a shape on a body cannot be moved");
        at = translation;
        this.rotation = Quaternion.Normalize(rotation);
        Translation = translation;
        Transformation = JMatrix.CreateFromQuaternion(rotation);
    }

    /// <summary>
    /// Gives a box new edge lengths in place, so that a static box that is stretched every frame
    /// (a winch's cable) is not made again, and allocates nothing; only while it is on no body.
    /// False for any other shape.
    /// </summary>
    public bool ResizeBox(Vector3 size)
    {
        if (RigidBody != null) throw new InvalidOperationException("a shape on a body cannot be resized");
        if (kind != Kind.Box || OriginalShape is not BoxShape box) return false;
        box.Size = size;
        halfExtents = size * 0.5f;
        return true;
    }

    /// <summary>
    /// Where a unit-direction ray from outside first meets the shape, nearer than <paramref name="best"/>;
    /// a ray that starts inside does not hit it. Boxes and balls are solved in closed form, and a
    /// start inside a capsule is caught before Jitter's iterative cast, which is what a wheel's ray
    /// from within its own truck costs most of its time on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool RayCast(JRigidBody body, Vector3 origin, Vector3 dir, float best, out float lambda, out Vector3 normal)
    {
        lambda = 0f;
        normal = default;
        if (kind == Kind.Other) return JitterCast(origin, dir, best, out lambda, out normal);

        Quaternion bodyRot = body.Orientation;
        var toBody = Quaternion.Conjugate(bodyRot);
        var toShape = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform(Vector3.Transform(origin - (Vector3)body.Position, toBody) - at, toShape);
        var d = Vector3.Transform(Vector3.Transform(dir, toBody), toShape);
        Vector3 n;
        switch (kind)
        {
            case Kind.Box:
                if (!RayBox(o, d, halfExtents, out lambda, out n)) return false;
                break;
            case Kind.Sphere:
                if (!RaySphere(o, d, Vector3.Zero, radius, out lambda, out n)) return false;
                break;
            default:
                {
                    float y = Math.Clamp(o.Y, -halfLength, halfLength);
                    if (Vector3.DistanceSquared(o, new Vector3(0f, y, 0f)) <= radius * radius) return false;
                    return JitterCast(origin, dir, best, out lambda, out normal);
                }
        }
        if (lambda >= best) return false;
        normal = Vector3.Transform(Vector3.Transform(n, rotation), bodyRot);
        return true;
    }

    /// <summary>
    /// Whether the whole shape lies more than <paramref name="margin"/> to one side of the plane of
    /// points x with n·x = <paramref name="offset"/> (n of unit length), posed as its body is now.
    /// False for shapes it cannot bound so.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool ClearOfPlane(JRigidBody body, Vector3 n, float offset, float margin)
    {
        if (!Extent(body, n, out float centre, out float reach)) return false;
        float d = centre - offset;
        return d - reach > margin || d + reach < -margin;
    }

    /// <summary>
    /// Where the shape's centre lies along a unit direction (n·centre) and how far the shape
    /// reaches from it either way, posed as its body is now; false for shapes it cannot bound so.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Extent(JRigidBody body, Vector3 n, out float centre, out float reach)
    {
        centre = reach = 0f;
        if (kind == Kind.Other) return false;
        Quaternion bodyRot = body.Orientation;
        centre = Vector3.Dot(n, (Vector3)body.Position + Vector3.Transform(at, bodyRot));
        var local = Vector3.Transform(Vector3.Transform(n, Quaternion.Conjugate(bodyRot)), Quaternion.Conjugate(rotation));
        reach = kind switch
        {
            Kind.Box => MathF.Abs(local.X) * halfExtents.X + MathF.Abs(local.Y) * halfExtents.Y + MathF.Abs(local.Z) * halfExtents.Z,
            Kind.Sphere => radius,
            _ => MathF.Abs(local.Y) * halfLength + radius,
        };
        return true;
    }

    /// <summary>
    /// What this box's own three axes alone tell of its overlap with <paramref name="other"/>:
    /// apart along one of them by more than <paramref name="margin"/> (false), or inside the box
    /// along all three by more than it (true). Null when it takes a full test, or this is no box.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool? BoxOverlap(JRigidBody body, ColliderShape other, JRigidBody otherBody, float margin)
    {
        if (kind != Kind.Box) return null;
        Quaternion bodyRot = body.Orientation;
        var centre = (Vector3)body.Position + Vector3.Transform(at, bodyRot);
        bool inside = true;
        for (int k = 0; k < 3; k++)
        {
            var unit = k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ;
            float h = k == 0 ? halfExtents.X : k == 1 ? halfExtents.Y : halfExtents.Z;
            var axis = Vector3.Transform(Vector3.Transform(unit, rotation), bodyRot);
            if (!other.Extent(otherBody, axis, out float c, out float r)) return null;
            float d = MathF.Abs(c - Vector3.Dot(axis, centre));
            if (d > h + r + margin) return false;
            if (d + r > h - margin) inside = false;
        }
        return inside ? true : null;
    }

    private bool JitterCast(Vector3 origin, Vector3 dir, float best, out float lambda, out Vector3 normal) =>
        JitterCast(this, origin, dir, best, out lambda, out normal);

    /// <summary>Jitter's own cast against any shape, nearer than <paramref name="best"/>, a start inside not counting.</summary>
    internal static bool JitterCast(RigidBodyShape shape, Vector3 origin, Vector3 dir, float best, out float lambda, out Vector3 normal)
    {
        JVector jo = origin, jd = dir;
        bool hit = shape.RayCast(jo, jd, out var n, out lambda);
        normal = n;
        // Jitter reports a start inside the shape with no normal: that is no hit.
        return hit && lambda < best && n.LengthSquared() > 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool RayBox(Vector3 o, Vector3 d, Vector3 h, out float enter, out Vector3 normal)
    {
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z;
            float dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float hk = k == 0 ? h.X : k == 1 ? h.Y : h.Z;
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (ok < -hk || ok > hk) { enter = 0f; normal = default; return false; }
                continue;
            }
            float t1 = (-hk - ok) / dk, t2 = (hk - ok) / dk;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = k; sign = s; }
            if (t2 < tmax) tmax = t2;
        }
        enter = tmin;
        normal = default;
        // Behind, missed, or starting inside (or on the surface).
        if (axis < 0 || tmin > tmax || tmin <= 0f) return false;
        normal = axis == 0 ? new Vector3(sign, 0f, 0f) : axis == 1 ? new Vector3(0f, sign, 0f) : new Vector3(0f, 0f, sign);
        return true;
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float enter, out Vector3 normal)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = m.LengthSquared() - r * r;
        enter = 0f;
        normal = default;
        if (cc <= 0f) return false;
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        enter = -b - MathF.Sqrt(disc);
        normal = Vector3.Normalize(m + d * enter);
        return true;
    }
}
