using Truckline.Content.Sounds.Effects;
using Truckline.Content.Sounds.Music;
using Truckline.Engine.Audio;

namespace Truckline.Content.Sounds;

/// <summary>
/// The game's rendered sounds, made once per run and shared. Music takes over a second to
/// render, so it starts rendering on a worker the moment the game starts and is usually ready
/// before the preloading screen has gone.
/// </summary>
public static class SoundLibrary
{
    private static readonly Lazy<AudioClip> menu = new(GameMusic.MenuTrack);
    private static readonly Lazy<AudioClip>[] race =
        Enumerable.Range(0, GameMusic.RaceTrackCount).Select(i => new Lazy<AudioClip>(() => GameMusic.RaceTrack(i))).ToArray();
    private static readonly Lazy<AudioClip>[] stars =
        Enumerable.Range(0, 3).Select(i => new Lazy<AudioClip>(() => GameSounds.Star(i))).ToArray();
    private static readonly Lazy<AudioClip> click = new(Synth.Click);
    private static readonly Lazy<AudioClip> coin = new(UiSounds.Coin);
    private static int warming;

    public static AudioClip MenuTrack => menu.Value;
    public static AudioClip RaceTrack(int i) => race[i].Value;
    public static int RaceTrackCount => race.Length;
    public static AudioClip Star(int i) => stars[i].Value;
    public static AudioClip Click => click.Value;
    public static AudioClip Coin => coin.Value;

    /// <summary>Starts rendering the music in the background; safe to call more than once.</summary>
    public static void Warm()
    {
        if (Interlocked.Exchange(ref warming, 1) == 1) return;
        // Pure number crunching on arrays of our own: nothing here touches the engine or a world.
        Task.Run(() =>
        {
            _ = menu.Value;
            foreach (var r in race) _ = r.Value;
        });
    }
}
