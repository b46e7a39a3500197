/*
 * Checks how a campaign folder is loaded, validated and turned into the answers the config server
 * gives. Each test starts from a good campaign written by ConfigServerFixture into a temporary
 * folder, then spoils, removes or overrides a piece before calling Campaign.Load. Faults have to
 * surface during loading, while Campaign.Answer fills in image addresses for the address a request
 * was posted to. One test goes through a running server, and the last one loads the repository's
 * own sample campaign and inspects its images and links.
 */
using System.Buffers.Binary;
using System.Text.Json.Nodes;
using Truckline.ConfigServer;
using Truckline.Game.Publisher;

namespace Truckline.Tests.ConfigServer;

public sealed class CampaignTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and may damage it freely. The field is set before the constructor body runs, which then
    /// fills the folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("truckline-campaign-").FullName;

    public CampaignTests() => ConfigServerFixture.WriteCampaign(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A valid entry whose image is in the fixture's campaign; the broken cases replace its image
    /// path to spoil that one thing.
    /// </summary>
    private const string Ad = "{\"url\":\"images/truck.png\",\"link\":\"https://www.aldanegames.example/\"}";

    /// <summary>
    /// Each row holds the file to overwrite, its new content and a piece of the expected message.
    /// Order matters in "mini-ads", where "delay" has to come first, and a repeated name is refused
    /// as invalid JSON. Two rows try to leave the image folder: "../secret.json" fails for not
    /// starting with images/, while "images/../secret.json" starts rightly and fails on the name
    /// after it.
    /// </summary>
    public static TheoryData<string, string, string> Broken() => new()
    {
        { "mobile-ads.json", "{\"mini-ads\":{\"a\":" + Ad + ",\"delay\":4}}", "member 0 must be \"delay\"" },
        { "mobile-ads.json", "{\"mini-ads\":{\"delay\":\"soon\",\"a\":" + Ad + "}}", "not a number" },
        { "mobile-ads.json", "{\"mini-ads\":{\"delay\":4,\"a\":" + Ad.Replace("truck.png", "lorry.png") + "}}", "no such image" },
        { "mobile-ads.json", "{\"mini-ads\":{\"delay\":4,\"a\":" + Ad.Replace("images/truck.png", "images/../secret.json") + "}}", "not an image name" },
        { "mobile-ads.json", "{\"mini-ads\":{\"delay\":4,\"a\":" + Ad.Replace("images/truck.png", "../secret.json") + "}}", "neither images/<file>" },
        { "mobile-ads.json", "{\"mini-ads\":{\"delay\":4,\"a\":" + Ad.Replace("images/truck.png", "file:///etc/passwd") + "}}", "neither images/<file>" },
        { "mobile-ads.json", "{\"mini-ads\":{\"delay\":4,\"a\":" + Ad + ",\"a\":" + Ad + "}}", "not valid JSON" },
        { "mobile-ads.json", "{\"mini\":{}}", "\"mini-ads\" is missing" },
        { "mobile-ads.json", "{}", "no members" },
        { "mobile-ads.json", "{\"mini-ads\":", "not valid JSON" },
        { "series-ads.json", "{\"link\":\"https://www.aldanegames.example/\"}", "no \"url\"" },
        { "web-ads.json", "{\"banner\":{}}", "neither \"text-ads\" nor \"image-ads\"" },
        { "web-ads.json", "{\"text-ads\":{\"delay\":3,\"0\":{\"link\":\"https://www.aldanegames.example/\"}}}", "no \"value\"" },
        { "web-buttons.json", "{\"site\":{\"url\":\"https://www.aldanegames.example/\",\"force\":1}}", "forced but has no \"img\"" },
        { "web-buttons.json", "{\"site\":{\"url\":\"https://www.aldanegames.example/\"}}", "no integer \"force\"" },
        { "warning-ads.json", "{\"0\":\"yes\"}", "neither \"0\" nor \"1\"" },
        { "web-disable.json", "{\"0\":1}", "not text" },
        { "game-levels.json", "[1,2]", "not a JSON object" },
        { "campaign.json", "{\"gid\":\"g\",\"colour\":\"red\"}", "unknown setting" },
        { "campaign.json", "{\"key\":\"short\"}", "32 printable ASCII" },
        { "campaign.json", "{\"publicUrl\":\"ftp://files.example/\"}", "public address" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_campaign_the_game_could_not_read_as_meant_stops_the_server_with_the_file_and_the_fault(string file, string json, string fault)
    {
        File.WriteAllText(Path.Combine(folder, file), json);
        var e = Assert.Throws<InvalidDataException>(() => Campaign.Load(folder));
        Assert.Contains(fault, e.Message);
        // The file's name is not demanded for the settings file, where only the fault itself is
        // checked.
        if (file != "campaign.json") Assert.Contains(file, e.Message);
        // Messages may end up on a console or in a log, so the campaign's key must not appear in
        // them.
        Assert.DoesNotContain(ConfigServerFixture.Key, e.Message);
    }

    [Fact]
    public void A_folder_without_answers_is_not_a_campaign()
    {
        // Only the answer files go; the settings and images stay, and they are not enough to make
        // a campaign.
        foreach (var (kind, _) in ConfigServerFixture.Answers) File.Delete(Path.Combine(folder, kind + ".json"));
        Assert.Throws<InvalidDataException>(() => Campaign.Load(folder));
    }

    [Fact]
    public void The_settings_come_from_the_arguments_first_then_the_campaign_then_the_game()
    {
        var fromFile = Campaign.Load(folder);
        Assert.Equal((ConfigServerFixture.GameId, ConfigServerFixture.Key), (fromFile.GameId, fromFile.Key));

        // The key given here has exactly 32 characters, the length that loading insists on.
        var given = Campaign.Load(folder, key: "Given-key-0123456789abcdefghijkl", gameId: "other");
        Assert.Equal(("other", "Given-key-0123456789abcdefghijkl"), (given.GameId, given.Key));

        File.Delete(Path.Combine(folder, Campaign.SettingsFile));
        // The lookup passed in finds nothing, so Shipped falls back on the values built into the
        // game.
        var shipped = PublisherSettings.Shipped(_ => null);
        var defaults = Campaign.Load(folder);
        Assert.Equal((shipped.GameID, shipped.key), (defaults.GameId, defaults.Key));
        // The text form of a campaign is easily printed, so it has to leave the key out.
        Assert.DoesNotContain(shipped.key, defaults.ToString());
    }

    [Fact]
    public void A_public_address_replaces_the_posted_one_in_image_addresses_and_keeps_its_path()
    {
        var campaign = Campaign.Load(folder, publicUrl: "https://cdn.example.org/truckline/");
        // The posted address is one that must not show up in the result: the public address takes
        // its place, and its path /truckline/ stays in front of images/. The link to an outside
        // site below is left as it was written.
        var answer = campaign.Answer("web-buttons", new Uri("http://127.0.0.1:1/"))!;

        Assert.Equal("https://cdn.example.org/truckline/images/truck.png", (string)answer["site"]!["img"]!);
        Assert.Equal("https://www.facebook.com/truckline.example", (string)answer["fb"]!["url"]!);

        // Without a public address the same campaign answers with whatever address the request was
        // posted to, port included, and a missing final slash makes no difference.
        var plain = Campaign.Load(folder);
        Assert.Equal("http://first.test/images/truck.png", (string)plain.Answer("web-buttons", new Uri("http://first.test/"))!["site"]!["img"]!);
        Assert.Equal("http://second.test:81/images/truck.png", (string)plain.Answer("web-buttons", new Uri("http://second.test:81"))!["site"]!["img"]!);
    }

    [Fact]
    public async Task A_kind_the_campaign_does_not_carry_is_not_found()
    {
        // The file has to go before Campaign.Load is called, since that is what decides which
        // kinds the campaign carries.
        File.Delete(Path.Combine(folder, "series-ads.json"));
        // Port 0 lets the system choose a free port, so tests running side by side do not collide.
        // The real address is therefore taken from server.ConfigUrl once the server has started.
        await using var server = ConfigServerApp.Create(Campaign.Load(folder), ["http://127.0.0.1:0"], TextWriter.Null);
        await server.StartAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        using var response = await http.PostAsync(server.ConfigUrl, new FormUrlEncodedContent(ConfigServerFixture.Form("series-ads")));
        Assert.Equal(404, (int)response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        Assert.DoesNotContain("series-ads", server.Campaign.Kinds);
    }

    private static string RepositoryFolder()
    {
        // Climbs from the test's output folder until a folder holds the solution file. The parent
        // of the root is null, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Truckline.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository holding Truckline.slnx");
    }

    /// <summary>
    /// Hosts are compared whole, so another subdomain of the same site would be refused.
    /// </summary>
    private static readonly string[] OutsideHosts = ["www.facebook.com", "play.google.com", "itunes.apple.com", "www.amazon.com"];

    [Fact]
    public void The_sample_campaign_answers_everything_with_small_images_of_its_own_and_links_only_to_example_or_store_hosts()
    {
        var sample = Campaign.Load(Path.Combine(RepositoryFolder(), "campaigns", "sample"));
        var shipped = PublisherSettings.Shipped(_ => null);
        Assert.Equal((shipped.GameID, shipped.key), (sample.GameId, sample.Key));
        // Compared as a sequence, so the sample must carry all campaign kinds, in the same order.
        Assert.Equal(RequestKinds.FromCampaign, sample.Kinds);

        // A set, because one image may serve several answers and should count once towards the
        // minimum of 8.
        var images = new HashSet<string>();
        var links = new List<string>();
        foreach (var kind in sample.Kinds)
            Collect(sample.Answer(kind, new Uri("http://sample.test/"))!, images, links);

        Assert.True(images.Count >= 8, $"only {images.Count} images");
        foreach (var url in images)
        {
            Assert.StartsWith("http://sample.test/images/", url);
            // The range cuts off the prefix and leaves the bare file name, which is what Find
            // looks up.
            var file = sample.Images.Find(url["http://sample.test/images/".Length..], out var reason);
            Assert.True(file != null, url + ": " + reason);
            Assert.InRange(file.Length, 1, 150 * 1024);
            // A PNG begins with an 8-byte signature, followed by the length and type of its first
            // chunk in 4 bytes each. Width and height come next, big-endian, at bytes 16 and 20,
            // so 24 bytes suffice and the image need not be decoded.
            var head = File.ReadAllBytes(file.FullName).AsSpan(0, 24);
            Assert.True(head[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), url + " is not a PNG");
            Assert.InRange(BinaryPrimitives.ReadInt32BigEndian(head[16..20]), 9, 1024);
            Assert.InRange(BinaryPrimitives.ReadInt32BigEndian(head[20..24]), 9, 1024);
        }
        Assert.NotEmpty(links);
        foreach (var link in links)
        {
            // The leading dot in ".example" makes sure that the whole last label matches; a host
            // such as "myexample" does not pass.
            var host = new Uri(link).Host;
            Assert.True(host.EndsWith(".example", StringComparison.Ordinal) || OutsideHosts.Contains(host), link);
        }
    }

    /// <summary>
    /// Walks nested JSON objects and sorts the web addresses found into images and links. Arrays,
    /// numbers and plain text are passed over, since the first line returns for anything but an
    /// object.
    /// </summary>
    private static void Collect(JsonNode node, HashSet<string> images, List<string> links)
    {
        if (node is not JsonObject o) return;
        foreach (var (name, value) in o)
        {
            // StartsWith "http" takes in https as well, and it drops text that parses as an
            // absolute address of another scheme.
            if (value is JsonValue v && v.TryGetValue(out string? text) && Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme.StartsWith("http", StringComparison.Ordinal))
            {
                if (text.Contains("/images/", StringComparison.Ordinal)) images.Add(text);
                else links.Add(text);
            }
            else if (value != null) Collect(value, images, links);
        }
    }
}
