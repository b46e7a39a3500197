/*
 * Turns a centre, radius, tip-to-tip height and axis into a single Jitter capsule in the body's
 * frame. Setters store the value and call ShapeChanged, leaving the building to a later
 * BuildShapes. Dimensions feeds both that shape and the mass volume, so the two agree, while
 * PlaceShapes only moves a shape already built.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Truckline.Engine.Physics;

/// <summary>
/// A capsule around <see cref="Center"/>: a cylinder with half-ball ends, <see cref="Height"/>
/// long from tip to tip, along the local axis <see cref="Direction"/> (0 x, 1 y, 2 z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    /// <summary>From tip to tip, the end caps included.</summary>
    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    /// <summary>The axis the capsule runs along: 0 x, 1 y, 2 z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            // As a uint a negative value becomes huge, so one comparison rejects both ends.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "a capsule runs along axis 0 (x), 1 (y) or 2 (z)");
            direction = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// The caps' 2r comes off the height because CapsuleShape takes the cylinder's length alone.
    /// Along y with radius 0.5, height 2 and scale (1, 3, 2), r is 1 and the cylinder 6 - 2 = 4; a
    /// height under 2r leaves a ball.
    /// </summary>
    private void Dimensions(Vector3 scale, out float r, out float cylinder)
    {
        var s = Abs(scale);
        float axis = direction switch { 0 => s.X, 1 => s.Y, _ => s.Z };
        float across = direction switch { 0 => MathF.Max(s.Y, s.Z), 1 => MathF.Max(s.X, s.Z), _ => MathF.Max(s.X, s.Y) };
        r = MathF.Max(MathF.Abs(radius) * across, 1e-4f);
        cylinder = MathF.Max(MathF.Abs(height) * axis - 2f * r, 0f);
    }

    /// <summary>
    /// Jitter's capsule runs along its own y, which this turns onto x or z.
    /// </summary>
    private Quaternion AxisRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override void GetMassShape(Vector3 scale, out Vector3 centroid, out float volume)
    {
        centroid = center * scale;
        Dimensions(scale, out float r, out float c);
        // Cylinder πr²c plus ball 4/3πr³, with πr² factored out.
        volume = MathF.PI * r * r * (c + 4f / 3f * r);
    }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Dimensions(scale, out float r, out float c);
        shapes.Add(new ColliderShape(this, new CapsuleShape(r, c), At(position, rotation, scale), rotation * AxisRotation));
    }

    internal override bool PlaceShapes(Vector3 position, Quaternion rotation, Vector3 scale) =>
        PlaceOnlyShape(At(position, rotation, scale), rotation * AxisRotation);

    private Vector3 At(Vector3 position, Quaternion rotation, Vector3 scale) => position + Vector3.Transform(center * scale, rotation);
}
