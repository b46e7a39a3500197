/*
 * Holds the figures from which the builders size and place a truck's body, wheels, sounds and
 * effects, with defaults for everything but the name, so a design needs to state only what
 * differs.
 */
using System.Numerics;
using Truckline.Engine;

namespace Truckline.Content.Trucks;

/// <summary>One truck's handling and its look, as the designer tuned them.</summary>
internal sealed record TruckDesign
{
    public required string Name { get; init; }
    public float Mass { get; init; } = 40f;
    public float MaxSpeed { get; init; } = 3f;
    public float Force { get; init; } = 200f;
    public float BrakeForce { get; init; } = 120f;
    public float YawRate { get; init; } = 110f;
    /// <summary>
    /// Half the spacing, as wheels go at plus and minus this value: 0.085 sets left and right 0.17
    /// apart.
    /// </summary>
    public float HalfTrack { get; init; } = 0.085f;
    public float HalfBase { get; init; } = 0.127f;
    public float WheelRadius { get; init; } = 0.055f;
    public float MaxBoost { get; init; } = 1f;
    public float BoostBurnRate { get; init; } = 0.25f;
    public float BoostRegenRate { get; init; } = 0.05f;
    public float RotationSpeed { get; init; } = 1.5f;
    public float BodyRoll { get; init; } = 5f;
    public float DriftGrip { get; init; } = 0.5f;

    /// <summary>Chassis box: width, height, length; it sits on top of the ride height.</summary>
    public Vector3 Chassis { get; init; } = new(0.19f, 0.07f, 0.36f);
    public Vector3 Cab { get; init; } = new(0.17f, 0.08f, 0.14f);
    /// <summary>
    /// Shifts the cab's centre along the truck from its origin; its height follows from the chassis
    /// it stands on.
    /// </summary>
    public float CabZ { get; init; } = 0.01f;
    public Color Paint { get; init; } = Color.FromHex("#C8362B");
    public Color Trim { get; init; } = Color.FromHex("#2A2D33");
    public Color Glass { get; init; } = Color.FromHex("#8FB8D8");
    public TruckStyle Style { get; init; }
}

/// <summary>
/// Pickup comes first and so has value zero, which makes it the style of a design that sets none.
/// </summary>
internal enum TruckStyle
{
    Pickup,
    Buggy,
    Wagon,
    Hauler,
    Monster,
}
