using System.Numerics;
using System.Runtime.CompilerServices;

namespace Truckline.Engine.Audio;

/// <summary>
/// Plays a clip, looped or once, with one-shots mixed over it. It runs on real time, so it
/// keeps playing at time scale 0. A 3D source (spatial blend 1) fades with its distance to
/// the listener and pans by which side of the listener it is on.
/// </summary>
public sealed class AudioSource : Component
{
    private const int MaxOneShots = 32;
    private const float MaxPitch = 3f;

    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float panStereo;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private Voice main;
    private bool mainPlaying;
    private bool paused;
    private Voice[] oneShots = new Voice[4];
    private int oneShotCount;
    private AudioSystem? system;
    internal int SystemIndex = -1;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            // A new clip does not carry on from the old one's play head.
            mainPlaying = false;
            main = default;
            clip = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>Starts playing whenever the source becomes enabled and active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 to 1.</summary>
    public float Volume { get => volume; set => volume = Mathf.Clamp01(value); }

    /// <summary>
    /// Playback rate, -3 to 3: 2 plays an octave up and twice as fast, a negative pitch plays
    /// backwards, 0 holds the play head still and silent.
    /// </summary>
    public float Pitch { get => pitch; set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, -MaxPitch, MaxPitch); }

    /// <summary>Silences the source while it keeps playing on.</summary>
    public bool Mute { get; set; }

    /// <summary>0 for a plain 2D sound, 1 for fully 3D, in between a blend of both.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Mathf.Clamp01(value); }

    /// <summary>Left-right balance of the 2D part, -1 (left) to 1 (right).</summary>
    public float PanStereo { get => panStereo; set => panStereo = Mathf.Clamp(value, -1f, 1f); }

    /// <summary>Within this distance a 3D source is at full volume.</summary>
    public float MinDistance { get => minDistance; set => minDistance = MathF.Max(0f, value); }

    /// <summary>Where the fade ends: silent (linear) or no quieter from here on (logarithmic).</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = MathF.Max(0f, value); }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>The mixer group to play through; null goes straight to the Master group.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>The main clip or a one-shot is playing and the source is not paused.</summary>
    public bool IsPlaying => !paused && (mainPlaying || oneShotCount > 0);

    /// <summary>Paused with something to resume.</summary>
    public bool IsPaused => paused;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => oneShotCount;

    /// <summary>Seconds into the main clip. Set while stopped, it is where the next Play starts.</summary>
    public float Time
    {
        get => clip == null ? 0f : (float)(main.Position / clip.Frequency);
        set
        {
            if (clip == null || float.IsNaN(value)) return;
            main.Position = Math.Clamp((double)value * clip.Frequency, 0.0, clip.SampleFrames);
        }
    }

    /// <summary>The play head in sample frames of the main clip.</summary>
    public int TimeSamples
    {
        get => (int)main.Position;
        set { if (clip != null) main.Position = Math.Clamp(value, 0, clip.SampleFrames); }
    }

    /// <summary>Plays the clip from the start, or from <see cref="Time"/> if it was set while stopped.</summary>
    public void Play()
    {
        if (clip == null || system == null) return;
        int len = clip.SampleFrames;
        double at = main.Position;
        bool reverse = pitch < 0f;
        if (mainPlaying || (reverse ? at <= 0 : at >= len)) at = reverse ? len : 0;
        main.Start(clip, at, 1f);
        mainPlaying = true;
        paused = false;
    }

    /// <summary>Holds the main clip and every one-shot where they are.</summary>
    public void Pause()
    {
        if (mainPlaying || oneShotCount > 0) paused = true;
    }

    public void UnPause() => paused = false;

    /// <summary>Ends the main clip and the one-shots; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        mainPlaying = false;
        paused = false;
        main.Position = 0;
        main.HasGains = false;
        for (int i = 0; i < oneShotCount; i++) oneShots[i] = default;
        oneShotCount = 0;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever the source plays, with its pitch, volume
    /// and position; it ends on its own and neither changes nor waits for the main clip.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || system == null || clip.SampleFrames == 0) return;
        if (oneShotCount == oneShots.Length)
        {
            if (oneShots.Length < MaxOneShots) Array.Resize(ref oneShots, oneShots.Length * 2);
            else RemoveOneShot(0);
        }
        ref var v = ref oneShots[oneShotCount++];
        v = default;
        v.Start(clip, pitch < 0f ? clip.SampleFrames : 0, MathF.Max(0f, volumeScale));
    }

    protected internal override void OnEnable()
    {
        system = World.GetSystem<AudioSystem>();
        system.Register(this);
        if (PlayOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        system?.Unregister(this);
        system = null;
    }

    /// <summary>Mixes this frame's share (if <paramref name="mix"/> is not empty) and moves every voice on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Process(Span<float> mix, int frames, in AudioSystem.ListenerFrame listener)
    {
        if (paused || (!mainPlaying && oneShotCount == 0)) return;
        bool render = !mix.IsEmpty;
        float gainL = 0f, gainR = 0f;
        if (render) ComputeGains(listener, out gainL, out gainR);

        int rate = AudioSystem.OutputFrequency;
        if (mainPlaying)
        {
            double step = main.StepFor(pitch, rate);
            if (render) main.Render(mix, frames, step, Loop, gainL, gainR);
            if (!main.Advance(frames, step, Loop))
            {
                mainPlaying = false;
                main.Position = 0;
                main.HasGains = false;
            }
        }
        for (int i = oneShotCount - 1; i >= 0; i--)
        {
            ref var v = ref oneShots[i];
            double step = v.StepFor(pitch, rate);
            if (render) v.Render(mix, frames, step, false, gainL * v.VolumeScale, gainR * v.VolumeScale);
            if (!v.Advance(frames, step, false)) RemoveOneShot(i);
        }
        if (oneShotCount == 0 && !mainPlaying) paused = false;
    }

    private void RemoveOneShot(int index)
    {
        // Order does not matter to the mix, so the last one fills the gap.
        oneShots[index] = oneShots[--oneShotCount];
        oneShots[oneShotCount] = default;
    }

    private void ComputeGains(in AudioSystem.ListenerFrame listener, out float gainL, out float gainR)
    {
        if (Mute) { gainL = gainR = 0f; return; }
        float attenuation = 1f;
        float pan = panStereo;
        if (spatialBlend > 0f && listener.Present)
        {
            Vector3 offset = Transform.Position - listener.Position;
            float distance = offset.Length();
            float side = distance > 1e-4f ? Vector3.Dot(offset, listener.Right) / distance : 0f;
            attenuation = 1f + (Attenuation(distance) - 1f) * spatialBlend;
            pan += (Mathf.Clamp(side, -1f, 1f) - pan) * spatialBlend;
        }
        var group = OutputAudioMixerGroup ?? listener.Master;
        float g = volume * group.Gain * listener.Volume * attenuation;
        gainL = pan > 0f ? g * (1f - pan) : g;
        gainR = pan < 0f ? g * (1f + pan) : g;
    }

    /// <summary>The 3D fade alone, 1 at or inside the minimum distance.</summary>
    public float Attenuation(float distance)
    {
        float min = MathF.Max(minDistance, 1e-3f);
        float max = MathF.Max(maxDistance, min);
        float d = Math.Clamp(distance, min, max);
        if (RolloffMode == AudioRolloffMode.Linear)
            return max - min < 1e-6f ? (distance <= min ? 1f : 0f) : 1f - (d - min) / (max - min);
        return min / d;
    }
}
