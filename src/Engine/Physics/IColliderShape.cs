namespace Truckline.Engine.Physics;

/// <summary>A Jitter shape that knows which collider component it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}
