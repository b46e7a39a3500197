using Truckline.Content.Sounds.Effects;
using Truckline.Content.Sounds.Music;
using Truckline.Engine.Audio;

namespace Truckline.Content.Sounds;

/// <summary>
/// The game's rendered sounds, made once per run and shared. Music takes a while to render, so
/// it starts on workers the moment the game starts and the sound manager takes each track when
/// it is ready (see MusicLoader); the frame never waits for it. Tracks are kept as 16-bit
/// samples, and on disk between runs (see MusicCache), so a start usually only reads them.
/// </summary>
public static class SoundLibrary
{
    private static readonly Lazy<Task<AudioClip>> menu = new(() => Task.Run(() => Track("menu", GameMusic.MenuTrack)));
    private static readonly Lazy<Task<AudioClip>>[] race =
        Enumerable.Range(0, GameMusic.RaceTrackCount).Select(i => new Lazy<Task<AudioClip>>(() => Task.Run(() => Track($"race{i}", () => GameMusic.RaceTrack(i))))).ToArray();

    private static readonly Lock cacheLock = new();
    private static MusicCache? cache;
    private static bool cacheChosen;

    /// <summary>
    /// Where rendered music is kept between runs (the user's cache folder unless set before the
    /// first track is asked for); null keeps nothing on disk.
    /// </summary>
    public static MusicCache? Cache
    {
        get
        {
            lock (cacheLock)
            {
                if (!cacheChosen) cache = new MusicCache(MusicCache.DefaultDirectory());
                cacheChosen = true;
                return cache;
            }
        }
        set
        {
            lock (cacheLock)
            {
                cache = value;
                cacheChosen = true;
            }
        }
    }

    private static AudioClip Track(string slot, Func<AudioClip> render)
    {
        var c = Cache;
        var found = c?.TryLoad(slot);
        if (found != null) return found;
        // All four at once when none is cached (the first start after an install or a change):
        // one after another, the race tracks were still missing when the first race began.
        var clip = render().ToPcm16Clip();
        c?.Save(slot, clip);
        // A render leaves some 100 MB of working arrays behind; a background collection hands
        // them back now rather than at the next scene load, without stopping the game.
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        return clip;
    }
    private static readonly Lazy<AudioClip>[] stars =
        Enumerable.Range(0, 3).Select(i => new Lazy<AudioClip>(() => GameSounds.Star(i))).ToArray();
    private static readonly Lazy<AudioClip> click = new(Synth.Click);
    private static readonly Lazy<AudioClip> coin = new(UiSounds.Coin);
    private static readonly Lazy<AudioClip>[] engines =
        Enumerable.Range(1, GameSounds.EngineCount).Select(n => new Lazy<AudioClip>(() => GameSounds.EngineLoop(n))).ToArray();
    private static readonly Lazy<AudioClip>[] impacts =
        Enumerable.Range(0, GameSounds.ImpactVariants).Select(i => new Lazy<AudioClip>(() => GameSounds.Impact(i))).ToArray();
    private static readonly Lazy<AudioClip> skid = new(GameSounds.SkidLoop);
    private static readonly Lazy<AudioClip> nitroStart = new(GameSounds.NitroStart);
    private static readonly Lazy<AudioClip> nitroLoop = new(GameSounds.NitroLoop);
    private static readonly Lazy<AudioClip> nitroEnd = new(GameSounds.NitroEnd);
    private static readonly Lazy<AudioClip> winchPull = new(WinchSounds.Pull);
    private static readonly Lazy<AudioClip> winchStuck = new(WinchSounds.Stuck);

    /// <summary>
    /// False where nothing can hear the music (a headless run that records nothing): the tracks
    /// are then never made and stay null, which the sound manager takes as no clip, and the run
    /// keeps their 70 MB. Set before the game is installed.
    /// </summary>
    public static bool MusicWanted { get; set; } = true;

    /// <summary>The menu track once rendered; null while it is still being made.</summary>
    public static AudioClip? MenuTrack => MusicWanted ? Ready(menu.Value) : null;

    /// <summary>Race track <paramref name="i"/> once rendered; null while it is still being made.</summary>
    public static AudioClip? RaceTrack(int i) => MusicWanted ? Ready(race[i].Value) : null;

    /// <summary>Waits for every track: for tests and tools that need the music at once.</summary>
    public static void WaitForMusic()
    {
        menu.Value.Wait();
        foreach (var r in race) r.Value.Wait();
    }

    private static AudioClip? Ready(Task<AudioClip> t) => t.IsCompletedSuccessfully ? t.Result : null;
    public static int RaceTrackCount => race.Length;
    public static AudioClip Star(int i) => stars[i].Value;
    public static AudioClip Click => click.Value;
    public static AudioClip Coin => coin.Value;

    /// <summary>The engine loop of truck <paramref name="carNumber"/>, 1 to 5; every copy of that truck shares one clip.</summary>
    public static AudioClip EngineLoop(int carNumber) => engines[Math.Clamp(carNumber, 1, engines.Length) - 1].Value;

    public static int ImpactVariants => impacts.Length;
    public static AudioClip Impact(int variant) => impacts[Math.Clamp(variant, 0, impacts.Length - 1)].Value;
    public static AudioClip SkidLoop => skid.Value;
    public static AudioClip NitroStart => nitroStart.Value;
    public static AudioClip NitroLoop => nitroLoop.Value;
    public static AudioClip NitroEnd => nitroEnd.Value;
    public static AudioClip WinchPull => winchPull.Value;
    public static AudioClip WinchStuck => winchStuck.Value;

    /// <summary>
    /// Starts rendering the music on workers, one track each, and the effects on one more, so
    /// that none is synthesized on the main thread when first heard (an engine as its truck is
    /// spawned, an impact at the first bump, the skid at the first slide); safe to call more
    /// than once. The work is number crunching on arrays of our own and touches no engine state.
    /// </summary>
    public static void Warm()
    {
        effectsWarm ??= Task.Run(WarmEffects);
        if (!MusicWanted) return;
        _ = menu.Value;
        foreach (var r in race) _ = r.Value;
    }

    private static Task? effectsWarm;

    private static void WarmEffects()
    {
        _ = Click;
        _ = Coin;
        foreach (var e in engines) _ = e.Value;
        foreach (var s in stars) _ = s.Value;
        foreach (var s in impacts) _ = s.Value;
        _ = SkidLoop;
        _ = NitroStart;
        _ = NitroLoop;
        _ = NitroEnd;
    }
}
