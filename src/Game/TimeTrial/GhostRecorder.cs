using System.Numerics;
using Truckline.Engine;

namespace Truckline.Game.TimeTrial;

/// <summary>
/// Samples a truck's pose at a fixed rate of race time while it races. Everything it needs is
/// allocated when it is created, sized for the longest race it keeps, so recording costs a few
/// stores per frame. Frames rarely fall on a sample's time: the pose there is interpolated
/// between the frames either side, so a run recorded at 30 or 144 frames a second is the same.
/// A race longer than <see cref="MaxSeconds"/> stops being recorded and yields no run.
/// </summary>
public sealed class GhostRecorder : Component
{
    public const int DefaultRate = 10;

    /// <summary>Three laps take four minutes at most on the shipped tracks; a slow run gets over three times that.</summary>
    public const int MaxSeconds = 15 * 60;

    /// <summary>What the race clock reads; the recorder samples while <see cref="Recording"/> is set.</summary>
    public Func<float>? clock;

    /// <summary>The object whose pose is recorded; the recorder's own object when not set.</summary>
    public Transform? target;

    private int rate = DefaultRate;
    private Vector3[] positions = new Vector3[DefaultRate * MaxSeconds + 1];
    private Quaternion[] rotations = new Quaternion[DefaultRate * MaxSeconds + 1];
    private int count;
    private bool overflowed;
    private float lastTime;
    private Vector3 lastPosition;
    private Quaternion lastRotation;

    public bool Recording { get; private set; }

    public int SampleRate => rate;

    public int Count => count;

    /// <summary>Set when the race outlasted the room: what was kept is not a whole run.</summary>
    public bool Overflowed => overflowed;

    /// <summary>Changes the rate; the room is allocated again for it, so do it before a race.</summary>
    public void SetRate(int samplesPerSecond)
    {
        if (samplesPerSecond < 1 || samplesPerSecond > GhostFile.MaxRate) throw new ArgumentOutOfRangeException(nameof(samplesPerSecond));
        rate = samplesPerSecond;
        positions = new Vector3[rate * MaxSeconds + 1];
        rotations = new Quaternion[rate * MaxSeconds + 1];
        count = 0;
    }

    /// <summary>Starts a run at race time 0 with the pose the truck has now.</summary>
    public void Begin(Vector3 position, Quaternion rotation)
    {
        count = 0;
        overflowed = false;
        Recording = true;
        positions[0] = position;
        rotations[0] = rotation;
        count = 1;
        lastTime = 0f;
        lastPosition = position;
        lastRotation = rotation;
    }

    public void Stop() => Recording = false;

    /// <summary>Tells the recorder where the truck is at race time <paramref name="time"/>; it keeps every sample due by then.</summary>
    public void Sample(float time, Vector3 position, Quaternion rotation)
    {
        if (Recording) Add(time, position, rotation);
    }

    private void Add(float time, Vector3 position, Quaternion rotation)
    {
        if (!(time > lastTime)) return;
        while (true)
        {
            float due = count / (float)rate;
            if (due > time) break;
            if (count == positions.Length)
            {
                overflowed = true;
                Recording = false;
                return;
            }
            float f = (due - lastTime) / (time - lastTime);
            positions[count] = Vector3.Lerp(lastPosition, position, f);
            rotations[count] = Quaternion.Slerp(lastRotation, rotation, f);
            count++;
        }
        lastTime = time;
        lastPosition = position;
        lastRotation = rotation;
    }

    /// <summary>
    /// The run so far, ending at <paramref name="finishTime"/> (which gets a last sample of its own, so
    /// the replay reaches the line); null when nothing whole was recorded. Allocates: call it at the finish.
    /// </summary>
    public GhostRun? ToRun(int level, int carNumber, float finishTime, Vector3 finishPosition, Quaternion finishRotation)
    {
        if (overflowed || count < 1 || !(finishTime > 0f)) return null;
        Add(finishTime, finishPosition, finishRotation);
        Recording = false;
        if (overflowed) return null;
        int n = count;
        // The finish rarely falls on a sample: one more, a little past it, holds the pose at the line.
        var p = new Vector3[n + 1];
        var q = new Quaternion[n + 1];
        Array.Copy(positions, p, n);
        Array.Copy(rotations, q, n);
        p[n] = finishPosition;
        q[n] = finishRotation;
        return new GhostRun(level, carNumber, rate, finishTime, p, q, n + 1);
    }

    protected override void Update()
    {
        if (!Recording || clock == null) return;
        var t = target ?? Transform;
        Sample(clock(), t.Position, t.Rotation);
    }
}
