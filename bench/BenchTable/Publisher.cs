using System.Diagnostics;

namespace Truckline.BenchTable;

/// <summary>Publishes the game from the tree this tool belongs to, when no build folder is given.</summary>
public static class Publisher
{
    /// <summary>The folder holding Truckline.slnx, from the working folder up, else from this tool's own folder up.</summary>
    public static string? FindTree()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Truckline.slnx"))) return dir.FullName;
        }
        return null;
    }

    /// <summary>Runs <c>dotnet publish src/Truckline -c Release -o output</c>; throws with its output when it fails.</summary>
    public static void Publish(string tree, string output)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = tree,
        };
        foreach (var a in new[] { "publish", Path.Combine("src", "Truckline"), "-c", "Release", "-o", output, "-nologo", "-v", "quiet" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"dotnet publish failed (status {p.ExitCode}):\n{stdout.Result}{stderr.Result}");
    }
}
