using System.Runtime.InteropServices;

namespace Truckline.Engine.Raylib.Audio;

/// <summary>
/// Keeps ALSA's library from printing its probe of every missing sound card while the device
/// opens; on a machine without one that is dozens of lines about a situation the game handles.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    /// <summary>Runs <paramref name="action"/> with ALSA's messages muted, then restores its default printer.</summary>
    public static void Quietly(Action action)
    {
        bool muted = false;
        if (OperatingSystem.IsLinux())
        {
            try { muted = SetHandler(&Ignore) == 0; }
            catch (DllNotFoundException) { }
            catch (EntryPointNotFoundException) { }
        }
        try { action(); }
        finally { if (muted) SetHandler(null); }
    }

    // ALSA's handler is variadic; the extra arguments are simply never read.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
