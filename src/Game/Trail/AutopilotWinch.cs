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

    /// <summary>How long an anchor just let go of is left alone.</summary>
    public const float RetryTime = 3f;

    /// <summary>Within this of the anchor a truck that moves away from it has gone past.</summary>
    public const float PassRange = 1.5f;

    public TrailRace? race;
    public BotController? truck;
    public float stalled;

    /// <summary>How long the truck has stood still on the rope.</summary>
    public float pinned;

    private System.Numerics.Vector3 anchoredAt;
    private float lastDistance = float.PositiveInfinity;
    private TrailAnchor? current, letGo;
    private float letGoUntil;
    private bool mountAsked;

    /// <summary>Winch pulls started in this run.</summary>
    public int pulls;

    /// <summary>Times the autopilot let go on its own.</summary>
    public int releases;

    protected override void Start() => truck ??= GetComponent<BotController>();

    protected override void FixedUpdate()
    {
        var t = truck;
        // A computer truck's winch: nobody's camera mounts it, so its own hand does, once the truck knows it has one.
        if (t != null && !mountAsked && t.hasWinch)
        {
            mountAsked = true;
            if (t.winch == null && TrailCamera.InstallWinch is { } install) t.winch = install(t);
        }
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
            if (anchor == null || (anchor == letGo && Time.time < letGoUntil)) return;
            current = anchor;
            anchoredAt = anchor.Transform.Position;
            w.Anchor(anchoredAt);
            if (w.Connected) pulls++;
            stalled = pinned = 0f;
            lastDistance = float.PositiveInfinity;
        }
        // Pulled as far as the rope goes (against the tree, or held by it on the far side of a crest): let go and drive on.
        pinned = MathF.Abs(t.ForwardSpeed) < StallSpeed ? pinned + Time.fixedDeltaTime : 0f;
        // Past the anchor's nearest point the pull would swing the truck's nose round to it: let go
        // as soon as the truck moves away from it.
        float distance = System.Numerics.Vector3.Distance(anchoredAt, t.Transform.Position);
        bool passed = lastDistance < PassRange && distance > lastDistance + 0.002f;
        lastDistance = MathF.Min(lastDistance, distance);
        if (passed || pinned > StallTime * 4f)
        {
            w.Pull(false);
            w.Release();
            releases++;
            // Not straight back onto the anchor it just left: that one has done what it could.
            letGo = current;
            letGoUntil = Time.time + RetryTime;
            stalled = pinned = 0f;
            return;
        }
        w.Pull(w.Connected);
    }
}
