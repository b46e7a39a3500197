using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Truckline.ConfigServer;
using Truckline.Game.Publisher;

namespace Truckline.Tests.ConfigServer;

/// <summary>
/// A small campaign in a temporary folder and a server for it on 127.0.0.1 with a free port,
/// logging into memory. The campaign's key is not the game's, so a test that forgets to seal with
/// it fails.
/// </summary>
public sealed class ConfigServerFixture : IAsyncLifetime
{
    public const string Key = "Campaign-test-key-0123456789ABCD";
    public const string GameId = "truckline-test";
    public const string Secret = "not-for-download-7f3a";

    public static readonly byte[] TruckImage = Png(0x11);
    public static readonly byte[] TrackImage = Png(0x22);

    private readonly StringWriter logText = new();
    private readonly Lock logGate = new();

    public string Folder { get; } = Directory.CreateTempSubdirectory("truckline-campaign-").FullName;
    public ConfigServerApp Server { get; private set; } = null!;
    public Uri Address { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task InitializeAsync()
    {
        WriteCampaign(Folder);
        var campaign = Campaign.Load(Folder);
        Server = ConfigServerApp.Create(campaign, ["http://127.0.0.1:0"], TextWriter.Synchronized(logText));
        await Server.StartAsync();
        Address = Server.Addresses[0];
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }

    public Uri ConfigUrl => new(Address, "/get.php");

    public string[] LogLines()
    {
        lock (logGate) return logText.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The form the game would post for <paramref name="request"/>, sealed under <paramref name="key"/>.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Form(string request, string gameId = GameId, string key = Key,
        params (string Name, string Value)[] extra)
        => ConfigRequestReader.WithKey(key, () => ConfigEnvelope.Request(request, gameId, extra))!;

    /// <summary>Sealed form fields for any plain text, as a forger with (or without) the key would build them.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> FormOf(string plain, string key = Key)
        => ConfigRequestReader.WithKey(key, () => ConfigEnvelope.Form(plain))!;

    /// <summary>The answer as the game's client decodes it, or null when the client would reject it.</summary>
    public static JsonObject? Open(string body) => ConfigRequestReader.WithKey(Key, () => ConfigEnvelope.Accept(false, body));

    public async Task<(int Status, string Body)> Post(IEnumerable<KeyValuePair<string, string>> fields, string path = "/get.php")
    {
        using var response = await Http.PostAsync(new Uri(Address, path), new FormUrlEncodedContent(fields));
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Sends a request line exactly as written (HttpClient would tidy "..", "%2e" and the like away)
    /// and returns the status and body. Bounded by a read time-out.
    /// </summary>
    public async Task<(int Status, string Body)> RawGet(string target)
    {
        using var tcp = new TcpClient();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await tcp.ConnectAsync(Address.Host, Address.Port, timeout.Token);
        var stream = tcp.GetStream();
        var request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {Address.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request, timeout.Token);
        using var all = new MemoryStream();
        await stream.CopyToAsync(all, timeout.Token);
        var text = Encoding.Latin1.GetString(all.ToArray());
        var status = int.Parse(text.Split(' ', 3)[1]);
        var bodyAt = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, bodyAt < 0 ? "" : text[(bodyAt + 4)..]);
    }

    /// <summary>Bytes with a PNG signature and a marker; the server sends images as they are and never decodes them.</summary>
    private static byte[] Png(byte marker) => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, marker, marker, 0, 0];

    public static void WriteCampaign(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "images"));
        File.WriteAllText(Path.Combine(folder, "campaign.json"), $$"""{"gid": "{{GameId}}", "key": "{{Key}}"}""");
        File.WriteAllText(Path.Combine(folder, "secret.json"), $$"""{"secret": "{{Secret}}"}""");
        File.WriteAllText(Path.Combine(folder, "images", "notes.txt"), Secret);
        File.WriteAllBytes(Path.Combine(folder, "images", "truck.png"), TruckImage);
        File.WriteAllBytes(Path.Combine(folder, "images", "track.png"), TrackImage);
        // Traps for the image route: a link out of the folder and a file over the size limit.
        File.CreateSymbolicLink(Path.Combine(folder, "images", "out.png"), Path.Combine(folder, "secret.json"));
        using (var huge = File.Create(Path.Combine(folder, "images", "huge.png"))) huge.SetLength(ImageFiles.MaxBytes + 1);
        foreach (var (kind, json) in Answers) File.WriteAllText(Path.Combine(folder, kind + ".json"), json);
    }

    /// <summary>The campaign's answers as written, member order included.</summary>
    public static readonly (string Kind, string Json)[] Answers =
    [
        ("mobile-ads", """{"mini-ads":{"delay":4,"b":{"url":"images/truck.png","link":"https://www.aldanegames.example/a"},"a":{"url":"https://cdn.example.org/x.png","link":"https://www.aldanegames.example/b"},"0":{"url":"images/track.png","link":"https://www.aldanegames.example/c"}}}"""),
        ("series-ads", """{"url":"images/track.png","link":"https://www.aldanegames.example/series"}"""),
        ("web-ads", """{"text-ads":{"delay":5,"0":{"link":"https://www.aldanegames.example/t0","value":"First"},"1":{"link":"https://www.aldanegames.example/t1","value":"Second"}},"image-ads":{"0":{"delay":6,"0":{"url":"images/truck.png","link":"https://www.aldanegames.example/i0"}},"1":{"delay":8,"0":{"url":"images/track.png","link":"https://www.aldanegames.example/i1"}}}}"""),
        ("web-buttons", """{"fb":{"url":"https://www.facebook.com/truckline.example","force":0},"site":{"url":"https://www.aldanegames.example/","force":1,"img":"images/truck.png"}}"""),
        ("warning-ads", """{"0":"1"}"""),
        ("web-disable", """{"0":"walkthrough","1":"moreGames"}"""),
        ("game-levels", """{"z":{"level":2},"a":{"level":1}}"""),
    ];
}
