using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Truckline.Game.Publisher;

namespace Truckline.ConfigServer;

/// <summary>
/// The configuration service on Kestrel: POST .../get.php answers the game's encrypted requests
/// from a <see cref="Campaign"/>, GET /images/&lt;file&gt; hands out the campaign's images, and
/// everything else is 404. Every answer is worked out in full, logged in one line, then sent, so
/// the log line exists before the client has its answer. A rejected request gets its status and
/// an empty body: never a trace, never a hint of what failed beyond the status.
/// </summary>
public sealed class ConfigServerApp : IAsyncDisposable
{
    public const string EndpointName = "get.php";
    public const string ImagesPath = "/images/";
    private const string EndpointSuffix = "/" + EndpointName;
    private const int MaxFormFields = 16;

    private static readonly byte[] Nothing = [];
    private const string Acknowledgement = "{\"accepted\":1}";

    private readonly WebApplication app;
    private readonly Campaign campaign;
    private readonly RequestLog log;

    private ConfigServerApp(WebApplication app, Campaign campaign, RequestLog log)
    {
        this.app = app;
        this.campaign = campaign;
        this.log = log;
        app.Run(Handle);
    }

    /// <summary>
    /// A server for <paramref name="campaign"/> listening on <paramref name="urls"/> (for example
    /// "http://127.0.0.1:8470"; port 0 takes a free one), logging to <paramref name="logWriter"/>.
    /// Nothing of the environment (ASPNETCORE_ variables, appsettings files) changes what it does.
    /// </summary>
    public static ConfigServerApp Create(Campaign campaign, IReadOnlyList<string> urls, TextWriter logWriter)
    {
        if (urls.Count == 0) throw new ArgumentException("at least one address to listen on is needed", nameof(urls));
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ConfigServerApp).Assembly.GetName().Name,
            ContentRootPath = campaign.Folder,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = ConfigRequestReader.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestHeaderCount = 50;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        });
        var app = builder.Build();
        foreach (var url in urls) app.Urls.Add(url);
        return new ConfigServerApp(app, campaign, new RequestLog(logWriter));
    }

    public Campaign Campaign => campaign;

    public Task StartAsync(CancellationToken cancellation = default) => app.StartAsync(cancellation);

    public Task StopAsync(CancellationToken cancellation = default) => app.StopAsync(cancellation);

    public Task WaitForShutdownAsync(CancellationToken cancellation = default) => app.WaitForShutdownAsync(cancellation);

    /// <summary>The addresses bound, with the real port when 0 was asked for; empty before <see cref="StartAsync"/>.</summary>
    public IReadOnlyList<Uri> Addresses =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            .Select(a => new Uri(a)).ToList() ?? [];

    /// <summary>The address to give the game as TRUCKLINE_CONFIG_URL.</summary>
    public Uri ConfigUrl => new(Addresses[0], "/" + EndpointName);

    public ValueTask DisposeAsync() => app.DisposeAsync();

    private async Task Handle(HttpContext context)
    {
        var time = DateTimeOffset.UtcNow;
        long started = Stopwatch.GetTimestamp();
        Reply reply;
        try
        {
            reply = await Route(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            log.Write(time, context.Connection.RemoteIpAddress, What(context), 499, 0, Stopwatch.GetElapsedTime(started).TotalMilliseconds, "client went away");
            return;
        }
        catch (Exception e)
        {
            reply = new Reply(500, What(context), Nothing, null, "failed: " + e.GetType().Name);
        }
        bool head = HttpMethods.IsHead(context.Request.Method);
        log.Write(time, context.Connection.RemoteIpAddress, reply.What, reply.Status, head ? 0 : reply.Body.Length,
            Stopwatch.GetElapsedTime(started).TotalMilliseconds, reply.Note);
        try
        {
            var response = context.Response;
            response.StatusCode = reply.Status;
            response.Headers[HeaderNames.XContentTypeOptions] = "nosniff";
            response.Headers[HeaderNames.CacheControl] = reply.Status == 200 && reply.ContentType?.StartsWith("image/", StringComparison.Ordinal) == true
                ? "public, max-age=300" : "no-store";
            if (reply.ContentType != null) response.ContentType = reply.ContentType;
            response.ContentLength = reply.Body.Length;
            if (!head && reply.Body.Length > 0) await response.Body.WriteAsync(reply.Body, context.RequestAborted);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or InvalidOperationException)
        {
            // The client left while the answer was going out; there is no one to tell.
        }
    }

    private async Task<Reply> Route(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "";
        if (RawTargetIsSuspect(context))
            return new Reply(400, What(context), Nothing, null, "refused: dot segment or encoded separator");
        if (HttpMethods.IsPost(request.Method) && (path == EndpointSuffix || path.EndsWith(EndpointSuffix, StringComparison.Ordinal)))
            return await Configuration(context);
        if ((HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)) && path.StartsWith(ImagesPath, StringComparison.Ordinal))
            return Image(context, path[ImagesPath.Length..]);
        return new Reply(404, What(context), Nothing, null, null);
    }

    private async Task<Reply> Configuration(HttpContext context)
    {
        var request = context.Request;
        var what = What(context);
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return Rejected(what, "not a url-encoded form");
        if (request.ContentLength > ConfigRequestReader.MaxBodyBytes) return Rejected(what, "body too large");

        var body = await ReadBody(request, context.RequestAborted);
        if (body == null) return Rejected(what, "body too large");
        var fields = QueryHelpers.ParseNullableQuery(Encoding.UTF8.GetString(body));
        if (fields == null) return Rejected(what, "missing field");
        if (fields.Count > MaxFormFields) return Rejected(what, "too many fields");

        var parsed = ConfigRequestReader.Read(fields, campaign.Key, campaign.GameId, out bool probe, out var rejection);
        if (probe) return new Reply(200, "probe", Nothing, "text/plain", null);
        if (parsed == null) return Rejected(what, rejection ?? "rejected");

        string? note = null;
        string text;
        if (parsed.Kind == RequestKinds.WebAnalytics)
        {
            text = Acknowledgement;
            note = "domain=" + RequestLog.Clean(parsed.Extra("domain")) + " ext=" + RequestLog.Clean(parsed.Extra("ext"));
        }
        else
        {
            var answer = campaign.Answer(parsed.Kind, BaseUrl(context));
            if (answer == null) return new Reply(404, parsed.Kind, Nothing, null, "not in this campaign");
            text = answer.ToJsonString();
        }
        var sealedAnswer = ConfigRequestReader.WithKey(campaign.Key, () => Encryption.encrypt(text));
        if (sealedAnswer == null) return new Reply(500, parsed.Kind, Nothing, null, "failed: the key is unusable");
        return new Reply(200, parsed.Kind, Encoding.UTF8.GetBytes(sealedAnswer.ToJsonString()), "application/json", note);
    }

    private Reply Image(HttpContext context, string name)
    {
        var what = What(context);
        var file = campaign.Images.Find(name, out var reason);
        if (file == null)
            return new Reply(ImageFiles.IsSafeName(name) ? 404 : 400, what, Nothing, null, reason);
        var bytes = campaign.Images.Read(file, out reason);
        if (bytes == null) return new Reply(404, what, Nothing, null, reason);
        return new Reply(200, what, bytes, ImageFiles.ContentType(file.Name), null);
    }

    /// <summary>The body, or null when it is longer than a request can be (Kestrel's own limit may say so first).</summary>
    private static async Task<byte[]?> ReadBody(HttpRequest request, CancellationToken cancellation)
    {
        var buffer = new byte[ConfigRequestReader.MaxBodyBytes + 1];
        int length = 0;
        try
        {
            int n;
            while ((n = await request.Body.ReadAsync(buffer.AsMemory(length), cancellation)) > 0)
            {
                length += n;
                if (length > ConfigRequestReader.MaxBodyBytes) return null;
            }
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException)
        {
            return null;
        }
        return buffer[..length];
    }

    /// <summary>
    /// The address the game reached us at, for relative image addresses when the campaign has no
    /// public address. A Host that does not make a plain origin falls back to the local address.
    /// </summary>
    private static Uri BaseUrl(HttpContext context)
    {
        var request = context.Request;
        if (request.Host.HasValue
            && Uri.TryCreate(request.Scheme + "://" + request.Host.Value + "/", UriKind.Absolute, out var origin)
            && origin.UserInfo.Length == 0 && origin.AbsolutePath == "/" && origin.Query.Length == 0 && origin.Host.Length > 0)
            return origin;
        var local = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
        var host = local.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + local + "]" : local.ToString();
        return new Uri($"{request.Scheme}://{host}:{context.Connection.LocalPort}/");
    }

    /// <summary>
    /// A request target with "." or ".." segments or an encoded dot, slash or backslash. Kestrel
    /// would resolve some of these before the path is seen; refusing them outright keeps the rule simple.
    /// </summary>
    private static bool RawTargetIsSuspect(HttpContext context)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        var pathPart = raw.Split('?', 2)[0];
        if (pathPart.Contains("%2e", StringComparison.OrdinalIgnoreCase)
            || pathPart.Contains("%2f", StringComparison.OrdinalIgnoreCase)
            || pathPart.Contains("%5c", StringComparison.OrdinalIgnoreCase)
            || pathPart.Contains('\\'))
            return true;
        foreach (var segment in pathPart.Split('/'))
            if (segment is "." or "..") return true;
        return false;
    }

    private static string What(HttpContext context)
        => RequestLog.Clean(context.Request.Method) + " " + RequestLog.Clean(context.Request.Path.ToUriComponent());

    private static Reply Rejected(string what, string reason) => new(400, what, Nothing, null, "rejected: " + reason);

    private sealed record Reply(int Status, string What, byte[] Body, string? ContentType, string? Note);
}
