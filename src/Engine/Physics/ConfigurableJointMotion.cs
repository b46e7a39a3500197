namespace Truckline.Engine.Physics;

/// <summary>How a <see cref="ConfigurableJoint"/> treats movement of the anchors.</summary>
public enum ConfigurableJointMotion
{
    /// <summary>The anchors stay together.</summary>
    Locked,
    /// <summary>The anchors may move apart up to the limit.</summary>
    Limited,
    /// <summary>No restriction.</summary>
    Free,
}
