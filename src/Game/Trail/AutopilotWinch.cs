using Truckline.Engine;
using Truckline.Game.Opponents;

namespace Truckline.Game.Trail;

/// <summary>
/// The autopilot's hand on the winch: when the truck stalls nose-up on a climb or stands still
/// under throttle with an anchor ahead, it anchors there and pulls until the truck has arrived
/// or is moving well on its own.
/// </summary>
public sealed class AutopilotWinch : Component
{
    /// <summary>How long the truck may stand still under throttle before the winch helps.</summary>
    public const float StallTime = 0.6f;

    /// <summary>Below this forward speed (units per second) the truck counts as stalled.</summary>
    public const float StallSpeed = 0.12f;

    /// <summary>Nose-up pitch (degrees) from which a climb counts as steep.</summary>
    public const float SteepPitch = 16f;

    public TrailRace? race;
    public BotController? truck;
    public float stalled;

    /// <summary>Winch pulls started in this run.</summary>
    public int pulls;

    protected override void Start() => truck ??= GetComponent<BotController>();

    protected override void FixedUpdate()
    {
        var t = truck;
        var w = t?.winch;
        if (t == null || w == null || race == null || t.finishedLaps || t.drowned) return;
        float pitch = t.Transform.EulerAngles.X;
        float noseUp = pitch > 180f ? 360f - pitch : 0f;
        bool pushing = t.inputs.yAxis > 0.2f;
        stalled = pushing && t.ForwardSpeed < StallSpeed ? stalled + Time.fixedDeltaTime : 0f;
        if (!w.Connected)
        {
            if (stalled < StallTime && !(noseUp > SteepPitch && t.ForwardSpeed < StallSpeed * 3f)) return;
            var anchor = TrailAnchor.Ahead(race.anchors, t.Transform.Position, t.Transform.Forward, TrailPlayerInput.WinchReach);
            if (anchor == null) return;
            w.Anchor(anchor.Transform.Position);
            if (w.Connected) pulls++;
            stalled = 0f;
        }
        w.Pull(w.Connected);
    }
}
