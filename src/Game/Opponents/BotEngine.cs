using Truckline.Engine;
using Truckline.Engine.Audio;

namespace Truckline.Game.Opponents;

/// <summary>
/// A bot vehicle's engine: its speed follows the driven wheels through the gearbox, its torque
/// comes from a power curve, and it revs up under load when the truck does not gain speed.
/// </summary>
public sealed class BotEngine
{
    public float maxRpm = 4200f;
    public float currentRpm;
    public float minRpm = 700f;
    public float load;
    public bool hasTurbine;
    public AudioSource? sound;
    public BotTurbine turbine = new();

    /// <summary>Power in kW at 0, 1000, … 6000 rpm.</summary>
    public float[] powerArray = [0f, 30f, 60f, 80f, 95f, 105f, 100f];

    /// <summary>
    /// The curve's power at <paramref name="rpm"/>. The fraction of the thousand multiplies the
    /// next entry itself rather than the step to it, so the power climbs inside each thousand and
    /// falls back at the next; the gearbox's shift points are tuned on that curve.
    /// </summary>
    public static float getPowerAtRpm(float[] powerArray, float rpm)
    {
        if (powerArray.Length == 0 || !(rpm >= 0f)) return 0f;
        int i = Math.Min((int)MathF.Floor(rpm / 1000f), powerArray.Length - 1);
        float f = rpm % 1000f / 1000f;
        float next = i + 1 < powerArray.Length ? powerArray[i + 1] : 0f;
        return powerArray[i] + f * next;
    }

    public void Main(BotController controller)
    {
        var t = controller.transmission;
        if (hasTurbine) turbine.Main(this);
        currentRpm = Math.Clamp(MathF.Abs(t.toEngineRpm), minRpm, maxRpm);
        t.fromEngineTorque = getPowerAtRpm(powerArray, currentRpm) * 9549f / (currentRpm + 1f);
        if (hasTurbine) t.fromEngineTorque *= turbine.rpm / turbine.maxRpm * powerModifier + 1f;
        if (t.isShifting) currentRpm = minRpm;
        float b = 0.2f - (controller.speed - controller.previousSpeed) * (1f - currentRpm / maxRpm);
        load = MathF.Max(Math.Clamp(b * 5f, 0f, 1f) * controller.inputs.yAxis, 0f);
        if (b > 0f && controller.inputs.direction != 0f)
            currentRpm += load * 2000f / (controller.speed * controller.speed + 2f);
        currentRpm = MathF.Min(currentRpm, maxRpm);
    }

    private float powerModifier => turbine.powerModifier;
}
