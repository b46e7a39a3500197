/*
 * Drives a running configuration server over HTTP and checks its answers, refusals, image
 * downloads and log lines. A typical test seals a request with Form, sends it with Post and
 * decodes the reply with Open, which gives null for an answer the game's client would reject. The
 * class fixture gives these tests one server, one campaign folder and one growing log. xUnit runs
 * the tests of a class one after another, so a test can count the log lines before its requests
 * and treat what follows as its own.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using static Truckline.Tests.ConfigServer.ConfigServerFixture;

namespace Truckline.Tests.ConfigServer;

public sealed class ConfigServerTests(ConfigServerFixture fixture) : IClassFixture<ConfigServerFixture>
{
    private string Absolute(string json) => json.Replace("\"images/", "\"" + fixture.Address.GetLeftPart(UriPartial.Authority) + "/images/");

    /// <summary>
    /// Pairs each kind with one extra field written as name=value, or with an empty string for
    /// none. A kind added to Answers needs a row here to be covered by the theory below.
    /// </summary>
    public static TheoryData<string, string> Requests() => new()
    {
        { "mobile-ads", "type=android" },
        { "series-ads", "type=android" },
        { "web-ads", "" },
        { "web-buttons", "" },
        { "warning-ads", "domain=https://www.aldanegames.example" },
        { "web-disable", "domain=https://www.aldanegames.example" },
        { "game-levels", "" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Every_request_kind_comes_back_as_the_campaign_wrote_it_in_order_with_absolute_image_addresses(string kind, string extra)
    {
        // The limit of 2 splits at the first equals sign only, so a value may hold more of them.
        // "type=android" becomes ("type", "android").
        var extras = extra.Length == 0 ? [] : new[] { (extra.Split('=', 2)[0], extra.Split('=', 2)[1]) };
        var (status, body) = await fixture.Post(Form(kind, extra: extras));

        Assert.Equal(200, status);
        var answer = Open(body);
        Assert.NotNull(answer);
        var written = Answers.Single(a => a.Kind == kind).Json;
        // Comparing text rather than parsed nodes makes member order count. ToJsonString writes no
        // spaces between members, so the JSON in Answers has to be written just as tightly.
        Assert.Equal(Absolute(written), answer.ToJsonString());
    }

    [Fact]
    public async Task Requests_at_once_on_many_threads_each_get_their_own_answer()
    {
        // Forty requests cycle through the seven answers, so index 39 asks for Answers[4]. Form is
        // called inside Task.Run, which puts the sealing on many threads as well as the posting,
        // and a key or answer leaking between threads would show up as a mismatch.
        var kinds = Enumerable.Range(0, 40).Select(i => Answers[i % Answers.Length]).ToArray();
        var replies = await Task.WhenAll(kinds.Select(a => Task.Run(() => fixture.Post(Form(a.Kind)))));

        // Task.WhenAll keeps the order of its tasks, not the order in which they finish, so
        // replies[i] belongs to kinds[i].
        for (int i = 0; i < kinds.Length; i++)
        {
            Assert.Equal(200, replies[i].Status);
            Assert.Equal(Absolute(kinds[i].Json), Open(replies[i].Body)?.ToJsonString());
        }
    }

    [Fact]
    public async Task The_small_ads_keep_the_delay_first_and_their_images_download_as_the_files_are()
    {
        var (_, body) = await fixture.Post(Form("mobile-ads", extra: ("type", "android")));
        var mini = Open(body)!["mini-ads"]!.AsObject();

        // The number index goes by position, not by name: mini[0] is the delay of 4, while the
        // entry named "0" stands last. A client that reads by position depends on this order.
        Assert.Equal(("delay", 4), (mini.GetAt(0).Key, (int)mini[0]!));
        Assert.Equal(["delay", "b", "a", "0"], mini.Select(m => m.Key));
        Assert.Equal("https://cdn.example.org/x.png", (string)mini["a"]!["url"]!);
        // Entry "b" was written with truck.png and "0" with track.png. The two images differ in
        // their marker bytes, so swapped files would fail the comparison.
        foreach (var (entry, bytes) in new[] { ("b", TruckImage), ("0", TrackImage) })
        {
            var url = new Uri((string)mini[entry]!["url"]!);
            Assert.Equal(fixture.Address.Authority, url.Authority);
            using var image = await fixture.Http.GetAsync(url);
            Assert.Equal(200, (int)image.StatusCode);
            Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
            Assert.Equal(bytes, await image.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task Image_addresses_follow_the_host_the_game_posted_to()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, fixture.ConfigUrl) { Content = new FormUrlEncodedContent(Form("series-ads")) };
        // Only the header changes; the connection still goes to the fixture's own address. The
        // expected "localhost" can therefore come only from the Host header, not from the address
        // the server listens on.
        request.Headers.Host = "localhost:" + fixture.Address.Port;
        using var response = await fixture.Http.SendAsync(request);

        var answer = Open(await response.Content.ReadAsStringAsync())!;
        Assert.Equal($"http://localhost:{fixture.Address.Port}/images/track.png", (string)answer["url"]!);
    }

    [Theory]
    [InlineData("/get.php")]
    [InlineData("/api/get.php")]
    [InlineData("/truckline/v2/get.php")]
    public async Task The_endpoint_answers_at_get_php_under_any_prefix(string path)
    {
        var (status, body) = await fixture.Post(Form("warning-ads", extra: ("domain", "x")), path);
        Assert.Equal(200, status);
        // Index 0 takes the first member by position, which in {"0":"1"} has the value "1".
        Assert.Equal("1", (string)Open(body)![0]!);
    }

    /// <summary>
    /// The posted form is valid, so the path alone causes the 404. The rows try a longer file name,
    /// a further segment after get.php, and a file that does exist in the campaign folder.
    /// </summary>
    [Theory]
    [InlineData("/get.phpx")]
    [InlineData("/get.php/more")]
    [InlineData("/campaign.json")]
    public async Task Other_paths_are_not_found(string path)
    {
        var (status, body) = await fixture.Post(Form("warning-ads", extra: ("domain", "x")), path);
        Assert.Equal(404, status);
        Assert.Empty(body);
    }

    [Fact]
    public async Task The_start_up_probe_is_answered()
    {
        // The probe is unsealed: t is 2, tim is empty and p is absent. Adding even an empty p
        // turns it into a bad post, as one of the cases in BadPosts shows.
        var (status, body) = await fixture.Post([new("t", "2"), new("tim", "")]);
        Assert.Equal(200, status);
        Assert.True(body.Length < 64);
    }

    [Fact]
    public async Task Analytics_are_acknowledged_and_logged_on_one_line_with_the_client_text_made_harmless()
    {
        // The log is shared with the tests that ran earlier, so only lines from this index on are
        // examined.
        int before = fixture.LogLines().Length;
        var (status, body) = await fixture.Post(Form("web-analytics", extra: [("domain", "www.portal.example"), ("ext", "poki\n2026 forged 200")]));

        Assert.Equal(200, status);
        Assert.Equal("{\"accepted\":1}", Open(body)!.ToJsonString());
        // Exactly one new line proves that the line break inside ext did not start a second,
        // forged entry.
        var line = Assert.Single(fixture.LogLines()[before..]);
        Assert.Contains(" web-analytics 200 ", line);
        // The line break and both spaces each become a question mark, which keeps a client's value
        // a single token in the space-separated line.
        Assert.EndsWith("domain=www.portal.example ext=poki?2026?forged?200", line);
    }

    /// <summary>
    /// Encodes a run of zero bytes of the given count. The callers use it for its decoded length:
    /// 31 and 33 sit on either side of the 32 bytes that a vector must have.
    /// </summary>
    private static string Base64(int bytes) => Convert.ToBase64String(new byte[bytes]);

    /// <summary>
    /// Seals a new valid form on each call, as the starting point for the broken ones. The "tim
    /// twice" case takes element 2 as tim, so it relies on the field order that Form returns.
    /// </summary>
    private static List<KeyValuePair<string, string>> Good() => [.. Form("mobile-ads", extra: ("type", "android"))];

    /// <summary>
    /// Swaps the value of the named field and keeps the rest in order. A name that is not in the
    /// form changes nothing, and the post would then stay valid.
    /// </summary>
    private static List<KeyValuePair<string, string>> With(string field, string value)
        => [.. Good().Select(f => f.Key == field ? new KeyValuePair<string, string>(field, value) : f)];

    /// <summary>
    /// Maps a case name to a factory, so a form is built and sealed only when its case runs. Most
    /// cases spoil one thing in an otherwise valid post. Those built with FormOf are sealed under
    /// the campaign's key, so they get past decryption and must be refused for the text inside. The
    /// oversized case uses 70,000 characters against a limit of 65,536 bytes.
    /// </summary>
    private static readonly Dictionary<string, Func<HttpContent>> BadPosts = new()
    {
        ["no t"] = () => new FormUrlEncodedContent(Good().Where(f => f.Key != "t")),
        ["no p"] = () => new FormUrlEncodedContent(Good().Where(f => f.Key != "p")),
        ["no tim"] = () => new FormUrlEncodedContent(Good().Where(f => f.Key != "tim")),
        ["no fields"] = () => new FormUrlEncodedContent([]),
        ["tim twice"] = () => new FormUrlEncodedContent([.. Good(), Good()[2]]),
        ["t is 3"] = () => new FormUrlEncodedContent(With("t", "3")),
        ["t too long"] = () => new FormUrlEncodedContent(With("t", new string('2', 100))),
        ["probe with an empty p"] = () => new FormUrlEncodedContent([new("t", "2"), new("p", ""), new("tim", "")]),
        ["p not Base64"] = () => new FormUrlEncodedContent(With("p", "not*base64!")),
        ["tim not Base64"] = () => new FormUrlEncodedContent(With("tim", "%%%%")),
        ["vector of 31 bytes"] = () => new FormUrlEncodedContent(With("p", Base64(31))),
        ["vector of 33 bytes"] = () => new FormUrlEncodedContent(With("p", Base64(33))),
        ["ciphertext of 33 bytes"] = () => new FormUrlEncodedContent(With("tim", Base64(33))),
        ["empty ciphertext"] = () => new FormUrlEncodedContent(With("tim", "")),
        ["sealed with another key"] = () => new FormUrlEncodedContent(Form("mobile-ads", key: "Another-key-0123456789abcdefghij")),
        ["sealed under the game's shipped key"] = () => new FormUrlEncodedContent(Form("mobile-ads", key: Game.Publisher.PublisherSettings.Shipped(_ => null).key)),
        ["not JSON inside"] = () => new FormUrlEncodedContent(FormOf("mini-ads please")),
        ["a JSON array inside"] = () => new FormUrlEncodedContent(FormOf("[\"mobile-ads\"]")),
        ["no php object"] = () => new FormUrlEncodedContent(FormOf("{\"q\":\"mobile-ads\",\"gid\":\"" + GameId + "\"}")),
        ["php is text"] = () => new FormUrlEncodedContent(FormOf("{\"php\":\"mobile-ads\"}")),
        ["text after the JSON"] = () => new FormUrlEncodedContent(FormOf("{\"php\":{\"q\":\"mobile-ads\",\"gid\":\"" + GameId + "\"}}x")),
        ["unknown request"] = () => new FormUrlEncodedContent(Form("big-ads")),
        ["q is a number"] = () => new FormUrlEncodedContent(FormOf("{\"php\":{\"q\":7,\"gid\":\"" + GameId + "\"}}")),
        ["wrong game"] = () => new FormUrlEncodedContent(Form("mobile-ads", gameId: "another-game")),
        ["no game"] = () => new FormUrlEncodedContent(FormOf("{\"php\":{\"q\":\"mobile-ads\"}}")),
        ["body over 64 KB"] = () => new FormUrlEncodedContent(With("tim", new string('A', 70_000))),
        ["JSON instead of a form"] = () => new StringContent("{\"t\":\"2\"}", Encoding.UTF8, "application/json"),
        ["a multipart form"] = () => new MultipartFormDataContent { { new StringContent("2"), "t" } },
    };

    /// <summary>
    /// The theory receives names only and looks the factory up itself, so a new entry in BadPosts
    /// becomes a test case without further changes.
    /// </summary>
    public static TheoryData<string> BadPostNames() => [.. BadPosts.Keys];

    [Theory]
    [MemberData(nameof(BadPostNames))]
    public async Task A_bad_post_is_refused_with_400_and_an_empty_body(string name)
    {
        using var response = await fixture.Http.PostAsync(fixture.ConfigUrl, BadPosts[name]());
        Assert.Equal(400, (int)response.StatusCode);
        // An empty body gives the sender no hint as to which check refused the post.
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_body_over_the_limit_without_a_declared_length_is_refused_too()
    {
        // The form is assembled by hand because it is sent as a raw stream. Base64 may contain
        // plus, slash and equals signs, so p is escaped; the run of A's needs no escaping.
        var form = Encoding.ASCII.GetBytes("t=2&p=" + Uri.EscapeDataString(Base64(32)) + "&tim=" + new string('A', 70_000));
        var content = new StreamContent(new MemoryStream(form));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, fixture.ConfigUrl) { Content = content };
        // Chunked transfer leaves out Content-Length. Without this line the memory stream's known
        // length would be declared, and the server could refuse the post from the header instead
        // of having to count the bytes as it reads.
        request.Headers.TransferEncodingChunked = true;
        using var response = await fixture.Http.SendAsync(request);
        Assert.Equal(400, (int)response.StatusCode);
    }

    /// <summary>
    /// The rows climb out of the folder with plain, percent-encoded and backslash forms, name
    /// absolute paths, and ask for things inside the folder that must stay there: a text file, a
    /// dot file, a link to secret.json, a file one byte over the limit, and no name at all.
    /// </summary>
    [Theory]
    [InlineData("/images/../secret.json")]
    [InlineData("/images/../campaign.json")]
    [InlineData("/images/%2e%2e/secret.json")]
    [InlineData("/images/%2E%2E/campaign.json")]
    [InlineData("/images/..%2fsecret.json")]
    [InlineData("/images/%2e%2e%2fsecret.json")]
    [InlineData("/images/..%5csecret.json")]
    [InlineData("/images/./../secret.json")]
    [InlineData("/images//etc/passwd")]
    [InlineData("/images/%2fetc%2fpasswd")]
    [InlineData("/images/C:%5Cwindows%5Cwin.ini")]
    [InlineData("/images/notes.txt")]
    [InlineData("/images/.hidden.png")]
    [InlineData("/images/out.png")]
    [InlineData("/images/huge.png")]
    [InlineData("/images/")]
    [InlineData("/secret.json")]
    public async Task Nothing_but_the_images_folders_own_files_is_handed_out(string target)
    {
        var (status, body) = await fixture.RawGet(target);
        // Either status counts as a refusal, since the web server may reject a malformed target
        // before the image route sees it.
        Assert.Contains(status, new[] { 400, 404 });
        // Secret is in both secret.json and notes.txt, and Key is in campaign.json, so handing out
        // any of these files fails here even if the status looked right.
        Assert.DoesNotContain(Secret, body);
        Assert.DoesNotContain(Key, body);
    }

    [Fact]
    public async Task Each_request_is_one_log_line_without_the_key_or_the_ciphertext()
    {
        // The six requests below are awaited one by one, which is what lets lines[0] to lines[5]
        // be matched to them in order.
        int before = fixture.LogLines().Length;
        var good = Form("mobile-ads", extra: ("type", "android"));
        var (_, answer) = await fixture.Post(good);
        await fixture.Post([new("t", "2"), new("tim", "")]);
        await fixture.Post(Form("mobile-ads", key: "Another-key-0123456789abcdefghij"));
        await fixture.RawGet("/images/truck.png");
        await fixture.RawGet("/images/../secret.json");
        await fixture.RawGet("/nothing-here");

        var lines = fixture.LogLines()[before..];
        Assert.Equal(6, lines.Length);
        // The shape is UTC time with milliseconds, client address, a kind or a method with its
        // path, status, size and duration. The pattern has no end anchor, because some lines carry
        // client fields after the duration.
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z 127\.0\.0\.1 \S+( \S+)? \d{3} \d+B \d+ms", l));
        Assert.Contains(" mobile-ads 200 ", lines[0]);
        Assert.Contains(" probe 200 0B ", lines[1]);
        // A post that cannot be opened has no readable kind, so its line shows the method and path
        // instead.
        Assert.Contains(" POST /get.php 400 0B ", lines[2]);
        // The image is 12 bytes long: 8 of PNG signature, 2 of marker and 2 zeros.
        Assert.Contains(" GET /images/truck.png 200 12B ", lines[3]);
        Assert.Contains(" 400 0B ", lines[4]);
        Assert.Contains(" GET /nothing-here 404 0B ", lines[5]);
        // The answer's outer JSON carries its own p and tim, so both directions of the exchange
        // are checked for leaks.
        var sealedAnswer = JsonNode.Parse(answer)!;
        var secrets = new[] { Key, good[1].Value, good[2].Value, (string)sealedAnswer["p"]!, (string)sealedAnswer["tim"]! };
        foreach (var line in lines)
            foreach (var secret in secrets)
            {
                Assert.DoesNotContain(secret, line);
                // In a posted body the Base64 signs are percent-encoded, so a log that copied the
                // raw body would slip past the plain comparison alone.
                Assert.DoesNotContain(Uri.EscapeDataString(secret), line);
            }
    }
}
