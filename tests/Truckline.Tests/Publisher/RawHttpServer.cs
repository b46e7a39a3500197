using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Truckline.Tests.Publisher;

/// <summary>
/// A bare TCP server on 127.0.0.1 for answers no well-behaved HTTP server gives: connections cut
/// without a word, bytes trickled one at a time, garbage instead of HTTP. Each connection is handed
/// to the script with its number (from 0) and closed when the script returns.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private int connections;

    public RawHttpServer(Func<int, NetworkStream, CancellationToken, Task> script)
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(() => Serve(script));
    }

    public int Port { get; }
    public string Endpoint => $"http://127.0.0.1:{Port}/get.php";
    public int Connections => Volatile.Read(ref connections);

    private async Task Serve(Func<int, NetworkStream, CancellationToken, Task> script)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            int n = Interlocked.Increment(ref connections) - 1;
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try { await script(n, client.GetStream(), stop.Token); }
                    catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
                }
            });
        }
    }

    /// <summary>Reads one request's head and its body (by its Content-Length) and returns the body.</summary>
    public static async Task<string> ReadRequest(Stream s, CancellationToken ct)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await s.ReadAsync(one, ct) == 0) return "";
            head.Append((char)one[0]);
        }
        int length = 0;
        foreach (var line in head.ToString().Split("\r\n"))
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
        var body = new byte[length];
        int got = 0;
        while (got < length)
        {
            int n = await s.ReadAsync(body.AsMemory(got), ct);
            if (n == 0) break;
            got += n;
        }
        return Encoding.UTF8.GetString(body, 0, got);
    }

    public static Task Respond(Stream s, string body, CancellationToken ct)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
        return s.WriteAsync(head.Concat(bytes).ToArray(), ct).AsTask();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
