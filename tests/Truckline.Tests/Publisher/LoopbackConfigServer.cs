using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Publisher;

/// <summary>
/// A configuration service on 127.0.0.1 for the client's tests: it opens every posted envelope
/// with the shared test key, records what was asked, and answers as the test scripts it. Pictures
/// are served under /img/. Its threads set the cipher's key for themselves (the key is per thread).
/// </summary>
internal sealed class LoopbackConfigServer : IDisposable
{
    public const string Key = "Truckline-test-key-0123456789abc";

    /// <summary>One post as the service saw it: the request name ("probe" for the start-up probe) and the inner object.</summary>
    /// <param name="Vector">the envelope's "p": a fresh one for every request the game makes, so a transport's own resend of a post counts once</param>
    public sealed record Posted(string Request, JsonObject? Inner, IReadOnlyList<string> FieldNames, string Path, string? Vector, string? Tim);

    /// <summary>How to answer: a status and a body.</summary>
    public sealed record Reply(int Status, byte[] Body)
    {
        public static Reply Ok(string body) => new(200, Encoding.UTF8.GetBytes(body));
        public static Reply Sealed(string plainJson) => Ok(Seal(plainJson));
    }

    private readonly HttpListener listener;
    private readonly ConcurrentDictionary<string, byte[]> files = new();
    private readonly ConcurrentDictionary<string, int> gets = new();
    private readonly ConcurrentQueue<Posted> posts = new();
    private int inFlight, maxInFlight;

    public LoopbackConfigServer()
    {
        // A free port may be taken by another test between finding it and listening on it: try another.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            var candidate = new HttpListener();
            candidate.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                candidate.Start();
                listener = candidate;
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                try { candidate.Abort(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { }
            }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Address => $"http://127.0.0.1:{Port}/";
    public string Endpoint => Address + "get.php";

    /// <summary>The answer to each post; by default "{}" for every one.</summary>
    public Func<Posted, Reply> Answer { get; set; } = _ => Reply.Ok("{}");

    /// <summary>While set, picture downloads wait for it before they are answered.</summary>
    public TaskCompletionSource? HoldImages { get; set; }

    public IReadOnlyList<Posted> Posts => posts.ToArray();

    /// <summary>How many envelopes of that request arrived (a resend of the same envelope counts once).</summary>
    public int Count(string request) => posts.Where(p => p.Request == request).Select(p => p.Vector ?? p.Path + "#" + p.Tim).Distinct().Count();

    /// <summary>The distinct requests in the order they first arrived.</summary>
    public IReadOnlyList<string> Requests => posts.Select(p => p.Request).Distinct().ToArray();

    public int Gets(string name) => gets.TryGetValue(name, out int n) ? n : 0;

    /// <summary>The most picture downloads that were being answered at one time.</summary>
    public int MaxImagesInFlight => Volatile.Read(ref maxInFlight);

    public string Image(string name, byte[] file)
    {
        files[name] = file;
        return Address + "img/" + name;
    }

    /// <summary>An address of a picture this server answers with 404.</summary>
    public string Missing(string name) => Address + "img/" + name;

    /// <summary>The plain text sealed under the test key, as the service sends it.</summary>
    public static string Seal(string plain, string key = Key)
    {
        var kept = Encryption.key;
        Encryption.key = key;
        try { return Encryption.encrypt(plain)!.ToJsonString(); }
        finally { Encryption.key = kept; }
    }

    /// <summary>A port nothing listens on: connecting to it is refused.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            var path = ctx.Request.Url!.AbsolutePath;
            if (ctx.Request.HttpMethod == "GET" && path.StartsWith("/img/", StringComparison.Ordinal))
            {
                await ServeImage(ctx, path["/img/".Length..]);
                return;
            }
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var posted = Open(body, path);
            posts.Enqueue(posted);
            var reply = Answer(posted);
            await Send(ctx, reply.Status, reply.Body);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private async Task ServeImage(HttpListenerContext ctx, string name)
    {
        gets.AddOrUpdate(name, 1, (_, n) => n + 1);
        int now = Interlocked.Increment(ref inFlight);
        int seen;
        while ((seen = Volatile.Read(ref maxInFlight)) < now && Interlocked.CompareExchange(ref maxInFlight, now, seen) != seen) { }
        try
        {
            if (HoldImages is { } hold) await hold.Task;
            if (files.TryGetValue(name, out var file)) await Send(ctx, 200, file);
            else await Send(ctx, 404, []);
        }
        finally { Interlocked.Decrement(ref inFlight); }
    }

    private static async Task Send(HttpListenerContext ctx, int status, byte[] body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
        ctx.Response.Close();
    }

    private static Posted Open(string body, string path)
    {
        var fields = System.Web.HttpUtility.ParseQueryString(body);
        var names = fields.AllKeys.Select(k => k ?? "").ToArray();
        var p = fields["p"];
        if (p == null) return new Posted("probe", null, names, path, null, fields["tim"]);
        Encryption.key = Key;
        var plain = Encryption.decrypt(fields["tim"], p);
        var inner = ConfigEnvelope.ParseDecrypted(plain)?["php"] as JsonObject;
        return new Posted((string?)inner?["q"] ?? "?", inner, names, path, p, fields["tim"]);
    }

    public void Dispose()
    {
        HoldImages?.TrySetResult();
        try { listener.Stop(); listener.Close(); }
        catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
    }
}
