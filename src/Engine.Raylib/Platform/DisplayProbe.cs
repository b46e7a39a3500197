using System.Runtime.InteropServices;

namespace Truckline.Engine.Raylib.Platform;

/// <summary>
/// Checks that a window can open before raylib tries: its window layer crashes the process
/// when there is no display instead of reporting it.
/// </summary>
public static partial class DisplayProbe
{
    // An X server may refuse a connection made just after another one closed (Xvfb does about
    // one time in seven), and raylib crashes when its own connection is refused. So the probe
    // tries a few times and keeps its connection for the life of the process: the window's own
    // connection then never comes right after one of ours closed.
    private const int Attempts = 5;
    private static IntPtr held;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    /// <summary>Null when a window can open, else the reason it cannot.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wayland)
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (use --headless, or run under xvfb-run)"
                : "no X display: DISPLAY is not set (the game needs X11 or XWayland)";
        if (held != IntPtr.Zero) return null;
        try
        {
            for (int i = 0; i < Attempts && held == IntPtr.Zero; i++)
            {
                if (i > 0) Thread.Sleep(20 * i);
                held = XOpenDisplay(IntPtr.Zero);
            }
            return held == IntPtr.Zero ? $"cannot open the display '{x}'" : null;
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed, so no window can open";
        }
    }
}
