using System.Numerics;
using System.Runtime.CompilerServices;

namespace Truckline.Engine.Audio;

/// <summary>
/// Owns the mixer, the sources and the listener of a world. After LateUpdate it moves the
/// snapshots and every playing source on by the frame's real time and, when an output is
/// attached, mixes what can be heard into stereo frames at 44.1 kHz, exactly as many as the
/// real time since the last frame calls for. The sum goes through a peak limiter on the
/// master bus, so every output (the device, a recording) gets the same mix and none of it
/// clips. With no output nothing is mixed, yet every source evolves exactly as if it had
/// been heard.
/// </summary>
public sealed class AudioSystem : IWorldSystem, IDisposable
{
    public const int OutputFrequency = 44100;

    // The frame time is capped, so one frame never asks for more than this.
    private static readonly int MaxFramesPerStep = (int)MathF.Ceiling(TimeState.MaxDeltaTime * OutputFrequency) + 2;

    private readonly World world;
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private readonly List<IAudioOutput> outputs = new();
    private readonly PeakLimiter limiter = new(OutputFrequency);
    private float[] mixBuffer = [];
    private double frameCarry;
    private float volume = 1f;

    public AudioSystem(World world)
    {
        this.world = world;
        Mixer = new AudioMixer();
    }

    /// <summary>After the game's LateUpdate has set this frame's pitches, volumes and positions.</summary>
    public int Order => 1000;

    public AudioMixer Mixer { get; }

    /// <summary>The listener 3D sources are heard from; without one they are heard as 2D.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>Enabled sources, playing or not.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>While true every source holds where it is and the outputs get silence; snapshots still move.</summary>
    public bool Paused { get; set; }

    /// <summary>Overall output gain, 0 to 1, after the mixer.</summary>
    public float Volume { get => volume; set => volume = Mathf.Clamp01(value); }

    public bool HasOutput => outputs.Count > 0;

    /// <summary>Output frames the real-time clock has called for since the system started, heard or not.</summary>
    public long FramesElapsed { get; private set; }

    /// <summary>Sends the mix to <paramref name="output"/> from the next frame on; the system disposes it with the world.</summary>
    public void AttachOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (outputs.Contains(output)) return;
        if (mixBuffer.Length == 0) mixBuffer = new float[MaxFramesPerStep * 2];
        outputs.Add(output);
    }

    /// <summary>Stops sending to <paramref name="output"/> and hands it back undisposed.</summary>
    public bool DetachOutput(IAudioOutput output) => outputs.Remove(output);

    void IWorldSystem.AfterLateUpdate() => Advance(world.Clock.UnscaledDeltaTime);

    /// <summary>One frame of audio for <paramref name="realDelta"/> seconds of real time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Advance(float realDelta)
    {
        Mixer.Advance(realDelta);
        double exact = Math.Clamp(realDelta, 0f, TimeState.MaxDeltaTime) * (double)OutputFrequency + frameCarry;
        int frames = Math.Min((int)exact, MaxFramesPerStep);
        frameCarry = exact - frames;
        FramesElapsed += frames;
        if (frames == 0) return;

        Span<float> mix = outputs.Count > 0 ? mixBuffer.AsSpan(0, frames * 2) : Span<float>.Empty;
        mix.Clear();
        if (!Paused)
        {
            var frame = CurrentListenerFrame();
            for (int i = 0; i < sources.Count; i++) sources[i].Process(mix, frames, frame);
        }
        if (mix.IsEmpty) return;

        limiter.Process(mix);
        for (int i = 0; i < outputs.Count; i++) outputs[i].Write(mix);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ListenerFrame CurrentListenerFrame()
    {
        var l = Listener;
        return l == null
            ? new ListenerFrame(false, default, Vector3.UnitX, volume, Mixer.Master)
            : new ListenerFrame(true, l.Transform.Position, l.Transform.Right, volume, Mixer.Master);
    }

    internal void Register(AudioSource source)
    {
        if (source.SystemIndex >= 0) return;
        source.SystemIndex = sources.Count;
        sources.Add(source);
    }

    internal void Unregister(AudioSource source)
    {
        int i = source.SystemIndex;
        if (i < 0 || i >= sources.Count || sources[i] != source) return;
        var last = sources[^1];
        sources[i] = last;
        last.SystemIndex = i;
        sources.RemoveAt(sources.Count - 1);
        source.SystemIndex = -1;
    }

    internal void AddListener(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    public void Dispose()
    {
        // Each output is disposed even if another one throws, so a recording still gets its header.
        List<Exception>? errors = null;
        foreach (var o in outputs)
        {
            try { o.Dispose(); }
            catch (Exception e) { (errors ??= new()).Add(e); }
        }
        outputs.Clear();
        if (errors != null) throw new AggregateException("an audio output failed to close", errors);
    }

    /// <summary>What every source needs to know about the listener in one frame.</summary>
    internal readonly record struct ListenerFrame(bool Present, Vector3 Position, Vector3 Right, float Volume, AudioMixerGroup Master);
}
