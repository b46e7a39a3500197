using System.Runtime.CompilerServices;

namespace Truckline.Engine.Audio;

/// <summary>
/// The game's mixer: groups Master, Music and SFX (the latter two under Master), each with a
/// volume in decibels exposed as "masterVol", "musicVol" and "sfxVol", and the snapshots
/// "SoundOn" (everything at 0 dB) and "SoundOff" (Master at -80 dB). A value set with
/// <see cref="SetFloat"/> overrides whatever the snapshots say until it is cleared.
/// </summary>
public sealed class AudioMixer
{
    public const string MasterVolume = "masterVol";
    public const string MusicVolume = "musicVol";
    public const string SfxVolume = "sfxVol";

    private static readonly string[] ParameterNames = [MasterVolume, MusicVolume, SfxVolume];

    private readonly AudioMixerGroup[] groups;
    private readonly AudioMixerSnapshot[] snapshots;
    // Per parameter: where the snapshots have it now, where a transition started and ends,
    // and the explicit value that overrides them.
    private readonly float[] snapshotValues;
    private readonly float[] fromValues;
    private readonly float[] toValues;
    private readonly float[] overrides;
    private readonly bool[] overridden;
    private double transitionElapsed;
    private float transitionDuration;
    private bool transitioning;

    internal AudioMixer(string name = "Mixer")
    {
        Name = name;
        int n = ParameterNames.Length;
        snapshotValues = new float[n];
        fromValues = new float[n];
        toValues = new float[n];
        overrides = new float[n];
        overridden = new bool[n];

        Master = new AudioMixerGroup(this, "Master", null, 0);
        Music = new AudioMixerGroup(this, "Music", Master, 1);
        Sfx = new AudioMixerGroup(this, "SFX", Master, 2);
        groups = [Master, Music, Sfx];

        var on = new AudioMixerSnapshot(this, "SoundOn", [0f, 0f, 0f]);
        var off = new AudioMixerSnapshot(this, "SoundOff", [AudioMath.MinDecibels, 0f, 0f]);
        snapshots = [on, off];
        TargetSnapshot = on;
        on.Values.CopyTo(snapshotValues, 0);
        UpdateGains();
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public AudioMixerGroup Music { get; }
    public AudioMixerGroup Sfx { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => snapshots;

    /// <summary>The snapshot last transitioned to (SoundOn at start).</summary>
    public AudioMixerSnapshot TargetSnapshot { get; private set; }

    /// <summary>True while a snapshot transition is under way.</summary>
    public bool IsTransitioning => transitioning;

    /// <summary>Groups whose path contains <paramref name="subPath"/> (ignoring case), top group first.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        ArgumentNullException.ThrowIfNull(subPath);
        return Array.FindAll(groups, g => g.Path.Contains(subPath, StringComparison.OrdinalIgnoreCase));
    }

    public AudioMixerSnapshot? FindSnapshot(string name) =>
        Array.Find(snapshots, s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Sets an exposed parameter in decibels (clamped to -80..20); false if no parameter has that name.</summary>
    public bool SetFloat(string name, float value)
    {
        int i = IndexOf(name);
        if (i < 0 || float.IsNaN(value)) return false;
        overrides[i] = Math.Clamp(value, AudioMath.MinDecibels, AudioMath.MaxDecibels);
        overridden[i] = true;
        UpdateGains();
        return true;
    }

    /// <summary>The parameter's current value: the explicit one if set, else where the snapshots have it.</summary>
    public bool GetFloat(string name, out float value)
    {
        int i = IndexOf(name);
        if (i < 0) { value = 0f; return false; }
        value = Effective(i);
        return true;
    }

    /// <summary>Hands the parameter back to the snapshots; false if no parameter has that name.</summary>
    public bool ClearFloat(string name)
    {
        int i = IndexOf(name);
        if (i < 0) return false;
        overridden[i] = false;
        UpdateGains();
        return true;
    }

    internal void TransitionTo(AudioMixerSnapshot target, float timeToReach)
    {
        if (target.Mixer != this) throw new ArgumentException("the snapshot belongs to another mixer", nameof(target));
        TargetSnapshot = target;
        if (!(timeToReach > 0f))
        {
            target.Values.CopyTo(snapshotValues, 0);
            transitioning = false;
            UpdateGains();
            return;
        }
        snapshotValues.CopyTo(fromValues, 0);
        target.Values.CopyTo(toValues, 0);
        transitionElapsed = 0.0;
        transitionDuration = timeToReach;
        transitioning = true;
    }

    /// <summary>Moves a running transition on by <paramref name="unscaledDeltaTime"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Advance(float unscaledDeltaTime)
    {
        if (!transitioning) return;
        transitionElapsed += unscaledDeltaTime;
        float t = (float)(transitionElapsed / transitionDuration);
        if (t >= 1f)
        {
            toValues.CopyTo(snapshotValues, 0);
            transitioning = false;
        }
        else
        {
            // Straight lines in decibels, which is how a fader moves.
            for (int i = 0; i < snapshotValues.Length; i++)
                snapshotValues[i] = fromValues[i] + (toValues[i] - fromValues[i]) * t;
        }
        UpdateGains();
    }

    private float Effective(int i) => overridden[i] ? overrides[i] : snapshotValues[i];

    private void UpdateGains()
    {
        for (int i = 0; i < groups.Length; i++)
        {
            var g = groups[i];
            float own = AudioMath.DbToLinear(Effective(g.Parameter));
            g.Gain = g.Parent == null ? own : own * g.Parent.Gain;
        }
    }

    private static int IndexOf(string name) => Array.IndexOf(ParameterNames, name);
}
