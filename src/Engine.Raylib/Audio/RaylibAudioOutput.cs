using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Truckline.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Truckline.Engine.Raylib.Audio;

/// <summary>
/// Plays the mixer's output on the sound device through one raylib audio stream (32-bit float
/// stereo at 44.1 kHz). The main loop writes each frame's mix into a small lock-free ring; the
/// device's own thread drains it, so latency stays near the ring's cushion (about 50 ms).
/// Only one can be open at a time, as raylib has one audio device per process.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int CushionFrames = AudioSystem.OutputFrequency / 20;
    private const int HighFrames = AudioSystem.OutputFrequency / 10;
    private const int RingFrames = 8192;

    // The device thread's callback has no user pointer, so it finds the ring here.
    private static volatile RaylibAudioOutput? open;

    private readonly StereoRing ring = new(RingFrames, CushionFrames, HighFrames);
    private AudioStream stream;
    private bool disposed;

    private RaylibAudioOutput(AudioStream stream) => this.stream = stream;

    /// <summary>Frames waiting for the device.</summary>
    public int BufferedFrames => ring.Buffered;

    /// <summary>Times the device found the ring empty (the game stalled longer than the cushion).</summary>
    public int Underruns => ring.Underruns;

    /// <summary>
    /// Opens the default sound device. Null, with <paramref name="reason"/> saying why, when there
    /// is no device; the game then runs silent. Needs no window.
    /// </summary>
    public static RaylibAudioOutput? TryOpen(out string? reason)
    {
        reason = null;
        if (open != null)
        {
            reason = "the audio device is already open";
            return null;
        }
        try
        {
            AlsaErrors.Quietly(RL.InitAudioDevice);
            if (!RL.IsAudioDeviceReady())
            {
                reason = "no sound device could be opened";
                return null;
            }
            var stream = RL.LoadAudioStream(AudioSystem.OutputFrequency, 32, 2);
            if (!RL.IsAudioStreamValid(stream))
            {
                RL.CloseAudioDevice();
                reason = "the sound device would not take a float stereo stream";
                return null;
            }
            var output = new RaylibAudioOutput(stream);
            open = output;
            RL.SetAudioStreamCallback(stream, &Fill);
            RL.PlayAudioStream(stream);
            return output;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "the raylib library could not be loaded (" + e.Message + ")";
            return null;
        }
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (disposed) return;
        ring.Write(interleavedStereo);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        RL.StopAudioStream(stream);
        // Unloading takes raylib's audio lock, so no callback runs past this point.
        RL.UnloadAudioStream(stream);
        stream = default;
        open = null;
        RL.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, checked((int)frames * 2));
        try
        {
            var o = open;
            if (o == null) output.Clear();
            else o.ring.Read(output);
        }
        catch
        {
            // Nothing may unwind into the device thread; a gap is better than a crash.
            output.Clear();
        }
    }
}
