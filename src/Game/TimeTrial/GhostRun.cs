using System.Numerics;

namespace Truckline.Game.TimeTrial;

/// <summary>
/// One recorded run of a level: the player truck's pose sampled at a fixed rate of race time
/// from the start (sample i is the pose at i / <see cref="SampleRate"/> seconds), and the time
/// the run took. Poses between samples are interpolated, so a low rate still moves smoothly.
/// </summary>
public sealed class GhostRun
{
    public GhostRun(int level, int carNumber, int sampleRate, float raceTime, Vector3[] positions, Quaternion[] rotations, int count)
    {
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (count < 1 || count > positions.Length || count > rotations.Length) throw new ArgumentOutOfRangeException(nameof(count));
        Level = level;
        CarNumber = carNumber;
        SampleRate = sampleRate;
        RaceTime = raceTime;
        Positions = positions;
        Rotations = rotations;
        Count = count;
    }

    public int Level { get; }

    /// <summary>The catalogue number of the truck the run was driven in: the ghost wears its body.</summary>
    public int CarNumber { get; }

    public int SampleRate { get; }

    /// <summary>The run's finishing time in seconds.</summary>
    public float RaceTime { get; }

    public int Count { get; }

    public Vector3[] Positions { get; }

    public Quaternion[] Rotations { get; }

    /// <summary>The race time of the last sample; past it the ghost stands at its last pose.</summary>
    public float Duration => (Count - 1) / (float)SampleRate;

    /// <summary>The pose at race time <paramref name="time"/>, interpolated between the samples either side.</summary>
    public void PoseAt(float time, out Vector3 position, out Quaternion rotation)
    {
        float at = time * SampleRate;
        if (!(at > 0f))
        {
            position = Positions[0];
            rotation = Rotations[0];
            return;
        }
        int i = (int)at;
        if (i >= Count - 1)
        {
            position = Positions[Count - 1];
            rotation = Rotations[Count - 1];
            return;
        }
        float f = at - i;
        position = Vector3.Lerp(Positions[i], Positions[i + 1], f);
        rotation = Quaternion.Slerp(Rotations[i], Rotations[i + 1], f);
    }
}
