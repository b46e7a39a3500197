/*
 * Drives the publisher controller through whole exchanges with a loopback service and checks both
 * what it sent and what it stored. A typical case builds a ClientFixture, scripts the server's
 * answers before the first step, steps the world until a request or a result shows up, lets the
 * transfers settle, and then reads the recorded posts and the controller's static stores. Those
 * stores, the events and the portal records are static on Ketra_Controller, so each case begins
 * with ResetLinkState, through the fixture or by hand. Waiting for the network is bounded by the
 * wall clock, while delays and retries are measured on the world's clock, which moves a thirtieth
 * of a second per step in the fixture.
 */
using Truckline.Engine.Rendering;
using Truckline.Game;
using Truckline.Game.Publisher;
using Reply = Truckline.Tests.Publisher.LoopbackConfigServer.Reply;

namespace Truckline.Tests.Publisher;

/// <summary>The configuration client against a service on loopback: start-up, the envelope, every answer kind, pictures, rotation.</summary>
public sealed class ConfigClientTests
{
    /// <summary>
    /// Builds an address on a port that FreePort hands out and nobody here listens on, so that a
    /// connection to it fails instead of being answered. Callers rely on the port staying unused
    /// for the length of the test.
    /// </summary>
    private static string ClosedEndpoint(string scheme = "https") => $"{scheme}://127.0.0.1:{LoopbackConfigServer.FreePort()}/get.php";

    /// <summary>The service answers "mobile-ads" with this plain text (sealed), everything else with "{}".</summary>
    private static void AnswerMobileAds(ClientFixture f, string plain) =>
        f.Server.Answer = p => p.Request == ConfigRequests.MobileAds ? Reply.Sealed(plain) : Reply.Ok("{}");

    /// <summary>
    /// The fixture replaces the secure address alone, so the plain one remains the loopback
    /// server's. Whatever that server records must therefore have come after the controller gave up
    /// on the secure address.
    /// </summary>
    [Fact]
    public void With_the_secure_address_unreachable_the_plain_one_is_used_and_mobile_ads_is_posted_there()
    {
        using var f = new ClientFixture(secure: ClosedEndpoint());

        Assert.True(f.StepUntil(() => f.Server.Count(ConfigRequests.MobileAds) == 1), "mobile-ads never reached the plain address");
        Assert.Equal(f.Server.Endpoint, f.Controller.callUrlPhp);
        Assert.Equal(f.Server.Endpoint, f.Controller.getCallUrl());
        // The probe is meant for the secure address, so none may turn up at the plain one, even
        // after the fallback.
        Assert.Equal(0, f.Server.Count("probe"));
        var post = f.Server.Posts.First(p => p.Request == ConfigRequests.MobileAds);
        // An enveloped request has three fields: "tim" carries the sealed text and "p" the vector
        // needed to open it. The probe carries no "p", which is how the two differ on the wire.
        Assert.Equal(["t", "p", "tim"], post.FieldNames);
        // The comparison is on the exact JSON text, so the order of the members counts as well as
        // their values.
        Assert.Equal("""{"q":"mobile-ads","gid":"truckline-test","type":"android"}""", post.Inner!.ToJsonString());
    }

    /// <summary>
    /// Apart from its missing issuer the certificate is in order: the address matches and the dates
    /// are valid. The refusal can then be put down to trust and to nothing else.
    /// </summary>
    [Fact]
    public void A_secure_address_whose_certificate_nobody_vouches_for_counts_as_unreachable()
    {
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", rsa,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        // The loopback address goes in as an alternative name, because a mismatch between name and
        // address would also make the client refuse and would hide what is being tested.
        var names = new System.Security.Cryptography.X509Certificates.SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var selfSigned = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The server's side of TLS needs the private key along with the certificate; exporting to
        // PKCS#12 and loading it again yields one object that holds both.
        using var certificate = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12(
            selfSigned.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx), null);
        int handshakes = 0;
        using var tls = new RawHttpServer(async (n, s, ct) =>
        {
            using var ssl = new System.Net.Security.SslStream(s);
            // Counted before the handshake, since a client that refuses the certificate can make
            // the next line throw. The handler may run on another thread than the test, hence
            // Interlocked here and Volatile.Read below.
            Interlocked.Increment(ref handshakes);
            await ssl.AuthenticateAsServerAsync(certificate);
            await RawHttpServer.ReadRequest(ssl, ct);
            await RawHttpServer.Respond(ssl, "{}", ct);
        });
        using var f = new ClientFixture(secure: $"https://127.0.0.1:{tls.Port}/get.php");

        Assert.True(f.StepUntil(() => f.Server.Count(ConfigRequests.MobileAds) == 1), "mobile-ads never reached the plain address");
        // Without this check the test would also pass if the controller went straight to the plain
        // address and never tried TLS.
        Assert.True(Volatile.Read(ref handshakes) > 0, "the probe never tried the secure address");
        Assert.Equal(f.Server.Endpoint, f.Controller.callUrlPhp);
    }

    /// <summary>
    /// Reachability is decided by getting an answer, not by its status or content: a 500 with a
    /// body that does not parse keeps the secure address just as a 200 with "{}" does.
    /// </summary>
    [Theory]
    [InlineData(200, "{}")]
    [InlineData(500, "not even JSON")]
    public void A_secure_address_that_answers_at_all_stays_in_use_whatever_it_says(int status, string body)
    {
        using var f = new ClientFixture();
        // Both addresses lead to the same server and differ in their path, so the path recorded
        // with each post tells which of the two was used.
        string secure = f.Server.Address + "secure/get.php";
        // Replaces the settings given by the fixture's constructor. It has to happen before the
        // first step, because the start-up begins to use the address once the world runs.
        f.Controller.UseSettings(ClientFixture.Settings(secure, f.Server.Endpoint));
        f.Server.Answer = p => p.Request == "probe" ? new Reply(status, System.Text.Encoding.UTF8.GetBytes(body)) : Reply.Ok("{}");

        Assert.True(f.StepUntil(() => f.Server.Count(ConfigRequests.MobileAds) == 1));
        var probe = f.Server.Posts[0];
        Assert.Equal("probe", probe.Request);
        Assert.Equal(["t", "tim"], probe.FieldNames);
        Assert.Equal("", probe.Tim);
        Assert.Equal(secure, f.Controller.callUrlPhp);
        Assert.All(f.Server.Posts, p => Assert.Equal("/secure/get.php", p.Path));
    }

    /// <summary>
    /// The first two rows differ in the clean switch: a desktop build that is not clean also asks
    /// for series-ads. The third is mobile, where series-ads is asked although the settings say
    /// clean, and web-buttons is left out.
    /// </summary>
    [Theory]
    [InlineData(false, true, "mobile-ads web-buttons")]
    [InlineData(false, false, "mobile-ads series-ads web-buttons")]
    [InlineData(true, true, "mobile-ads series-ads")]
    public void The_start_up_asks_the_mobile_set_and_the_desktop_adds_its_buttons(bool mobile, bool clean, string expected)
    {
        using var f = new ClientFixture(mobile: mobile, clean: clean);
        var want = expected.Split(' ');

        Assert.True(f.StepUntil(() => want.All(q => f.Server.Count(q) == 1)), "the start-up requests did not all arrive");
        Assert.True(f.Settle());
        // One more second after everything has settled gives a superfluous request the chance to
        // appear before the requests are compared.
        f.StepSeconds(1f);

        Assert.Equal("probe", f.Server.Posts[0].Request);
        // Skip(1) drops the probe. Both sides are sorted because the order of arrival is not
        // fixed, and comparing whole sequences also catches a request too many or one sent twice.
        Assert.Equal(want.Order(), f.Server.Requests.Skip(1).Order());
        Assert.All(want, q => Assert.Equal(1, f.Server.Count(q)));
        Assert.True(f.Controller.initialized);
        Assert.True(f.Ads!.initialized, "the start-up initialises the ad wrapper");
        Assert.Equal(mobile ? 30 : 0, f.Host.World.TargetFrameRate);
        // On mobile the switch reads false whatever the settings say, which agrees with series-ads
        // being expected in the mobile row.
        Assert.Equal(mobile ? false : clean, Ketra_Controller.isCleanVersion);
        var buttons = f.Server.Posts.FirstOrDefault(p => p.Request == ConfigRequests.WebButtons);
        if (buttons != null) Assert.Equal("""{"q":"web-buttons","gid":"truckline-test"}""", buttons.Inner!.ToJsonString());
    }

    [Fact]
    public void Offline_nothing_is_sent_and_the_ads_still_start()
    {
        Assert.True(Truckline.CommandLine.Parse(["--offline"]).Game.Offline);
        Assert.False(Truckline.CommandLine.Parse([]).Game.Offline);

        using var f = new ClientFixture(offline: true);
        f.StepSeconds(2f);
        // Stepping moves the game's clock but takes hardly any real time. The pause lets a request
        // that was sent by mistake reach the server, so that the empty list below means something.
        Thread.Sleep(200);
        f.StepSeconds(1f);

        Assert.Empty(f.Server.Posts);
        Assert.Equal(0, f.Web.Pending);
        Assert.False(f.Controller.clientOn);
        Assert.True(f.Ads!.initialized);
        Assert.Null(Ketra_Controller.adsImageSmallMobile);
    }

    /// <summary>
    /// Boots through GameContent.Install with the settings the game ships with, not through
    /// ClientFixture. The test therefore has to reset the static state before it starts and put it
    /// back when it ends.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_shipped_game_boots_one_controller_that_starts_the_ads_and_sends_nothing(bool mobile)
    {
        var previous = LaunchOptions.Current;
        try
        {
            Ketra_Controller.ResetLinkState();
            using var host = new Truckline.Engine.Hosting.HeadlessHost(1f / 30f);
            host.World.Prefs = new Truckline.Engine.Storage.PreferenceStore();
            Truckline.Content.GameContent.Install(host.World, new LaunchOptions { Mobile = mobile });
            Assert.True(host.RunUntil(() => Ketra_Controller.instance?.initialized == true, 5f), "no controller started");
            // Six more seconds of game time let a late request or a second controller show itself
            // before the checks.
            host.RunSeconds(6f);

            Assert.Single(SceneObject.FindObjectsOfType<Ketra_Controller>());
            var k = Ketra_Controller.instance!;
            Assert.False(k.clientOn);
            Assert.True(Game.Ads.GoogleMobile_Ads.instance!.initialized, "the start-up did not initialise the ads");
            // The web client may not be installed as a system at all; that counts as nothing
            // pending, the same as an idle client.
            Assert.Equal(0, host.World.TryGetSystem<Truckline.Engine.Web.HttpWebClient>()?.Pending ?? 0);
            Assert.Equal(mobile ? 30 : 0, host.World.TargetFrameRate);
        }
        finally
        {
            // Runs when an assertion fails too. These values are static, so a mobile run left in
            // place would change the start-up of whatever test follows.
            LaunchOptions.Current = previous;
            Ketra_Controller.isMobile = false;
            Ketra_Controller.ResetLinkState();
        }
    }

    /// <summary>
    /// Names under .example are reserved and belong to no real host. The controller has to
    /// recognise this as having no service: it leaves clientOn false and starts no transfer,
    /// instead of probing and retrying.
    /// </summary>
    [Fact]
    public void The_shipped_endpoint_is_a_reserved_name_and_the_game_runs_on_without_asking_it()
    {
        using var f = new ClientFixture();
        f.Controller.UseSettings(PublisherSettings.Shipped(_ => null));
        f.StepSeconds(3f);

        Assert.False(f.Controller.clientOn);
        Assert.Equal(0, f.Web.Pending);
        Assert.Empty(f.Server.Posts);
        Assert.EndsWith(".example/get.php", f.Controller.callUrlSecure);
    }

    /// <summary>
    /// The server cuts off three asks and answers the fourth, and the gaps between them are
    /// measured on the game's clock. The retries alone take about 90 game seconds, or 2700 steps
    /// with a sleep of at least a millisecond after each, which is why the wait below allows 30
    /// wall seconds and not the default ten.
    /// </summary>
    [Fact]
    public void Mobile_ads_is_asked_again_every_30_game_seconds_while_the_service_cannot_be_reached()
    {
        var answer = LoopbackConfigServer.Seal("""{"mini-ads":{"delay":2,"a":{"link":"L","url":"none"}}}""");
        // Holds the distinct vectors of the mobile-ads envelopes in order of arrival. The
        // transport's resend repeats the same body and so the same vector, while a new ask brings
        // a new one; counting vectors counts asks, not connections. The server's handler writes it
        // and the test reads it, so both take the lock.
        var vectors = new List<string>();
        // The first three envelopes are cut off without a word (so is the transport's own resend of one); the fourth is answered.
        using var raw = new RawHttpServer(async (n, s, ct) =>
        {
            var body = await RawHttpServer.ReadRequest(s, ct);
            var form = System.Web.HttpUtility.ParseQueryString(body);
            var vector = form["p"] ?? "";
            Encryption.key = LoopbackConfigServer.Key;
            // Requests that do not decrypt to mobile-ads, such as web-buttons, are answered at
            // once so that they end and do not blur the timing of the retries.
            if (!(Encryption.decrypt(form["tim"], vector)?.Contains("\"mobile-ads\"") ?? false))
            {
                await RawHttpServer.Respond(s, "{}", ct);
                return;
            }
            int index;
            lock (vectors)
            {
                if (!vectors.Contains(vector)) vectors.Add(vector);
                index = vectors.IndexOf(vector);
            }
            // Indexes 0, 1 and 2 return without a response, which the client sees as a broken
            // connection; index 3 gets the sealed configuration.
            if (index >= 3) await RawHttpServer.Respond(s, answer, ct);
        });
        using var f = new ClientFixture(secure: ClosedEndpoint(), plain: raw.Endpoint);
        var seenAt = new List<float>();
        // On the game's side: when the last transfer ended and when the next one began, to the frame.
        var endedAt = new List<float>();
        // Filled by comparing Pending with its value at the previous check: a rise from zero is a
        // start and a fall to zero is an end. Transfers that overlap therefore count as one
        // stretch.
        var startedAt = new List<float>();
        int before = 0;
        Assert.True(f.StepUntil(() =>
        {
            // The condition is evaluated once before each step, so a vector is stamped with the
            // game time of the first check after it reached the server.
            lock (vectors) while (seenAt.Count < vectors.Count) seenAt.Add(f.Clock);
            int now = f.Web.Pending;
            if (before > 0 && now == 0) endedAt.Add(f.Clock);
            if (before == 0 && now > 0) startedAt.Add(f.Clock);
            before = now;
            return Ketra_Controller.adsImageSmallMobile != null;
        }, 30), $"mobile-ads was not asked again until it got through: asked at {string.Join(", ", seenAt)}, clock {f.Clock}");

        Assert.Equal(4, seenAt.Count);
        for (int i = 1; i < seenAt.Count; i++)
            Assert.True(seenAt[i] - seenAt[i - 1] >= Ketra_Controller.RetrySeconds, $"asked again after {seenAt[i] - seenAt[i - 1]} s");
        // The last two retries came alone (the start-up's other requests were long done): each began 30 s after the failure ended.
        Assert.True(startedAt.Count >= 3 && endedAt.Count >= 3, $"{startedAt.Count} starts, {endedAt.Count} ends");
        // The last end belongs to the ask that was answered, hence the shift by one. For k = 1 the
        // start of the fourth ask is set against the end of the third, and for k = 2 the start of
        // the third against the end of the second. The slack of 0.07 s is a little over two frames
        // of a thirtieth.
        for (int k = 1; k <= 2; k++)
            Assert.InRange(startedAt[^k] - endedAt[^(k + 1)], Ketra_Controller.RetrySeconds, Ketra_Controller.RetrySeconds + 0.07f);
        Assert.Equal(["L"], Ketra_Controller.adsImageSmallMobile!.links!);
    }

    /// <summary>
    /// Unlike a connection that breaks, an answer that arrives but cannot be used is final. The
    /// "status" and "oversize" rows both carry the valid sealed text, so that the status or the
    /// size must be what turns them down.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("status")]
    [InlineData("oversize")]
    public void An_answer_that_is_no_configuration_ends_mobile_ads_without_a_retry(string kind)
    {
        using var f = new ClientFixture();
        var valid = LoopbackConfigServer.Seal("""{"mini-ads":{"delay":2,"a":{"link":"L","url":"none"}}}""");
        f.Server.Answer = p => p.Request != ConfigRequests.MobileAds ? Reply.Ok("{}") : kind switch
        {
            "garbage" => Reply.Ok("<html>502 Bad Gateway</html>"),
            "status" => new Reply(503, System.Text.Encoding.UTF8.GetBytes(valid)),
            // A sealed answer that would be read, but carried in more than a megabyte.
            _ => Reply.Ok(valid[..^1] + ",\"pad\":\"" + new string(' ', (int)Ketra_Controller.MaxAnswerBytes) + "\"}"),
        };

        Assert.True(f.StepUntil(() => f.Server.Count(ConfigRequests.MobileAds) == 1));
        Assert.True(f.Settle());
        // Goes five seconds past the moment at which a retry would be due, so a count that is
        // still one shows that none was scheduled.
        f.StepSeconds(Ketra_Controller.RetrySeconds + 5f);
        Assert.True(f.Settle());

        Assert.Equal(1, f.Server.Count(ConfigRequests.MobileAds));
        Assert.Null(Ketra_Controller.adsImageSmallMobile);
    }

    // ---- the small mobile ads: what the service may send, and how the rotation takes it ----

    /// <summary>Every raise of the small-ads notification after the pictures are in: when, and which entry it showed.</summary>
    private sealed class Raises
    {
        public readonly List<(float At, int Current)> Log = new();
    }

    /// <summary>
    /// Call it once the pictures have settled; a subscription made earlier would also log what is
    /// raised while they come in. An entry of -1 means that there was no list at the time.
    /// </summary>
    private static Raises Watch(ClientFixture f)
    {
        var raises = new Raises();
        Ketra_Controller.OnAdsSmallMobileChange.Subscribe(() => raises.Log.Add((f.Clock, Ketra_Controller.adsImageSmallMobile?.current ?? -1)));
        return raises;
    }

    /// <summary>
    /// Checks the gaps between raises and leaves out the wait for the first, because watching
    /// begins somewhere inside a running interval. With a delay of 1 each gap must lie between 0.99
    /// and 1.07 s: a little for rounding below, about two frames above.
    /// </summary>
    private static void AssertIntervals(Raises r, float delay, int atLeast)
    {
        Assert.True(r.Log.Count >= atLeast, $"{r.Log.Count} rotations, wanted at least {atLeast}");
        for (int i = 1; i < r.Log.Count; i++)
            Assert.InRange(r.Log[i].At - r.Log[i - 1].At, delay - 0.01f, delay + 0.07f);
    }

    /// <summary>
    /// All the rows share one course: serve the answer, wait until it is stored, let the pictures
    /// settle, then watch seven game seconds of rotation. The name of the row picks the answer and,
    /// further down, the expectations.
    /// </summary>
    [Theory]
    [InlineData("without delay")]
    [InlineData("only delay")]
    [InlineData("without members")]
    [InlineData("one entry")]
    [InlineData("failed picture")]
    [InlineData("NUL padding")]
    [InlineData("ads off")]
    public void Mini_ads_edge_cases(string name)
    {
        using var f = new ClientFixture(ads: name != "ads off");
        string a = f.Server.Image("a.png", TestPng.Solid(16, 16)), b = f.Server.Image("b.png", TestPng.Solid(20, 12)),
            c = f.Server.Image("c.png", TestPng.Solid(12, 20)), missing = f.Server.Missing("gone.png");
        // The spaces between closing braces matter to the compiler: in a $$ raw string two braces
        // in a row end an interpolation, so literal ones have to be kept apart.
        string answer = name switch
        {
            "without delay" => $$"""{"mini-ads":{"first":{"link":"L0","url":"{{a}}"},"second":{"link":"L1","url":"{{b}}"},"third":{"link":"L2","url":"{{c}}"} } }""",
            "only delay" => """{"mini-ads":{"delay":2}}""",
            "without members" => """{"mini-ads":{}}""",
            "one entry" or "NUL padding" => $$"""{"mini-ads":{"delay":1,"x":{"link":"L","url":"{{a}}"} } }""",
            "failed picture" => $$"""{"mini-ads":{"delay":1,"a":{"link":"A","url":"{{a}}"},"b":{"link":"B","url":"{{missing}}"},"c":{"link":"C","url":"{{c}}"} } }""",
            _ => $$"""{"mini-ads":{"delay":1,"a":{"link":"A","url":"{{a}}"},"b":{"link":"B","url":"{{b}}"} } }""",
        };
        // Seventy NUL characters after the JSON must make no difference, which is why this row
        // shares its expectations with "one entry".
        if (name == "NUL padding") answer += new string('\0', 70);
        AnswerMobileAds(f, answer);

        Assert.True(f.StepUntil(() => Ketra_Controller.adsImageSmallMobile != null), "the answer was not taken");
        Assert.True(f.Settle());
        var list = Ketra_Controller.adsImageSmallMobile!;
        var raises = Watch(f);
        f.StepSeconds(7f);

        switch (name)
        {
            // Without a delay in first place the interval becomes 3 seconds, and the first member
            // is not kept as an entry: L0 is missing from the links and its picture is never
            // requested. Seven seconds then hold at least two raises.
            case "without delay":
                Assert.Equal(3f, list.delay);
                Assert.Equal(["L1", "L2"], list.links!);
                Assert.All(list.sprites!, Assert.NotNull);
                Assert.Equal(0, f.Server.Gets("a.png"));
                AssertIntervals(raises, 3f, 2);
                Assert.Equal(new[] { 0, 1 }, raises.Log.Select(r => r.Current).Distinct().Order());
                break;
            case "only delay":
                // A delay without entries gives empty arrays, whereas an object without any
                // members leaves them null, as the next case shows. Code that reads the list has
                // to cope with both.
                Assert.Empty(list.links!);
                Assert.Empty(list.sprites!);
                Assert.Empty(raises.Log);
                Assert.Equal(0, list.current);
                break;
            case "without members":
                Assert.Null(list.sprites);
                Assert.Null(list.links);
                Assert.Empty(raises.Log);
                break;
            case "one entry":
            case "NUL padding":
                Assert.Equal(["L"], list.links!);
                Assert.Equal((16, 16), (list.sprites![0]!.Width, list.sprites[0]!.Height));
                AssertIntervals(raises, 1f, 6);
                Assert.All(raises.Log, r => Assert.Equal(0, r.Current));
                break;
            case "failed picture":
                // The picture is asked for once and its slot stays null. The rotation steps over
                // index 1, but the entries after it keep their places, so index 2 is still shown.
                Assert.Equal(1, f.Server.Gets("gone.png"));
                Assert.Null(list.sprites![1]);
                AssertIntervals(raises, 1f, 6);
                Assert.DoesNotContain(raises.Log, r => r.Current == 1);
                Assert.Contains(raises.Log, r => r.Current == 0);
                Assert.Contains(raises.Log, r => r.Current == 2);
                break;
            // Switching the ads off does not stop the download of the pictures; it stops the
            // rotation, which neither raises the event nor moves the current entry.
            case "ads off":
                Assert.All(list.sprites!, Assert.NotNull);
                Assert.Empty(raises.Log);
                Assert.Equal(0, list.current);
                break;
        }
    }

    /// <summary>
    /// In the third row "warning" is "1" but comes second, after a member with "0". Position
    /// decides, so no warning is raised.
    /// </summary>
    [Theory]
    [InlineData("""{"warning":"0"}""", false)]
    [InlineData("""{"warning":"1"}""", true)]
    [InlineData("""{"other":"0","warning":"1"}""", false)]
    public void Warning_ads_raises_the_warning_only_when_its_first_member_is_1(string answer, bool warned)
    {
        using var f = new ClientFixture();
        f.Server.Answer = p => p.Request == ConfigRequests.WarningAds ? Reply.Sealed(answer) : Reply.Ok("{}");
        int raised = 0;
        Ketra_Controller.OnWarningBtnChange.Subscribe(() => raised++);
        // A mobile-ads post shows that the start-up is past the probe and has settled on an
        // address, so the request started by hand next has somewhere to go.
        Assert.True(f.StepUntil(() => f.Server.Count(ConfigRequests.MobileAds) == 1));

        f.Controller.StartCoroutine(f.Controller.GetWarning());
        Assert.True(f.StepUntil(() => f.Server.Count(ConfigRequests.WarningAds) == 1));
        Assert.True(f.Settle());

        Assert.Equal(warned, Ketra_Controller.warnedWebsite);
        Assert.Equal(warned ? 1 : 0, raised);
        var post = f.Server.Posts.First(p => p.Request == ConfigRequests.WarningAds);
        Assert.Equal("""{"q":"warning-ads","gid":"truckline-test","domain":"http://www.aldanegames.example"}""", post.Inner!.ToJsonString());
    }

    /// <summary>
    /// When both portals are switched on, poki wins. With neither, the "ext" member is left out
    /// altogether instead of being sent as null.
    /// </summary>
    [Theory]
    [InlineData(false, false, null)]
    [InlineData(true, false, "poki")]
    [InlineData(false, true, "crazygames")]
    [InlineData(true, true, "poki")]
    public void Web_analytics_names_the_portal_the_build_runs_on(bool poki, bool crazy, string? ext)
    {
        using var f = new ClientFixture();
        // The portal records are set after the fixture is built, because its constructor resets
        // them.
        Ketra_Controller.pokiAds.isPoki = poki;
        Ketra_Controller.crazyGames.active = crazy;
        Ketra_Controller.crazyGames.name = "CrazyGames";
        Assert.True(f.StepUntil(() => f.Server.Count(ConfigRequests.MobileAds) == 1));

        f.Controller.StartCoroutine(f.Controller.Track());
        Assert.True(f.StepUntil(() => f.Server.Count(ConfigRequests.WebAnalytics) == 1));

        var inner = f.Server.Posts.First(p => p.Request == ConfigRequests.WebAnalytics).Inner!;
        Assert.Equal(ext == null
            ? """{"q":"web-analytics","gid":"truckline-test","domain":"http://www.aldanegames.example"}"""
            : $$"""{"q":"web-analytics","gid":"truckline-test","domain":"http://www.aldanegames.example","ext":"{{ext}}"}""", inner.ToJsonString());
    }

    /// <summary>
    /// The fixture has already added the controller, but no frame has run, so the portal flag and
    /// the fake SDK can still be put in place before the start-up reads them. Being offline does
    /// not hold the portal back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Before_its_first_frame_the_controller_starts_the_portal_on_a_portal_build(bool portal)
    {
        using var f = new ClientFixture(offline: true);
        var sdk = new FakePokiSdk();
        Ketra_Controller.pokiAds.isPoki = portal;
        Ketra_Controller.pokiAds.sdk = sdk;
        f.StepSeconds(0.5f);

        Assert.Equal(portal ? ["init"] : [], sdk.Calls);
    }

    /// <summary>
    /// Four buttons cover the choice of picture. "fb" is forced with a number and takes its own
    /// picture; "store" is forced with a string, but its picture cannot be reached, so the built-in
    /// icon steps in; "shop" is not forced and takes the built-in icon; "odd" has no force member
    /// and an address without a built-in icon, so its own picture is fetched.
    /// </summary>
    [Fact]
    public async Task Web_buttons_take_built_in_icons_unless_forced_and_fall_back_to_them_when_a_forced_picture_cannot_be_fetched()
    {
        using var f = new ClientFixture();
        string own = f.Server.Image("own.png", TestPng.Solid(24, 24)), amazonImg = f.Server.Image("amazon.png", TestPng.Solid(24, 24)),
            odd = f.Server.Image("odd.png", TestPng.Solid(30, 30)), unreachable = $"http://127.0.0.1:{LoopbackConfigServer.FreePort()}/x.png";
        f.Server.Answer = p => p.Request == ConfigRequests.WebButtons ? Reply.Sealed($$"""
            {"fb":{"url":"https://www.FACEBOOK.com/truckline","img":"{{own}}","force":1},
             "store":{"url":"https://play.google.com/store/apps/details?id=x","img":"{{unreachable}}","force":"1"},
             "shop":{"url":"https://www.amazon.com/dp/x","img":"{{amazonImg}}","force":0},
             "odd":{"url":"https://example.org/x","img":"{{odd}}"} }
            """) : Reply.Ok("{}");
        int raised = 0;
        Ketra_Controller.OnMediaBtnChange.Subscribe(() => raised++);

        Assert.True(f.StepUntil(() => Ketra_Controller.mediaButtons?.sprites is { } s && s.All(x => x != null)), "not every button got its picture");
        Assert.True(f.Settle());
        var buttons = Ketra_Controller.mediaButtons!;
        // The first address was served with its host partly in capitals and is stored in lower
        // case.
        Assert.Equal(["https://www.facebook.com/truckline", "https://play.google.com/store/apps/details?id=x", "https://www.amazon.com/dp/x", "https://example.org/x"], buttons.links!);
        Assert.Equal(24, buttons.sprites![0]!.Width);
        // Compares references, so it also relies on MediaIcons returning the same texture each
        // time an icon is loaded.
        Assert.Same(await MediaIcons.LoadAsync(MediaIcons.GooglePlay), buttons.sprites[1]);
        Assert.Same(await MediaIcons.LoadAsync(MediaIcons.Amazon), buttons.sprites[2]);
        // The picture does exist on the server, so a count of zero shows that it was passed over
        // and not that it failed.
        Assert.Equal(0, f.Server.Gets("amazon.png"));
        Assert.Equal(30, buttons.sprites[3]!.Width);
        // One raise for each button, whether its picture was built in, fetched or a fallback.
        Assert.Equal(4, raised);
    }

    /// <summary>
    /// The build is not clean, so the start-up asks for series-ads by itself. The web ads and the
    /// list of disabled features are requested by starting their coroutines here.
    /// </summary>
    [Fact]
    public void Series_ads_and_web_ads_fill_their_stores_and_their_pictures_arrive()
    {
        using var f = new ClientFixture(clean: false);
        string s = f.Server.Image("series.png", TestPng.Solid(40, 20)), g0 = f.Server.Image("g0.png", TestPng.Solid(16, 16)), g1 = f.Server.Image("g1.png", TestPng.Solid(18, 18));
        f.Server.Answer = p => p.Request switch
        {
            ConfigRequests.SeriesAds => Reply.Sealed($$"""{"link":"https://store/series","url":"{{s}}"}"""),
            ConfigRequests.WebAds => Reply.Sealed($$"""
                {"text-ads":{"delay":4,"t1":{"link":"l1","value":"Play Mud Run"},"t2":{"link":"l2","value":"Try Rally"} },
                 "image-ads":{"top":{"delay":2,"a":{"link":"i1","url":"{{g0}}"},"b":{"link":"i2","url":"{{g1}}"} },"side":{"delay":"5"} } }
                """),
            ConfigRequests.WebDisable => Reply.Sealed("""{"a":"chat","b":"leaderboard"}"""),
            _ => Reply.Ok("{}"),
        };
        int series = 0;
        Ketra_Controller.OnSeriesBtnChange.Subscribe(() => series++);

        Assert.True(f.StepUntil(() => Ketra_Controller.seriesButton?.sprite != null));
        f.Controller.StartCoroutine(f.Controller.GetAdsWeb());
        f.Controller.StartCoroutine(f.Controller.GetDisable());
        // The two coroutines run side by side and may finish in either order, so the wait covers
        // both results.
        Assert.True(f.StepUntil(() => Ketra_Controller.adsImageWeb?.sprites[0].All(x => x != null) == true && f.Controller.disableStuff.Count == 2));

        Assert.Equal("https://store/series", Ketra_Controller.seriesButton!.text);
        Assert.Equal(1, series);
        var text = Ketra_Controller.adsTextWeb!;
        Assert.Equal(4f, text.delay);
        Assert.Equal(["Play Mud Run", "Try Rally"], text.texts!);
        var images = Ketra_Controller.adsImageWeb!;
        // The "side" group gives its delay as a string, which is read as 5, and has no entries,
        // which leaves its links empty while it still keeps its place in the arrays.
        Assert.Equal([2f, 5f], images.delay);
        Assert.Equal(["i1", "i2"], images.links[0]);
        Assert.Empty(images.links[1]);
        Assert.Equal([16, 18], images.sprites[0].Select(x => x!.Width));
        Assert.True(f.Controller.canDisable("leaderboard"));
        // Names are matched whole: "leader" is the beginning of a listed name and still does not
        // count.
        Assert.False(f.Controller.canDisable("leader"));
    }

    [Fact]
    public void Pictures_that_are_too_large_too_small_or_no_pictures_are_dropped_and_the_others_arrive()
    {
        using var f = new ClientFixture();
        // A real PNG followed by zeros, one byte over the limit. Its start is a proper picture, so
        // the length is what has to rule it out.
        var huge = new byte[Ketra_Controller.MaxImageBytes + 1];
        TestPng.Solid(100, 100).CopyTo(huge, 0);
        string answer = $$"""
            {"mini-ads":{"delay":1,
             "ok":{"url":"{{f.Server.Image("ok.png", TestPng.Solid(16, 16))}}"},
             "wide":{"url":"{{f.Server.Image("wide.png", TestPng.HeaderOnly(Ketra_Controller.MaxImageSide + 1, 16))}}"},
             "tiny":{"url":"{{f.Server.Image("tiny.png", TestPng.Solid(8, 8))}}"},
             "huge":{"url":"{{f.Server.Image("huge.png", huge)}}"},
             "text":{"url":"{{f.Server.Image("text.png", "<html>not found</html>"u8.ToArray())}}"},
             "nine":{"url":"{{f.Server.Image("nine.png", TestPng.Solid(9, 9))}}"} } }
            """;
        AnswerMobileAds(f, answer);

        Assert.True(f.StepUntil(() => Ketra_Controller.adsImageSmallMobile?.sprites?[5] != null));
        Assert.True(f.Settle());

        var sprites = Ketra_Controller.adsImageSmallMobile!.sprites!;
        // A refused picture leaves null in its own slot and does not move the others up.
        Assert.Equal([true, false, false, false, false, true], sprites.Select(s => s != null));
        // One request each: the refusals came after a fetch, and none of them was followed by
        // another try.
        Assert.All(["ok.png", "wide.png", "tiny.png", "huge.png", "text.png", "nine.png"], n => Assert.Equal(1, f.Server.Gets(n)));
    }

    [Fact]
    public void A_picture_that_arrives_after_its_list_was_replaced_goes_into_the_new_list_or_nowhere()
    {
        using var f = new ClientFixture();
        // Holds the server's picture answers until SetResult is called. The option keeps the
        // server's waiting code from running inside that call on the test's thread.
        f.Server.HoldImages = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        string a = f.Server.Image("a.png", TestPng.Solid(16, 16)), b = f.Server.Image("b.png", TestPng.Solid(16, 16));
        AnswerMobileAds(f, $$"""{"mini-ads":{"delay":1,"a":{"url":"{{a}}"},"b":{"url":"{{b}}"} } }""");
        Assert.True(f.StepUntil(() => f.Server.Gets("b.png") == 1));

        // A newer answer with a single entry replaces the list while both pictures are on their way.
        var replacement = new ObjectsWWW { delay = 1, sprites = new Texture?[1], links = ["new"] };
        Ketra_Controller.adsImageSmallMobile = replacement;
        f.Server.HoldImages.SetResult();
        // The first picture belongs to index 0, which exists in the new list, so it lands there.
        // The second belongs to index 1, beyond the end of the one-slot array, and has to be
        // dropped without an error while the transfers settle.
        Assert.True(f.StepUntil(() => replacement.sprites[0] != null));
        Assert.True(f.Settle());
        Assert.Single(replacement.sprites);
    }

    [Fact]
    public void No_more_than_four_transfers_are_on_the_wire_and_the_rest_wait_their_turn()
    {
        using var f = new ClientFixture();
        // The start-up's own requests have to be finished first, or they would take up some of the
        // four places that are being counted.
        Assert.True(f.StepUntil(() => f.Server.Count(ConfigRequests.WebButtons) == 1));
        Assert.True(f.Settle());
        f.Server.HoldImages = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The widths run from 10 to 19, so a picture's width gives away which entry it was sent
        // for; the last assertion uses this to check the order.
        var urls = Enumerable.Range(0, 10).Select(i => f.Server.Image($"p{i}.png", TestPng.Solid(10 + i, 10))).ToArray();
        var entries = string.Join(",", urls.Select((url, i) => $$"""
            "e{{i}}":{"link":"l{{i}}","url":"{{url}}"}
            """));
        f.Server.Answer = p => p.Request == ConfigRequests.WebAds ? Reply.Sealed($$"""{"image-ads":{"g":{"delay":1,{{entries}} } } }""") : Reply.Ok("{}");
        f.Controller.StartCoroutine(f.Controller.GetAdsWeb());

        Assert.True(f.StepUntil(() => Enumerable.Range(0, 10).Sum(i => f.Server.Gets($"p{i}.png")) == 4));
        int frames = f.Frames;
        // With the answers held back, time passes on both clocks: two game seconds for the
        // controller and 300 ms for the sockets. A fifth transfer would have shown up by then.
        f.StepSeconds(1f);
        Thread.Sleep(300);
        f.StepSeconds(1f);
        Assert.Equal(4, Enumerable.Range(0, 10).Sum(i => f.Server.Gets($"p{i}.png")));
        // Two calls of one second make 30 frames each, 60 in all, run while four transfers hang.
        Assert.True(f.Frames - frames >= 60, "the frames stopped while the transfers were held");

        f.Server.HoldImages.SetResult();
        Assert.True(f.StepUntil(() => Ketra_Controller.adsImageWeb?.sprites[0].All(s => s != null) == true));
        Assert.Equal(4, f.Server.MaxImagesInFlight);
        Assert.Equal(Enumerable.Range(10, 10), Ketra_Controller.adsImageWeb!.sprites[0].Select(s => s!.Width));
    }

    /// <summary>
    /// The answer has three groups of 40 entries. Each group's links are cut to MaxEntries, but the
    /// downloads share one allowance of that size across the groups, so most of the entries that
    /// were kept never have a picture requested.
    /// </summary>
    [Fact]
    public void One_answer_starts_no_more_than_32_downloads_however_many_entries_it_has()
    {
        using var f = new ClientFixture();
        Assert.True(f.StepUntil(() => f.Server.Count(ConfigRequests.WebButtons) == 1));
        Assert.True(f.Settle());
        string Group(int g) => "{\"delay\":1," + string.Join(",", Enumerable.Range(0, 40).Select(k => $"\"e{k}\":{{\"link\":\"l{g}-{k}\",\"url\":\"{f.Server.Missing($"g{g}-{k}.png")}\"}}")) + "}";
        f.Server.Answer = p => p.Request == ConfigRequests.WebAds
            ? Reply.Sealed("{\"image-ads\":{" + string.Join(",", Enumerable.Range(0, 3).Select(g => $"\"g{g}\":{Group(g)}")) + "}}")
            : Reply.Ok("{}");

        f.Controller.StartCoroutine(f.Controller.GetAdsWeb());
        Assert.True(f.StepUntil(() => Ketra_Controller.adsImageWeb != null));
        Assert.True(f.Settle());

        var groups = Ketra_Controller.adsImageWeb!;
        Assert.Equal(3, groups.links.Length);
        Assert.All(groups.links, l => Assert.Equal(Ketra_Controller.MaxEntries, l.Length));
        // Adds up the requests for all 120 names, so the result does not depend on which entries
        // were chosen. The pictures are missing on purpose, as a request counts whether or not it
        // succeeds.
        int fetched = Enumerable.Range(0, 3).Sum(g => Enumerable.Range(0, 40).Sum(k => f.Server.Gets($"g{g}-{k}.png")));
        Assert.Equal(Ketra_Controller.MaxEntries, fetched);
    }

    /// <summary>
    /// The request comes from another component, GameController, but is opened by the server like
    /// the controller's own. The array and the unrelated "note" member show that the answer is
    /// stored without being picked apart.
    /// </summary>
    [Fact]
    public void Game_levels_goes_out_in_the_same_envelope_and_the_answer_is_kept_whole()
    {
        using var f = new ClientFixture();
        f.Server.Answer = p => p.Request == ConfigRequests.GameLevels ? Reply.Sealed("""{"levels":[1,2,3],"note":"x"}""") : Reply.Ok("{}");
        var gc = new SceneObject("GameController").AddComponent<Game.Flow.GameController>();
        Assert.True(f.StepUntil(() => f.Server.Count(ConfigRequests.MobileAds) == 1));

        gc.StartCoroutine(gc.GetLevelsUrl());
        Assert.True(f.StepUntil(() => gc.levelsUrl != null));

        Assert.Equal("""{"levels":[1,2,3],"note":"x"}""", gc.levelsUrl!.ToJsonString());
        Assert.Equal("""{"q":"game-levels","gid":"truckline-test"}""", f.Server.Posts.First(p => p.Request == ConfigRequests.GameLevels).Inner!.ToJsonString());
    }

    /// <summary>
    /// There is no fixture, because it would create the controller. First the static switches have
    /// to work without an instance, then they have to follow the settings given to one.
    /// </summary>
    [Fact]
    public void Before_the_controller_exists_the_clean_and_site_switches_read_the_shipped_settings()
    {
        using var host = new Truckline.Engine.Hosting.HeadlessHost();
        Ketra_Controller.ResetLinkState();
        // Mobile has to be off, since the clean switch reads false on mobile whatever the settings
        // hold, and the comparison with the shipped value would then prove nothing.
        Ketra_Controller.isMobile = false;
        var shipped = PublisherSettings.Shipped(_ => null);
        Assert.Null(Ketra_Controller.instance);
        Assert.Equal(shipped.isCleanVersion, Ketra_Controller.isCleanVersion);
        Assert.Equal(shipped.WebSite == WebSiteEnum.AldaneGames, Ketra_Controller.isAldaneGames);

        var k = new SceneObject("Ketra_Controller").AddComponent<Ketra_Controller>();
        k.UseSettings(PublisherSettings.Parse($$"""
            {"callUrlSecure":"https://a.example/get.php","callUrlPlain":"http://a.example/get.php","key":"{{LoopbackConfigServer.Key}}",
             "GameID":"g","WebSite":"PelloraGames","isCleanVersion":false}
            """, _ => null));
        // No step has been taken since UseSettings, so the switches must follow the new settings
        // at once and not wait for the start-up.
        Assert.False(Ketra_Controller.isCleanVersion);
        Assert.False(Ketra_Controller.isAldaneGames);
        Assert.Equal("g", k.getGameID());
    }
}
