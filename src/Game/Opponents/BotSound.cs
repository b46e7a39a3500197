/*
 * Maps engine and turbine state to the pitch and volume of their audio sources; the engine's pitch
 * eases by the fixed time step, so Main belongs in the physics step.
 */
using Truckline.Engine;

namespace Truckline.Game.Opponents;

/// <summary>A bot vehicle's engine and turbo sound: pitch and volume follow the engine speed and the throttle.</summary>
public sealed class BotSound
{
    public float oldPitch;
    public float targetPitch;
    public float targetVolume;

    public void Main(BotController controller)
    {
        var e = controller.engine;
        float dt = Time.fixedDeltaTime;
        if (e.sound != null)
        {
            oldPitch = e.sound.Pitch;
            // With the default 700 to 4200 rpm this gives 1 at idle and 3500 / 4200 * 1.5 + 1 =
            // 2.25 at full revs, before the jitter.
            targetPitch = MathF.Min((e.currentRpm - e.minRpm) / e.maxRpm * 1.5f + 1f + Rng.Range(-0.1f, 0.1f), 10f);
            float rate;
            if (Time.timeScale < 0.9f)
            {
                // Slow motion lowers the engine with the picture.
                targetPitch *= Time.timeScale;
                rate = 15f;
            }
            else rate = oldPitch < targetPitch ? 8f : 5f;
            e.sound.Pitch = Mathf.Lerp(oldPitch, targetPitch, dt * rate);
            // The absolute value makes braking or reversing as loud as accelerating.
            targetVolume = 1f + MathF.Abs(controller.inputs.yAxis) * 0.1f + (e.currentRpm - e.minRpm) / e.maxRpm * 0.2f;
            e.sound.Volume = targetVolume * controller.soundVolume;
        }
        if (e.hasTurbine && e.turbine.sound is { } turbo)
        {
            // The turbine drops to 0 rpm at or below its start speed, which silences the turbo
            // without easing.
            float spin = e.turbine.rpm / e.turbine.maxRpm;
            turbo.Volume = spin * 0.1f * controller.soundVolume;
            turbo.Pitch = spin * 0.5f + 0.1f;
        }
    }
}
