using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Truckline.BenchTable;

/// <summary>
/// An Xvfb of the table's own, on the first free display from :140 up, at the window size the
/// figures are taken at. Disposing it stops that server and no other.
/// </summary>
public sealed partial class VirtualScreen : IDisposable
{
    private readonly Process server;

    public string Display { get; }

    private VirtualScreen(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    public static VirtualScreen Start()
    {
        for (int n = 140; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("Xvfb")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
                psi.ArgumentList.Add(a);
            Process p;
            try
            {
                p = Process.Start(psi)!;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException($"cannot start Xvfb ({e.Message}); install it (apt-get install xvfb) or set DISPLAY", e);
            }
            // Its output is not read otherwise; draining it keeps a chatty server from blocking.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                if (p.HasExited) break; // another server took the display first: try the next one
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualScreen(p, ":" + n.ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(50);
            }
            if (!p.HasExited) Stop(p);
            p.Dispose();
        }
        throw new InvalidOperationException("no free X display from :140 to :399 for Xvfb");
    }

    public void Dispose()
    {
        Stop(server);
        server.Dispose();
    }

    /// <summary>
    /// Asks the server to quit (SIGTERM), so that it removes its lock file and socket as it goes;
    /// killed outright they would stay behind and keep the display looking taken.
    /// </summary>
    private static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            if (OperatingSystem.IsLinux() && Kill(p.Id, SigTerm) == 0 && p.WaitForExit(5000)) return;
            p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    private const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
