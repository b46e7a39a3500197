namespace Truckline.Engine.Physics;

/// <summary>A distance limit of a joint, in scene units.</summary>
public struct SoftJointLimit
{
    public SoftJointLimit(float limit) => Limit = limit;

    public float Limit { get; set; }
}
