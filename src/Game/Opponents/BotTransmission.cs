using Truckline.Engine;

namespace Truckline.Game.Opponents;

/// <summary>
/// A bot vehicle's automatic gearbox: it shifts by road speed against thresholds derived from
/// its two shift speeds of the engine, takes reverse and neutral from the throttle direction, and
/// passes no torque while a shift is in progress.
/// </summary>
public sealed class BotTransmission
{
    public const int Reverse = 0;
    public const int Neutral = 1;
    public const int First = 2;

    public float toEngineRpm;
    public int shiftUpRpm = 2700;
    public int shiftDownRpm = 1400;

    /// <summary>Reverse, neutral, then the forward gears.</summary>
    public float[] gearRatios = [-6f, 0f, 7f, 5f, 3.7f, 3f, 2.6f];
    public float finalGearRatio = 3.7f;
    public int gear;
    public float shiftDuration = 0.4f;
    public float shiftTimer;
    public bool isShifting;
    public float shiftDisableDuration = 0.7f;
    public float disableTimer;
    public bool isDisabled;
    public float fromEngineTorque;
    public float toWheelTorque;

    public void Main(BotController c)
    {
        float dt = Time.fixedDeltaTime;
        float r = c.WheelRadiusMetres;
        float driven = 0f;
        foreach (var axle in c.axleInfos)
            if (axle.motor) driven += axle.axleRpm;
        toEngineRpm = c.motorAxleCount > 0 ? driven / c.motorAxleCount * gearRatios[gear] * finalGearRatio : 0f;

        // Past the engine's highest speed no torque passes, in reverse and in every forward gear
        // alike: the engine is held at its limit, and still driving would let the wheels run away
        // from the gearing with nothing but the air to stop them.
        toWheelTorque = isShifting || MathF.Abs(toEngineRpm) > c.engine.maxRpm
            ? 0f
            : fromEngineTorque * finalGearRatio * gearRatios[gear];

        if (isShifting)
        {
            shiftTimer += dt;
            isDisabled = true;
            if (shiftTimer > shiftDuration) isShifting = false;
        }
        if (isDisabled)
        {
            disableTimer += dt;
            if (disableTimer > shiftDisableDuration) isDisabled = false;
        }
        if (!isShifting && !isDisabled)
        {
            shiftTimer = 0f;
            disableTimer = 0f;
        }

        float direction = c.inputs.direction;
        if (direction == 0f && c.velocity < 0f)
        {
            gear = Reverse;
            isShifting = true;
        }

        if (gear >= First)
        {
            if (direction < 0f)
            {
                if (c.velocity < 0.4f)
                {
                    gear = Reverse;
                    isShifting = true;
                }
            }
            else
            {
                if (c.speed > ShiftSpeed(shiftUpRpm, c.engine.load, r) && c.speed > 4f) Shifted(ShiftUp());
                else if (c.speed < ShiftSpeed(shiftDownRpm, c.engine.load, r)) Shifted(ShiftDown());
            }
        }
        else if (gear == Reverse)
        {
            if (direction > 0f) Shifted(ShiftUp());
        }
        else if (gear == Neutral)
        {
            if (direction > 0f) Shifted(ShiftUp());
            else if (direction < 0f) isShifting = false;
        }

        if (gear != Neutral && toEngineRpm < 400f && direction == 0f)
        {
            gear = Neutral;
            isShifting = true;
        }
        if (gear == Neutral && direction < 0f && c.velocity < 1f)
        {
            gear = Reverse;
            isShifting = true;
        }
    }

    // A refused attempt leaves a running shift alone: in first gear at walking pace every step
    // asks for a shift down, and letting that refusal end the shift would pass torque again
    // one step into the cut.
    private void Shifted(bool shifted)
    {
        if (shifted) isShifting = true;
    }

    /// <summary>The road speed (m/s) at which the engine turns <paramref name="rpm"/> in the present gear.</summary>
    public float ShiftSpeed(float rpm, float load, float wheelRadius) =>
        rpm * (1f + load / 10f) / finalGearRatio / gearRatios[gear] * wheelRadius * 0.10472f;

    public bool ShiftUp()
    {
        if (isShifting || isDisabled || gear >= gearRatios.Length - 1) return false;
        gear++;
        return true;
    }

    public bool ShiftDown()
    {
        if (isShifting || isDisabled || gear <= First) return false;
        gear--;
        return true;
    }
}
