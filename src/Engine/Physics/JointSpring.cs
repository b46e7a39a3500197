namespace Truckline.Engine.Physics;

/// <summary>A spring with a damper; for a wheel, the suspension.</summary>
public struct JointSpring
{
    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }

    /// <summary>Force per unit of compression.</summary>
    public float Spring { get; set; }

    /// <summary>Force per unit of compression speed.</summary>
    public float Damper { get; set; }

    /// <summary>Where along the travel the spring is relaxed: 0 fully extended, 1 fully compressed.</summary>
    public float TargetPosition { get; set; }
}
