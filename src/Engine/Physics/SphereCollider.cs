/*
 * Turns a centre and radius into one sphere shape and its mass figures, with the radius kept as
 * set and scaled anew on each use, so mass and collision agree on size.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Truckline.Engine.Physics;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/>; the largest axis of the object's scale scales it.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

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

    /// <summary>
    /// The absolute values let negative radii or mirrored scales work, and the floor keeps the ball
    /// from vanishing: radius 0.5 at scale (1, -3, 2) gives 1.5, radius 0 gives 0.0001.
    /// </summary>
    private float ScaledRadius(Vector3 scale) => MathF.Max(MathF.Abs(radius) * MaxAbs(scale), 1e-4f);

    internal override void GetMassShape(Vector3 scale, out Vector3 centroid, out float volume)
    {
        centroid = center * scale;
        float r = ScaledRadius(scale);
        volume = 4f / 3f * MathF.PI * r * r * r;
    }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        shapes.Add(new ColliderShape(this, new SphereShape(ScaledRadius(scale)), At(position, rotation, scale), rotation));
    }

    /// <summary>
    /// Passes on only a pose, so a new radius takes effect through BuildShapes.
    /// </summary>
    internal override bool PlaceShapes(Vector3 position, Quaternion rotation, Vector3 scale) =>
        PlaceOnlyShape(At(position, rotation, scale), rotation);

    /// <summary>
    /// Scales before rotating, because the scale acts along the object's own axes.
    /// </summary>
    private Vector3 At(Vector3 position, Quaternion rotation, Vector3 scale) => position + Vector3.Transform(center * scale, rotation);
}
