using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;

namespace Truckline.Engine.Web;

/// <summary>
/// <see cref="IWebClient"/> over HttpClient: time-outs, certificate checks left on, only
/// http and https, and a cap on the size of an answer.
/// </summary>
public sealed class HttpWebClient : IWebClient, IWorldSystem, IDisposable
{
    public const long DefaultMaxBodyBytes = 8 * 1024 * 1024;

    private readonly HttpClient http;
    private readonly List<WebRequest> pending = new();

    public HttpWebClient(World world) : this(world, TimeSpan.FromSeconds(15), DefaultMaxBodyBytes, null) { }

    public HttpWebClient(World world, TimeSpan timeout, long maxBodyBytes, HttpMessageHandler? handler)
    {
        MaxBodyBytes = maxBodyBytes;
        http = handler == null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5, SslOptions = { EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13 } })
            : new HttpClient(handler, disposeHandler: true);
        http.Timeout = timeout;
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Truckline", "1.0"));
    }

    public long MaxBodyBytes { get; }

    public int Pending => pending.Count;

    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var req = new WebRequest(url);
        if (!CheckUrl(url, req)) return req;
        req.Transfer = Send(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) });
        pending.Add(req);
        return req;
    }

    public WebRequest GetBytes(string url)
    {
        var req = new WebRequest(url);
        if (!CheckUrl(url, req)) return req;
        req.Transfer = Send(() => new HttpRequestMessage(HttpMethod.Get, url));
        pending.Add(req);
        return req;
    }

    private static bool CheckUrl(string url, WebRequest req)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            return true;
        req.Complete(new WebResult(0, [], $"not a web address: '{url}'"));
        return false;
    }

    private async Task<WebResult> Send(Func<HttpRequestMessage> make)
    {
        try
        {
            using var msg = make();
            using var resp = await http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (resp.Content.Headers.ContentLength > MaxBodyBytes)
                return new WebResult((int)resp.StatusCode, [], $"the answer is larger than {MaxBodyBytes} bytes");
            await using var stream = await resp.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxBodyBytes)
                    return new WebResult((int)resp.StatusCode, [], $"the answer is larger than {MaxBodyBytes} bytes");
                buffer.Write(chunk, 0, n);
            }
            var body = buffer.ToArray();
            return resp.IsSuccessStatusCode
                ? new WebResult((int)resp.StatusCode, body, null)
                : new WebResult((int)resp.StatusCode, body, $"HTTP {(int)resp.StatusCode} {resp.ReasonPhrase}");
        }
        catch (TaskCanceledException)
        {
            return new WebResult(0, [], "the request timed out");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or WebException or AuthenticationException or InvalidOperationException)
        {
            return new WebResult(0, [], e.Message);
        }
    }

    void IWorldSystem.BeforeUpdate()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            if (!r.Transfer!.IsCompleted) continue;
            r.Complete(r.Transfer.IsCompletedSuccessfully ? r.Transfer.Result : new WebResult(0, [], r.Transfer.Exception?.GetBaseException().Message ?? "failed"));
            pending.RemoveAt(i--);
        }
    }

    public void Dispose() => http.Dispose();
}
