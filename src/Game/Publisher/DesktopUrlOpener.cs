using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Truckline.Game.Publisher;

/// <summary>
/// Hands a web address to the desktop, which opens it in the player's browser: xdg-open on Linux
/// and the BSDs, open on macOS, the shell's handler for the address on Windows. The address is one
/// argument of the program, never a line for a shell to read; the game does not wait for it.
/// </summary>
public static class DesktopUrlOpener
{
    /// <summary>Opens <paramref name="address"/>; a desktop that cannot is told on stderr, once per try.</summary>
    public static void Open(string address) =>
        Start(StartInfo(address, CurrentPlatform()), line => Console.Error.WriteLine("truckline: " + line));

    /// <summary>
    /// Starts the opener and lets it run on its own; a program that cannot be started is one line to
    /// <paramref name="report"/> and false, never an exception into the game.
    /// </summary>
    public static bool Start(ProcessStartInfo info, Action<string> report)
    {
        try
        {
            using var process = Process.Start(info);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            report($"could not open a link in the browser with {info.FileName}: {e.Message}");
            return false;
        }
    }

    /// <summary>How <paramref name="address"/> is started on <paramref name="platform"/>.</summary>
    public static ProcessStartInfo StartInfo(string address, OSPlatform platform)
    {
        if (platform == OSPlatform.Windows)
            // Only on Windows is the shell asked: it looks the address's scheme up; the address has
            // been checked to be http or https before it gets here.
            return new ProcessStartInfo(address) { UseShellExecute = true };
        var info = new ProcessStartInfo(platform == OSPlatform.OSX ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(address);
        return info;
    }

    private static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;
}
