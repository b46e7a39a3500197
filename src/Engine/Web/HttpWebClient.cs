using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Security.Authentication;

namespace Truckline.Engine.Web;

/// <summary>
/// <see cref="IWebClient"/> over HttpClient. Every transfer runs on the thread pool, from the
/// address lookup to the decoding of the answer, and its outcome is handed to the main loop
/// before the frame's Update, so no frame ever waits for the network. Only http and https;
/// certificates are always checked (the platform's validation, never replaced); a connect time-out,
/// a time-out over the whole transfer however slowly the answer trickles in, a cap on the size of
/// every answer, and a few transfers on the wire at once, the others queued.
/// </summary>
public sealed class HttpWebClient : IWebClient, IWorldSystem, IDisposable
{
    public const long DefaultMaxBodyBytes = WebClientOptions.DefaultMaxBodyBytes;

    private readonly HttpClient http;
    private readonly SemaphoreSlim slots;
    private readonly CancellationTokenSource closing = new();
    private readonly List<WebRequest> pending = new();

    /// <summary>The client a world makes for itself on first use: the default limits.</summary>
    public HttpWebClient(World world) : this(world, WebClientOptions.Default) { }

    public HttpWebClient(World world, TimeSpan timeout, long maxBodyBytes, HttpMessageHandler? handler)
        : this(world, WebClientOptions.Default with { Timeout = timeout, MaxBodyBytes = maxBodyBytes }, handler) { }

    /// <param name="handler">a handler to send through instead of the sockets (tests); it then owns connecting</param>
    public HttpWebClient(World world, WebClientOptions options, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxInFlight, 1);
        Options = options;
        slots = new SemaphoreSlim(options.MaxInFlight, options.MaxInFlight);
        http = handler == null
            ? new HttpClient(new SocketsHttpHandler
            {
                AllowAutoRedirect = true,
                MaxAutomaticRedirections = 5,
                ConnectTimeout = options.ConnectTimeout,
                AutomaticDecompression = DecompressionMethods.None,
                SslOptions = { EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13 },
            })
            : new HttpClient(handler, disposeHandler: true);
        // The transfer's own deadline covers reading the body too, which HttpClient's does not.
        http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Truckline", "1.0"));
    }

    public WebClientOptions Options { get; }

    public long MaxBodyBytes => Options.MaxBodyBytes;

    /// <summary>Requests started and not yet handed back to the main loop.</summary>
    public int Pending => pending.Count;

    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => PostForm(url, fields, MaxBodyBytes);

    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, long maxBytes, Func<byte[], object?>? decode = null)
    {
        // Encoded here, so the fields may change once the call returns.
        var content = new FormUrlEncodedContent(fields);
        return Start(url, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = content }, maxBytes, decode);
    }

    public WebRequest GetBytes(string url) => GetBytes(url, MaxBodyBytes);

    public WebRequest GetBytes(string url, long maxBytes, Func<byte[], object?>? decode = null) =>
        Start(url, () => new HttpRequestMessage(HttpMethod.Get, url), maxBytes, decode);

    private WebRequest Start(string url, Func<HttpRequestMessage> make, long maxBytes, Func<byte[], object?>? decode)
    {
        var req = new WebRequest(url);
        if (!IsWebAddress(url))
        {
            req.Complete(new WebResult(0, [], "not a web address"));
            return req;
        }
        req.Transfer = Task.Run(() => Send(make, maxBytes, decode));
        pending.Add(req);
        return req;
    }

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    private async Task<WebResult> Send(Func<HttpRequestMessage> make, long maxBytes, Func<byte[], object?>? decode)
    {
        try
        {
            await slots.WaitAsync(closing.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            return new WebResult(0, [], "the web client was closed");
        }
        try
        {
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
            deadline.CancelAfter(Options.Timeout);
            using var msg = make();
            using var resp = await http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            int status = (int)resp.StatusCode;
            if (resp.Content.Headers.ContentLength > maxBytes)
                return new WebResult(status, [], $"the answer is larger than {maxBytes} bytes");
            await using var stream = await resp.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, deadline.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes)
                    return new WebResult(status, [], $"the answer is larger than {maxBytes} bytes");
                buffer.Write(chunk, 0, n);
            }
            var body = buffer.ToArray();
            if (!resp.IsSuccessStatusCode)
                return new WebResult(status, body, $"HTTP {status} {resp.ReasonPhrase}");
            object? decoded = null;
            if (decode != null)
            {
                try { decoded = decode(body); }
                catch (Exception e) when (e is not OutOfMemoryException) { decoded = null; }
            }
            return new WebResult(status, body, null, decoded);
        }
        catch (OperationCanceledException)
        {
            return new WebResult(0, [], "the request timed out");
        }
        catch (Exception e)
        {
            // Whatever went wrong on the way (refused, reset, bad certificate, bad framing), the game
            // sees a transport error and carries on; nothing from a transfer may reach its thread as an exception.
            return new WebResult(0, [], e.GetBaseException().Message);
        }
        finally
        {
            slots.Release();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void IWorldSystem.BeforeUpdate()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            if (!r.Transfer!.IsCompleted) continue;
            r.Complete(r.Transfer.IsCompletedSuccessfully ? r.Transfer.Result : new WebResult(0, [], "failed"));
            pending.RemoveAt(i--);
        }
    }

    public void Dispose()
    {
        closing.Cancel();
        http.Dispose();
    }
}
