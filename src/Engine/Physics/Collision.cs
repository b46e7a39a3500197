using System.Numerics;

namespace Truckline.Engine.Physics;

/// <summary>A contact that began this step, as the receiving side sees it.</summary>
public sealed class Collision
{
    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other side's velocity relative to this side at the contact point, just before they met.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The contact point in world space (the mean of the contact points).</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>The contact normal, pointing from the other side toward this one.</summary>
    public Vector3 Normal { get; internal set; }

    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other side's body, null for static geometry.</summary>
    public Rigidbody? Rigidbody => Collider.attached;

    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;
}
