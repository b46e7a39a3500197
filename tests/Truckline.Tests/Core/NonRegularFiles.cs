using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Truckline.Tests.Core;

/// <summary>Makes the kinds of file a progress file should never be, for real, on Linux.</summary>
public static partial class NonRegularFiles
{
    /// <summary>
    /// Puts <paramref name="kind"/> at <paramref name="path"/>: a link to a device, a FIFO, a
    /// folder, a socket, a link loop. A socket's file lasts as long as the returned socket.
    /// </summary>
    public static IDisposable? Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                Assert.Equal(0, mkfifo(path, Convert.ToInt32("644", 8)));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "kept");
                break;
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return socket;
            case "loop":
                File.CreateSymbolicLink(path, path);
                break;
            default:
                File.CreateSymbolicLink(path, kind);
                break;
        }
        return null;
    }

    /// <summary>
    /// Runs <paramref name="open"/> and fails (instead of hanging the run) if it has not returned
    /// within a generous bound: only a read that waits on a FIFO or reads an endless device takes
    /// that long. A FIFO is then opened for writing and closed, so the stuck reader sees its end.
    /// </summary>
    public static T WithoutHanging<T>(string path, Func<T> open)
    {
        var task = Task.Run(open);
        if (task.Wait(TimeSpan.FromSeconds(30))) return task.Result;
        try
        {
            using var w = new FileStream(path, FileMode.Open, FileAccess.Write);
        }
        catch (IOException) { }
        Assert.Fail($"opening the store did not return: it waits on or reads endlessly from '{path}'");
        return default!;
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, int mode);
}
