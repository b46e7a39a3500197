namespace Truckline.Engine.Physics;

/// <summary>
/// Grip of a tyre against slip: rising to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>,
/// then falling to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and beyond, all
/// scaled by <see cref="Stiffness"/>. Values are friction coefficients: force per unit of load.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip { get; set; }
    public float ExtremumValue { get; set; }
    public float AsymptoteSlip { get; set; }
    public float AsymptoteValue { get; set; }
    public float Stiffness { get; set; }

    public static WheelFrictionCurve DefaultForward => new()
    { ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f };

    public static WheelFrictionCurve DefaultSideways => new()
    { ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f };

    /// <summary>The grip at a slip (sign ignored), stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float v;
        if (slip <= ExtremumSlip) v = ExtremumSlip <= 0f ? ExtremumValue : ExtremumValue * Smooth(slip / ExtremumSlip);
        else if (slip >= AsymptoteSlip) v = AsymptoteValue;
        else
        {
            float t = (slip - ExtremumSlip) / MathF.Max(AsymptoteSlip - ExtremumSlip, 1e-6f);
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * Smooth(t);
        }
        return v * Stiffness;
    }

    /// <summary>The most grip the tyre has before it starts to slide.</summary>
    public readonly float PeakGrip => MathF.Max(ExtremumValue, AsymptoteValue) * Stiffness;

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
