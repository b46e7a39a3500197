using Truckline.Engine;
using Truckline.Engine.Physics;

namespace Truckline.Game.Vehicle;

/// <summary>
/// What a wheel-collider truck (the bot trucks, the winch truck) shows its wheels' skid marks and
/// the winch mounted on it.
/// </summary>
public interface IWheelColliderTruck
{
    Rigidbody? Body { get; }

    /// <summary>Width of the tyre, and so of its mark.</summary>
    float WheelWidth { get; }

    /// <summary>How far outboard of the wheel collider's contact point the tyre's middle runs.</summary>
    float WheelOffset { get; }

    /// <summary>Tyres in water leave no marks.</summary>
    bool InWater { get; }

    /// <summary>Speed along the truck's own forward axis, negative while it rolls backwards.</summary>
    float ForwardSpeed { get; }

    /// <summary>Where a winch sits on the truck; null to look for a child named "WinchHolder".</summary>
    Transform? WinchHolder { get; }
}
