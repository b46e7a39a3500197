using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Storage;
using Truckline.Engine.Tweening;
using Truckline.Game.Flow;

namespace Truckline.Game.Audio;

/// <summary>
/// The persistent sound manager: music on two sources that cross-fade, the menu track and the
/// race tracks in sequence, one-shot effects, and the master switch through mixer snapshots.
/// </summary>
public sealed class SoundManagerKetra : Component, ITweenTarget
{
    [ThreadStatic] private static SoundManagerKetra? live;

    public static SoundManagerKetra? instance => Util.Singleton.Live(live);

    // The switches and volumes the settings card shows: its switches and sliders bind to these.
    public readonly Observable<float> musicVolumeValue = new(1f);
    public readonly Observable<float> sfxVolumeValue = new(1f);
    public readonly Observable<bool> soundOnValue = new(true);
    public readonly Observable<bool> musicOnValue = new(true);
    public readonly Observable<bool> sfxOnValue = new(true);

    public float MusicVolume { get => musicVolumeValue.Value; set => musicVolumeValue.Value = value; }
    public float SfxVolume { get => sfxVolumeValue.Value; set => sfxVolumeValue.Value = value; }
    public AudioMixer? audioMixer;
    public SoundItem menuSound = new();
    public List<SoundItem> gameSound = new();
    public bool soundOn { get => soundOnValue.Value; set => soundOnValue.Value = value; }
    public bool musicOn { get => musicOnValue.Value; set => musicOnValue.Value = value; }
    public bool sfxOn { get => sfxOnValue.Value; set => sfxOnValue.Value = value; }
    public int dB = 35;
    public int currentMusic = -1;
    public int currentMusicAS;
    public int currentMusicItem = -1;
    public readonly AudioSource[] audioSource = new AudioSource[2];

    public const string SoundOnKey = "soundOn";

    /// <summary>The player's music and effects volumes, in percent, kept beside the master switch.</summary>
    public const string MusicVolumeKey = "musicVolume";
    public const string SfxVolumeKey = "sfxVolume";

    protected override void Awake()
    {
        if (!Util.Singleton.Claim(ref live, this)) return;
        Setup();
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

    private void Setup()
    {
        currentMusicItem = -1;
        currentMusic = -1;
        currentMusicAS = 0;
        audioMixer ??= World.GetSystem<AudioSystem>().Mixer;
        var musicGroup = audioMixer.FindMatchingGroups("Music").FirstOrDefault();
        for (int i = 0; i < 2; i++)
        {
            var s = SceneObject.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            s.Loop = true;
            s.SpatialBlend = 0f;
            s.RolloffMode = AudioRolloffMode.Logarithmic;
            s.OutputAudioMixerGroup = musicGroup;
            audioSource[i] = s;
        }
        soundOn = musicOn = sfxOn = true;
        LoadProgress();
        audioMixer.SetFloat("musicVol", dBVolume(MusicVolume));
        audioMixer.SetFloat("sfxVol", dBVolume(SfxVolume));
        if (soundOn) audioMixer.FindSnapshot("SoundOn")?.TransitionTo(0.1f);
        else audioMixer.FindSnapshot("SoundOff")?.TransitionTo(0f);
    }

    public float dBVolume(float v)
    {
        float a = dB * v - dB;
        return a <= -dB ? -80f : a;
    }

    public void PlayMusic(int val, int song)
    {
        if (val == currentMusic && (val != 1 || song == currentMusicItem)) return;
        currentMusic = val;
        CancelFades();

        var old = audioSource[currentMusicAS];
        if (old.IsPlaying) StartFade(currentMusicAS, old.Volume, 0f, 2f, stopAtEnd: true);

        currentMusicAS = 1 - currentMusicAS;
        var next = audioSource[currentMusicAS];
        float target = 1f;
        if (val == 1 && song >= 0 && song < gameSound.Count)
        {
            next.Clip = gameSound[song].clip;
            target = gameSound[song].volume;
            currentMusicItem = song;
        }
        else if (val == 0)
        {
            next.Clip = menuSound.clip;
            target = menuSound.volume;
        }

        if (musicOn)
        {
            next.Volume = 0f;
            if (next.Clip != null) next.Play();
            StartFade(currentMusicAS, 0f, target, 3f, stopAtEnd: false);
        }
        else
        {
            next.Volume = target;
        }
    }

    public void StopMusic(bool instant)
    {
        currentMusic = -1;
        currentMusicItem = -1;
        var s = audioSource[currentMusicAS];
        if (!s.IsPlaying) return;
        if (instant) { fades[currentMusicAS].Cancel(); s.Stop(); }
        else StartFade(currentMusicAS, s.Volume, 0f, 1f, stopAtEnd: true);
    }

    // The music's volume fades, one tween per source (its channel). They run on game time and
    // wait out a pause-all even when a track changes during it, as the race's sounds do; a change
    // of music cancels them.
    private readonly Tween[] fades = new Tween[2];
    private readonly bool[] stopAtEnd = new bool[2];

    private void StartFade(int source, float from, float to, float duration, bool stopAtEnd)
    {
        fades[source].Cancel();
        this.stopAtEnd[source] = stopAtEnd;
        fades[source] = World.Tweens.Value(SceneObject, from, to, duration, this, source).SetHoldWhilePaused();
    }

    private void CancelFades()
    {
        fades[0].Cancel();
        fades[1].Cancel();
    }

    void ITweenTarget.SetTweenValue(int channel, float value) => audioSource[channel].Volume = value;

    void ITweenTarget.TweenCompleted(int channel)
    {
        if (stopAtEnd[channel]) audioSource[channel].Stop();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void LateUpdate()
    {
        if (currentMusic != 1 || gameSound.Count == 0) return;
        var s = audioSource[currentMusicAS];
        if (s.Clip == null || !s.IsPlaying) return;
        if (s.Time >= s.Clip.Length - 4f)
            PlayMusic(1, currentMusicItem + 1 < gameSound.Count ? currentMusicItem + 1 : 0);
    }

    public void SoundOn()
    {
        if (soundOn) audioMixer?.FindSnapshot("SoundOn")?.TransitionTo(0.1f);
    }

    public void SoundOff() => audioMixer?.FindSnapshot("SoundOff")?.TransitionTo(0f);

    public void SoundToggle()
    {
        bool was = soundOn;
        soundOn = !soundOn;
        if (was) audioMixer?.FindSnapshot("SoundOff")?.TransitionTo(0f);
        else if (GameController.instance == null || !GameController.instance.pauseOn) audioMixer?.FindSnapshot("SoundOn")?.TransitionTo(0.1f);
        SaveProgress();
    }

    public void MusicToggle()
    {
        bool was = musicOn;
        musicOn = !musicOn;
        var s = audioSource[currentMusicAS];
        if (was) s.Pause();
        else if (s.IsPaused) s.UnPause();
    }

    public void SfxToggle() => sfxOn = !sfxOn;

    public void PauseMusic() => audioSource[currentMusicAS].Pause();

    public void UnPauseMusic()
    {
        var s = audioSource[currentMusicAS];
        if (s.IsPaused) s.UnPause();
    }

    /// <summary>A one-shot effect on a temporary object that removes itself when the clip ends.</summary>
    private readonly List<TempAudio> tempPool = new();
    private AudioMixerGroup? sfxGroup;

    /// <summary>
    /// A one-shot effect on a "TempAudio" object at the position, routed to the effects group.
    /// Finished objects are kept and used again rather than destroyed.
    /// </summary>
    public void PlaySound(AudioClip? clip, float volume, Vector3 position)
    {
        if (!sfxOn || clip == null) return;
        var temp = IdleEffect(out _) ?? MakeTemp();
        var s = temp.source!;
        temp.SceneObject.Transform.Position = position;
        temp.SceneObject.SetActive(true);
        s.OutputAudioMixerGroup = SfxGroup;
        s.Clip = clip;
        s.Volume = volume;
        s.Play();
        temp.remaining = clip.Length;
    }

    /// <summary>
    /// Has <paramref name="count"/> effect objects ready for use, so that the first coins of a
    /// race do not build them in the middle of it. Each new one starts silent and puts itself
    /// away in its first frame, having started once as a played one would.
    /// </summary>
    public void PrepareEffects(int count)
    {
        IdleEffect(out int idle);
        for (; idle < count; idle++) MakeTemp().remaining = 0f;
        _ = SfxGroup; // looked up now rather than at the first coin
    }

    // The put-away effect object nearest the end of the pool, or null, and how many are put
    // away; objects destroyed with a scene leave the pool on the way.
    private TempAudio? IdleEffect(out int idle)
    {
        TempAudio? found = null;
        idle = 0;
        for (int i = tempPool.Count - 1; i >= 0; i--)
        {
            var t = tempPool[i];
            if (t.IsDestroyed) { tempPool.RemoveAt(i); continue; }
            if (t.SceneObject.ActiveSelf) continue;
            idle++;
            found ??= t;
        }
        return found;
    }

    private AudioMixerGroup? SfxGroup => sfxGroup ??= audioMixer?.FindMatchingGroups("SFX").FirstOrDefault();

    private TempAudio MakeTemp()
    {
        var o = new SceneObject(World, "TempAudio");
        SceneObject.DontDestroyOnLoad(o);
        var temp = o.AddComponent<TempAudio>();
        var src = o.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Loop = false;
        temp.source = src;
        tempPool.Add(temp);
        return temp;
    }

    public void SetMusicVolume(float v)
    {
        if (v == MusicVolume) return;
        MusicVolume = v;
        audioMixer?.SetFloat("musicVol", dBVolume(v));
    }

    public void SetSFXVolume(float v)
    {
        if (v == SfxVolume) return;
        SfxVolume = v;
        audioMixer?.SetFloat("sfxVol", dBVolume(v));
    }

    public void SaveProgress()
    {
        Prefs.SetInt(SoundOnKey, soundOn ? 1 : 0);
        Prefs.SetInt(MusicVolumeKey, (int)MathF.Round(MusicVolume * 100f));
        Prefs.SetInt(SfxVolumeKey, (int)MathF.Round(SfxVolume * 100f));
        try { Prefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"truckline: the sound setting could not be saved: {e.Message}");
        }
    }

    public void LoadProgress()
    {
        soundOn = Prefs.GetInt(SoundOnKey, 1) == 1;
        MusicVolume = Math.Clamp(Prefs.GetInt(MusicVolumeKey, 100), 0, 100) / 100f;
        SfxVolume = Math.Clamp(Prefs.GetInt(SfxVolumeKey, 100), 0, 100) / 100f;
    }
}
