using Truckline.Engine.Physics;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Garage;

/// <summary>
/// What a truck's template makes of it on the road, in the driving model's own terms: top
/// speed is its speed cap, acceleration the drive force over the mass, grip the sideways force
/// its tyres can hold over the mass, and nitro the seconds a full tank lasts.
/// </summary>
public readonly record struct TruckStats(float TopSpeed, float Acceleration, float Grip, float Nitro)
{
    public static TruckStats Of(CarController car)
    {
        float mass = car.GetComponent<Rigidbody>()?.Mass ?? 1f;
        if (mass <= 0f) mass = 1f;
        float burn = car.boostBurnRate > 0f ? car.boostBurnRate : 1f;
        return new TruckStats(
            car.MaxSpeed,
            car.Force / mass,
            car.BrakeForce * car.Coeff / mass,
            car.maxBoost / burn);
    }

    public float this[int stat] => stat switch
    {
        0 => TopSpeed,
        1 => Acceleration,
        2 => Grip,
        _ => Nitro,
    };

    public const int Count = 4;

    public static readonly string[] Names = ["Top speed", "Acceleration", "Grip", "Nitro"];

    /// <summary>
    /// The bar length, 0 to 1, of <paramref name="truck"/> in one stat: its share of the best
    /// truck's figure among <paramref name="all"/>, so that the bars are as far apart as the trucks are.
    /// </summary>
    public static float Bar(TruckStats truck, IReadOnlyList<TruckStats> all, int stat)
    {
        float hi = 0f;
        foreach (var s in all) hi = MathF.Max(hi, s[stat]);
        return hi <= 0f ? 0f : Math.Clamp(truck[stat] / hi, 0f, 1f);
    }
}
