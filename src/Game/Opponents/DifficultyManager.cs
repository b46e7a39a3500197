using Truckline.Engine;

namespace Truckline.Game.Opponents;

/// <summary>
/// The opponents' handicaps per difficulty: entry "DifficultyChoise" of <see cref="difficulties"/>,
/// each list indexed by opponent (player number − 2).
/// </summary>
public sealed class DifficultyManager : Component
{
    public const string DifficultyKey = "DifficultyChoise";
    public const int Opponents = 3;

    public int selectedDifficulties;
    public List<_difficulties> difficulties = new();

    public sealed class _difficulties
    {
        public List<float> addGlobalSpeedOffset = new();
        public List<int> waypointSuccesRate = new();
        public List<float> waypointMinTarget = new();
        public List<float> waypointMaxTarget = new();
        public List<int> speedSuccesRate = new();
        public List<float> speedOffset = new();
        public List<int> rotationSuccesRate = new();
        public List<float> rotationOffset = new();
    }

    /// <summary>The entry the stored choice selects, or null when the table has no such entry.</summary>
    public _difficulties? Current
    {
        get
        {
            int i = World.Prefs.GetInt(DifficultyKey, 0);
            return i >= 0 && i < difficulties.Count ? difficulties[i] : null;
        }
    }

    /// <summary>
    /// The top speed the speed offsets are measured from; 0 leaves them as plain additions to each
    /// truck's own limit. With it set, the three opponents keep their pace whichever trucks the draw
    /// gave them, so that a fast truck drawn on an early level does not make it unwinnable.
    /// </summary>
    public float referenceSpeed;

    /// <summary>The pace of level 1 and of the last level on the desktop difficulty, before the per-opponent offsets.</summary>
    public const float FirstLevelPace = 2.35f;
    public const float LastLevelPace = 4.0f;

    /// <summary>
    /// The designed table for one level of <paramref name="levels"/>: three difficulties (0 the
    /// mobile one, 1, and 2 the desktop one) and three opponents that differ in pace and in how
    /// cleanly they keep their line. Pace grows with the level; the first opponent is the quickest.
    /// </summary>
    public void Fill(int level, int levels = 15)
    {
        float t = levels > 1 ? Math.Clamp((level - 1) / (float)(levels - 1), 0f, 1f) : 0f;
        referenceSpeed = FirstLevelPace + (LastLevelPace - FirstLevelPace) * t;
        difficulties.Clear();
        for (int d = 0; d < 3; d++)
        {
            var e = new _difficulties();
            for (int k = 0; k < Opponents; k++)
            {
                // Each difficulty step below the desktop one takes pace away and adds mistakes.
                e.addGlobalSpeedOffset.Add(-0.2f * (2 - d) - 0.15f * k);
                e.waypointSuccesRate.Add(Math.Clamp(45 + 20 * d + (int)(30 * t) - 15 * k, 0, 100));
                e.waypointMinTarget.Add(-0.3f + 0.05f * d);
                e.waypointMaxTarget.Add(0.3f - 0.05f * d);
                e.speedSuccesRate.Add(Math.Clamp(50 + 15 * d + (int)(30 * t) - 10 * k, 0, 100));
                e.speedOffset.Add(-0.35f + 0.1f * d);
                e.rotationSuccesRate.Add(Math.Clamp(55 + 15 * d + (int)(25 * t) - 10 * k, 0, 100));
                e.rotationOffset.Add(-20f + 5f * d);
            }
            difficulties.Add(e);
        }
    }
}
