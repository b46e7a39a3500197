/*
 * Represents a box as one physics shape that can be built, moved or resized in place. Changing the
 * centre or size calls ShapeChanged, and the building, placing and rescaling paths share At so
 * that they agree on the centre offset.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Truckline.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    /// <summary>Full edge lengths before the object's scale.</summary>
    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override void GetMassShape(Vector3 scale, out Vector3 centroid, out float volume)
    {
        centroid = center * scale;
        // Abs keeps a mirrored (negative) scale from giving a negative volume.
        var s = Abs(size * scale);
        volume = s.X * s.Y * s.Z;
    }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // A flat box still gets edges of at least 1e-4, whereas GetMassShape reports its volume as
        // 0.
        var s = Vector3.Max(Abs(size * scale), new Vector3(1e-4f));
        shapes.Add(new ColliderShape(this, new BoxShape((JVector)s), At(position, rotation, scale), rotation));
    }

    internal override bool PlaceShapes(Vector3 position, Quaternion rotation, Vector3 scale) =>
        PlaceOnlyShape(At(position, rotation, scale), rotation);

    internal override bool RescaleShapes(Vector3 scale)
    {
        if (shapes.Count != 1 || shapes[0] is not ColliderShape shape) return false;
        // False tells the caller that the shape was not resized in place.
        if (!shape.ResizeBox(Vector3.Max(Abs(size * scale), new Vector3(1e-4f)))) return false;
        // The offset scales too, so it must be placed again: centre (0, 1, 0) at scale 2 moves to
        // (0, 2, 0).
        shape.Place(At(Vector3.Zero, Quaternion.Identity, scale), Quaternion.Identity);
        return true;
    }

    private Vector3 At(Vector3 position, Quaternion rotation, Vector3 scale) => position + Vector3.Transform(center * scale, rotation);
}
