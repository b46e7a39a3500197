using System.Numerics;

namespace Truckline.Engine.Physics;

/// <summary>Where a <see cref="WheelCollider"/> touches the ground and how its tyre slips.</summary>
public struct WheelHit
{
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }

    /// <summary>The rolling direction along the ground.</summary>
    public Vector3 ForwardDir { get; internal set; }

    /// <summary>The axle direction along the ground.</summary>
    public Vector3 SidewaysDir { get; internal set; }

    /// <summary>The suspension force pressing the tyre on the ground, in newtons.</summary>
    public float Force { get; internal set; }

    /// <summary>Slip in the rolling direction: negative while the tyre spins faster than the ground passes (driving), positive while it lags (braking).</summary>
    public float ForwardSlip { get; internal set; }

    /// <summary>Slip across the tyre: the sideways speed over the rolling speed, signed along <see cref="SidewaysDir"/>.</summary>
    public float SidewaysSlip { get; internal set; }

    public Collider Collider { get; internal set; }
}
