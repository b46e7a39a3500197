namespace Truckline.Engine.Physics;

/// <summary>A shape that takes part in collisions and queries; its layer is its object's.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps instead of pushing.</summary>
    public bool IsTrigger { get; set; }
}
