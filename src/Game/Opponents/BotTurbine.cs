using Truckline.Engine;
using Truckline.Engine.Audio;

namespace Truckline.Game.Opponents;

/// <summary>A bot engine's turbocharger: it spins up with the engine above its start speed and adds torque.</summary>
public sealed class BotTurbine
{
    public float rpm;
    public float spinupSpeedMod = 0.5f;
    public float maxRpm = 100000f;
    public float startRpm = 2000f;
    public float powerModifier = 0.3f;
    public AudioSource? sound;

    public void Main(BotEngine engine)
    {
        if (engine.currentRpm > startRpm)
            rpm = MathF.Min(Mathf.Lerp(rpm, engine.currentRpm * (maxRpm / engine.maxRpm), Time.fixedDeltaTime * spinupSpeedMod), maxRpm);
        else rpm = 0f;
    }
}
