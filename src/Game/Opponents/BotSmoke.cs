using Truckline.Engine;
using Truckline.Engine.Rendering;

namespace Truckline.Game.Opponents;

/// <summary>A bot vehicle's exhaust smoke, darker with the revs, and the dust behind its rear wheels.</summary>
public sealed class BotSmoke
{
    public ParticleSystem? exhaust;

    /// <summary>Wheel dust; entries 0 and 1 are behind the rear left and rear right wheels.</summary>
    public ParticleSystem?[] dust = [];

    /// <summary>The emitters of dust 0 and 1, taken when the vehicle dresses itself.</summary>
    public ParticleSystem? em0;
    public ParticleSystem? em1;
    public int partCount;

    /// <summary>The exhaust's start speed at a standstill and at full revs is scaled by this: the design's numbers are for a full-size truck.</summary>
    public float speedScale = 1f;

    public void Main(BotController controller)
    {
        var e = controller.engine;
        if (exhaust != null)
        {
            float revs = e.currentRpm / e.maxRpm;
            exhaust.StartSpeed = (e.currentRpm * 4f / e.maxRpm + 1f) * speedScale;
            float c = 0.6f - e.currentRpm / (3f * e.maxRpm);
            exhaust.StartColor = new Color(c, c, c, 1f - c);
            exhaust.EmissionRate = revs * 25f;
        }
        if (dust.Length == 0) return;
        partCount = controller.inWater ? 0 : controller.velocity > 2f ? (int)(controller.velocity * 10f) : 0;
        var rear = controller.axleInfos.Count > 1 ? controller.axleInfos[1] : null;
        if (em0 != null) em0.EmissionRate = rear?.leftWheel.collider is { IsGrounded: true } ? partCount : 0f;
        if (em1 != null) em1.EmissionRate = rear?.rightWheel.collider is { IsGrounded: true } ? partCount : 0f;
    }

    /// <summary>The exhaust colour at <paramref name="rpm"/> of <paramref name="maxRpm"/>: grey c with alpha 1 − c.</summary>
    public static Color ExhaustColour(float rpm, float maxRpm)
    {
        float c = 0.6f - rpm / (3f * maxRpm);
        return new Color(c, c, c, 1f - c);
    }
}
