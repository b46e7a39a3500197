using Truckline.Content.Sounds.Synthesis;
using Truckline.Engine.Audio;

namespace Truckline.Content.Sounds.Music;

/// <summary>
/// The game's music, composed and synthesized here. Every track is a stereo loop of more than
/// 90 seconds whose end runs straight into its start, mastered to a peak of −1 dBFS and to the
/// same loudness as the others, so the sound manager can loop and cross-fade them as they are.
/// Each call renders afresh (a few tenths of a second per track): render a track when it is
/// first needed and keep the clip.
/// </summary>
public static class GameMusic
{
    /// <summary>The RMS every track is mastered to: about −15 dBFS, loud without squashing the drums.</summary>
    internal const float Loudness = 0.18f;

    /// <summary>How many race tracks <see cref="RaceTrack"/> knows.</summary>
    public const int RaceTrackCount = 3;

    /// <summary>"Garage Groove": the calm, swung menu track (D dorian, 100 bpm, 96 s).</summary>
    public static AudioClip MenuTrack() => Master("Garage Groove", GarageGroove.Render());

    /// <summary>
    /// One race track by index: 0 "Dust Devil" (rock, E minor, 150 bpm), 1 "Nitro Rush"
    /// (electro, A minor, 138 bpm), 2 "Mud Highway" (punk-rock, D, 160 bpm).
    /// </summary>
    public static AudioClip RaceTrack(int index) => index switch
    {
        0 => Master("Dust Devil", DustDevil.Render()),
        1 => Master("Nitro Rush", NitroRush.Render()),
        2 => Master("Mud Highway", MudHighway.Render()),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {RaceTrackCount} race tracks"),
    };

    /// <summary>Every race track, in order; renders them all at once.</summary>
    public static IReadOnlyList<AudioClip> RaceTracks()
    {
        var tracks = new AudioClip[RaceTrackCount];
        for (int i = 0; i < tracks.Length; i++) tracks[i] = RaceTrack(i);
        return tracks;
    }

    private static AudioClip Master(string name, float[] mix)
    {
        Synthesis.Master.Presence(mix, 2000f, 1f);
        Synthesis.Master.Loudness(mix, Loudness);
        return AudioClip.Create(name, mix, 2);
    }
}
