using System.Numerics;

namespace Truckline.Engine.Physics;

/// <summary>A contact that began this step, as the receiving side sees it.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public Vector3 RelativeVelocity { get; internal set; }
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public SceneObject SceneObject => Collider.SceneObject;
}
