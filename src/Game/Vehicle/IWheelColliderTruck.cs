using Truckline.Engine;
using Truckline.Engine.Physics;

namespace Truckline.Game.Vehicle;

/// <summary>
/// What a wheel-collider truck (the bot and trail trucks) offers the skid marks under its wheels
/// and the winch mounted on it: its body, its tyres, its forward speed and where the winch sits.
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

    /// <summary>Signed speed along the truck's own forward axis, units per second.</summary>
    float ForwardSpeed { get; }

    /// <summary>The child "WinchHolder" where a winch is mounted; null on a truck without one.</summary>
    Transform? WinchHolder { get; }
}
