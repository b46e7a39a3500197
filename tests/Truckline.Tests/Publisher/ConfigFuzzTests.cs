/*
 * Feeds generated answers to the configuration client and checks that a refused one leaves the
 * controller's stores untouched. Generator draws each answer with the request it is for and
 * whether that request must refuse it; Sentinels puts known objects into the stores and later
 * compares them by reference. The first test hands bodies straight to Receive, the second queues
 * them behind a loopback listener, and the third replaces the listener with raw sockets that stall
 * or send garbage. The stores are mostly static fields of Ketra_Controller, so the sentinels must
 * be installed after the fixture is ready and again after any answer that may be taken.
 */
using System.Net.Sockets;
using System.Text;
using Truckline.Engine.Rendering;
using Truckline.Engine.Web;
using Truckline.Game.Publisher;
using Reply = Truckline.Tests.Publisher.LoopbackConfigServer.Reply;

namespace Truckline.Tests.Publisher;

/// <summary>
/// Hostile answers by the thousand: none may throw, stall a frame or change a store unless it is
/// a configuration the request reads. Most go straight to the answer handling; some hundreds go
/// through the real client and a listener, and a few trickle in over raw sockets.
/// </summary>
public sealed class ConfigFuzzTests
{
    /// <summary>
    /// The order counts: the listener test cycles through the first six with sent % 6, while the
    /// generator draws from the whole list. The last two are requests whose answers are not read,
    /// as case 13 of the generator expects.
    /// </summary>
    private static readonly string[] Requests =
    [
        ConfigRequests.MobileAds, ConfigRequests.SeriesAds, ConfigRequests.WebAds, ConfigRequests.WebButtons,
        ConfigRequests.WarningAds, ConfigRequests.WebDisable, ConfigRequests.WebAnalytics, ConfigRequests.GameLevels,
    ];

    /// <summary>The stores as they were before the answers came: each must be the same object afterwards.</summary>
    private sealed class Sentinels
    {
        /// <summary>
        /// Each store gets its own filled object, so both a cleared store and one rebuilt with
        /// equal contents differ from it by reference.
        /// </summary>
        public readonly ObjectsWWW Small = new() { delay = 1, sprites = new Texture?[1], links = ["s"] };
        public readonly ObjectsWWW Text = new() { delay = 1, texts = ["t"], links = ["t"] };
        public readonly ObjectsWWW Media = new() { sprites = new Texture?[1], links = ["m"] };
        public readonly Objects2DWWW Images = new() { delay = [1], time = [0], current = [0], sprites = [new Texture?[1]], links = [["i"]] };
        public readonly ObjectWWW Series = new() { text = "series" };
        public readonly List<string> Disable = ["x"];

        /// <summary>
        /// The warning flag has no object to compare, so it is lowered here and any later true
        /// value counts as a change. The disable list belongs to the controller instance, the other
        /// stores to the class.
        /// </summary>
        public void Install(Ketra_Controller k)
        {
            Ketra_Controller.adsImageSmallMobile = Small;
            Ketra_Controller.adsTextWeb = Text;
            Ketra_Controller.mediaButtons = Media;
            Ketra_Controller.adsImageWeb = Images;
            Ketra_Controller.seriesButton = Series;
            Ketra_Controller.warnedWebsite = false;
            k.disableStuff = Disable;
        }

        public void AssertUnchanged(Ketra_Controller k, string what)
        {
            Assert.True(ReferenceEquals(Small, Ketra_Controller.adsImageSmallMobile), "small ads replaced by " + what);
            Assert.True(ReferenceEquals(Text, Ketra_Controller.adsTextWeb), "text ads replaced by " + what);
            Assert.True(ReferenceEquals(Media, Ketra_Controller.mediaButtons), "media buttons replaced by " + what);
            Assert.True(ReferenceEquals(Images, Ketra_Controller.adsImageWeb), "image ads replaced by " + what);
            Assert.True(ReferenceEquals(Series, Ketra_Controller.seriesButton), "series button replaced by " + what);
            Assert.True(ReferenceEquals(Disable, k.disableStuff), "disable list replaced by " + what);
            Assert.False(Ketra_Controller.warnedWebsite, "warning raised by " + what);
            // The reference checks would miss an edit made inside the same object; this one looks
            // into the contents of the small ads' links.
            Assert.Equal(["s"], Small.links!);
        }
    }

    /// <summary>One generated answer: for which request, its body, and whether the request must turn it down.</summary>
    private readonly record struct Bad(string Request, byte[] Body, bool MustReject, string Kind);

    /// <summary>
    /// The seed fixes the sequence of draws, so a failure reported by its index comes up again at
    /// the same place. Adding or removing a draw in any case shifts all the answers after it.
    /// </summary>
    private sealed class Generator(int seed)
    {
        private readonly Random rng = new(seed);

        private string Pick(string[] a) => a[rng.Next(a.Length)];
        private byte[] Bytes(int n) { var b = new byte[n]; rng.NextBytes(b); return b; }
        private string B64(int n) => Convert.ToBase64String(Bytes(n));
        private static byte[] U(string s) => Encoding.UTF8.GetBytes(s);
        private string AnyRequest() => Pick(Requests);

        private static string Outer(string p, string tim) => $"{{\"p\":\"{p}\",\"tim\":\"{tim}\"}}";

        public Bad Next(int i)
        {
            // Draws 0 to 14 only; 15 can't come from here and is set below for i = 999, 1999 and
            // so on, ten times in a run of 10,000.
            int kind = rng.Next(15);
            // A few huge bodies only: each is a megabyte to take apart.
            if (i % 1000 == 999) kind = 15;
            switch (kind)
            {
                case 0: // not JSON at all
                    return new(AnyRequest(), Bytes(rng.Next(0, 300)), true, "random bytes");
                case 1: // JSON, but no envelope
                    // No entry has both p and tim, so each lacks something decrypt needs even
                    // where the JSON itself is well formed.
                    return new(AnyRequest(), U(Pick(["{", "[]", "null", "\"tim\"", "12", "{\"tim\":5}", "{\"tim\":{\"a\":1}}", "{\"p\":\"AAAA\"}", "{\"tim\":null}", "{\"tim\":\"\"}", "{\"TIM\":\"AAAA\"}", "{\"tim\":\"x\",\"tim\":\"y\"}"])), true, "no envelope");
                case 2: // Base64 that is not
                    // Both fields are bad at once, so this kind can't tell which check refused the
                    // answer; the table in ConfigEnvelopeTests has rows with one fault each.
                    return new(AnyRequest(), U(Outer(Pick(["!!!!", B64(32)[..^2] + "*", "A", ""]), Pick(["%%%%", B64(64) + "=", "AB=C", "@" + B64(32)]))), true, "bad base64");
                case 3: // a vector of the wrong length
                    // The var pattern matches whatever was drawn and only gives it a name for
                    // int.Parse, so the value after the colon is not used. The 64 bytes of
                    // ciphertext are two whole blocks, which leaves the vector's length as the
                    // fault to find first.
                    return new(AnyRequest(), U(Outer(B64(Pick(["0", "16", "31", "33", "64"]) is var n ? int.Parse(n) : 0), B64(64))), true, "wrong vector");
                case 4: // a ciphertext that is not whole blocks
                    // None of these lengths is a multiple of 32, while the vector has the right 32
                    // bytes.
                    return new(AnyRequest(), U(Outer(B64(32), B64(Pick(["1", "17", "31", "33", "65"]) is var m ? int.Parse(m) : 1))), true, "partial block");
                case 5: // sealed under another key
                    return new(AnyRequest(), U(LoopbackConfigServer.Seal("{\"mini-ads\":{\"delay\":1}}", "another-key-that-is-32-chars-ok!")), true, "wrong key");
                case 6: // sealed, but the text is no object with members
                    // NULs are tolerated only as padding at the end, so the entries with one in
                    // front or between tokens must fail like any other broken JSON.
                    return new(AnyRequest(), Sealed(Pick(["", "{}", "[]", "[1,2]", "null", "true", "\"s\"", "{\"a\":1}x", "{\"a\":", "{'a':1}", "{\"a\":1}}", "\0{\"a\":1}", "{\"a\"\0:1}"])), true, "not an object");
                case 7: // deep nesting
                {
                    // System.Text.Json stops at 64 levels by default. 65 arrays inside the outer
                    // object make 66, and the brackets balance, so only the depth is wrong with
                    // the text.
                    int depth = rng.Next(65, 2000);
                    return new(AnyRequest(), Sealed("{\"mini-ads\":" + new string('[', depth) + new string(']', depth) + "}"), true, "deep nesting");
                }
                case 8: // NUL floods
                    // The trailing NULs alone would pass as padding. Without them either nothing
                    // is left, or a NUL remains before or inside the braces, so no entry ends up
                    // as an object.
                    return new(AnyRequest(), Sealed(Pick(["", "\0", "{\0}", "\0\0{\"mini-ads\":{}}"]) + new string('\0', rng.Next(1, 20000))), true, "NUL flood");
                case 9: // a repeated key deep inside
                    // The root's own members are unique; only nested objects repeat a key. A check
                    // of the root alone would let the answer through with its readable delay.
                    return new(Pick([ConfigRequests.MobileAds, ConfigRequests.WebButtons, ConfigRequests.SeriesAds]),
                        Sealed("{\"mini-ads\":{\"delay\":1,\"a\":{\"url\":\"x\",\"url\":\"y\"}},\"img\":{\"k\":1,\"k\":2}}"), true, "repeated key");
                case 10: // mobile-ads without a list to read
                    // The request is fixed here because the same text may be readable for another
                    // one: web-disable, for instance, has no need of a mini-ads object.
                    return new(ConfigRequests.MobileAds, Sealed(Pick(["{\"mini-ads\":5}", "{\"mini-ads\":\"list\"}", "{\"mini-ads\":null}", "{\"mini-ads\":true}", "{\"mini\":{\"delay\":2}}", "{\"Mini-Ads\":{}}"])), true, "mini-ads of the wrong type");
                case 11: // web-ads without either list
                    return new(ConfigRequests.WebAds, Sealed(Pick(["{\"text-ads\":1,\"image-ads\":\"x\"}", "{\"text-ads\":null}", "{\"ads\":{}}", "{\"image-ads\":false}"])), true, "web-ads of the wrong type");
                case 12: // a warning that is not "1"
                    // Only the exact text 1 counts, so 1.0, 01 and a 1 with a space must not raise
                    // the warning. In the last entry the 1 sits in a second member behind a null.
                    return new(ConfigRequests.WarningAds, Sealed(Pick(["{\"w\":\"0\"}", "{\"w\":1.0}", "{\"w\":\" 1\"}", "{\"w\":\"01\"}", "{\"w\":true}", "{\"w\":[1]}", "{\"w\":{\"a\":\"1\"}}", "{\"w\":null,\"x\":\"1\"}"])), true, "warning not 1");
                case 13: // requests whose answer is never read
                    // The body is one that mobile-ads could read, so the refusal has to come from
                    // the request's name.
                    return new(Pick([ConfigRequests.WebAnalytics, ConfigRequests.GameLevels, "no-such-request"]), Sealed("{\"mini-ads\":{\"delay\":1,\"a\":{\"url\":\"x\"}}}"), true, "answer not read");
                case 14: // readable, with members of every wrong type: taken, but must stay in shape
                {
                    // The -1e308 is valid JSON and fits a double but lies far outside float's
                    // range, so a plain cast would give negative infinity. Together with the NaN
                    // and Infinity texts it is what the finite-delay checks in AssertInShape are
                    // for.
                    string junk = Pick(["1", "\"s\"", "null", "[]", "{}", "[1,{\"url\":2}]", "{\"url\":[],\"link\":{},\"force\":\"x\",\"img\":5,\"delay\":\"NaN\"}", "-1e308", "{\"delay\":\"Infinity\",\"a\":{}}"]);
                    string req = Pick([ConfigRequests.MobileAds, ConfigRequests.WebAds, ConfigRequests.WebButtons, ConfigRequests.SeriesAds, ConfigRequests.WebDisable]);
                    // Makes 1 to 59 members with distinct names, so no repeated key gets the
                    // answer refused; two members with junk 1 give "k0":1,"k1":1.
                    var members = string.Join(",", Enumerable.Range(0, rng.Next(1, 60)).Select(k => $"\"k{k}\":{junk}"));
                    // The members go where each request looks for its list: under mini-ads, under
                    // both web lists, or directly in the root.
                    string body = req switch
                    {
                        ConfigRequests.MobileAds => $"{{\"mini-ads\":{{{members}}}}}",
                        ConfigRequests.WebAds => $"{{\"text-ads\":{{{members}}},\"image-ads\":{{{members}}}}}",
                        _ => $"{{{members}}}",
                    };
                    return new(req, Sealed(body), false, "wrong member types");
                }
                default: // more than a megabyte of nonsense
                    // 1,200,000 bytes are 37,500 whole blocks of 32, so the 7 extra bytes leave a
                    // partial one. The other choice seals correctly but has text where mobile-ads
                    // needs an object.
                    return rng.Next(2) == 0
                        ? new(AnyRequest(), U(Outer(B64(32), B64(1_200_000 + 7))), true, "huge ciphertext")
                        : new(ConfigRequests.MobileAds, Sealed("{\"mini-ads\":\"" + new string('x', 1_100_000) + "\"}"), true, "huge text");
            }
        }

        private static byte[] Sealed(string plain) => U(LoopbackConfigServer.Seal(plain));
    }

    /// <summary>
    /// Checks what must hold whichever members an accepted answer had: lists read by a common index
    /// have equal lengths, and delays are finite.
    /// </summary>
    private static void AssertInShape()
    {
        if (Ketra_Controller.adsImageSmallMobile is { } s)
        {
            // The && binds tighter than the ||, so a store without sprites passes, and the limit
            // and the matching link count apply only when there are some.
            Assert.True(s.sprites == null || s.sprites.Length <= Ketra_Controller.MaxEntries && s.links!.Length == s.sprites.Length);
            Assert.True(float.IsFinite(s.delay));
        }
        if (Ketra_Controller.mediaButtons is { sprites: { } m } media) Assert.Equal(m.Length, media.links!.Length);
        if (Ketra_Controller.adsImageWeb is { } w)
        {
            Assert.Equal(w.sprites.Length, w.delay.Length);
            Assert.All(w.delay, d => Assert.True(float.IsFinite(d)));
        }
    }

    [Fact]
    public void Ten_thousand_bad_answers_throw_nothing_and_change_no_store_unless_they_are_readable()
    {
        using var f = new ClientFixture(offline: true);
        // The generator seals with LoopbackConfigServer, so the controller has to open the bodies
        // with that key. With any other key every sealed answer would be refused as wrongly sealed
        // and the individual faults would go untested.
        Encryption.key = LoopbackConfigServer.Key;
        var sentinels = new Sentinels();
        sentinels.Install(f.Controller);
        var gen = new Generator(20261226);
        int frames = 0, taken = 0;
        for (int i = 0; i < 10_000; i++)
        {
            var bad = gen.Next(i);
            bool accepted = f.Controller.Receive(bad.Request, false, bad.Body);
            if (bad.MustReject)
            {
                Assert.False(accepted, $"answer {i} ({bad.Kind}) for {bad.Request} was taken");
                sentinels.AssertUnchanged(f.Controller, $"answer {i} ({bad.Kind})");
            }
            else
            {
                // Either outcome is right for these answers; the count only serves the check after
                // the loop.
                if (accepted) taken++;
                AssertInShape();
                // An accepted answer may have replaced a store. Without fresh sentinels the next
                // refused answer would be blamed for that change.
                sentinels.Install(f.Controller);
            }
            if (i % 20 == 0)
            {
                int before = f.Host.World.Clock.FrameCount;
                f.Step();
                frames += f.Host.World.Clock.FrameCount - before;
            }
        }
        // Frames are stepped at i = 0, 20, up to 9980, which is 500 times, and each step must
        // advance the clock by exactly one.
        Assert.Equal(500, frames);
        // Without this the test could pass with every answer refused, for example because of a
        // wrong key.
        Assert.True(taken > 0, "no readable answer was generated");
    }

    [Fact]
    public void Hundreds_of_bad_answers_through_the_listener_leave_the_stores_alone_while_the_frames_run_on()
    {
        using var f = new ClientFixture();
        var gen = new Generator(77);
        var answers = new System.Collections.Concurrent.ConcurrentQueue<Bad>();
        for (int i = 0; i < 400; i++)
        {
            // The filter goes by the Kind text, which must match the wording in the generator. The
            // drawn request is ignored here, so kinds that are bad for one request only, such as a
            // warning that is not 1, have to stay out.
            var bad = gen.Next(i);
            // Only what no request may take: the listener hands the answers out in the order the requests come.
            if (bad.Kind is "random bytes" or "no envelope" or "bad base64" or "wrong vector" or "partial block" or "wrong key"
                or "not an object" or "deep nesting" or "NUL flood" or "repeated key" or "huge ciphertext" or "huge text")
                answers.Enqueue(bad);
        }
        // When the queue is empty the listener sends an unsealed empty object, which is refused as
        // well.
        f.Server.Answer = p => answers.TryDequeue(out var bad) ? new Reply(200, bad.Body) : Reply.Ok("{}");
        // The client asks for mobile-ads by itself at the start, and that answer comes from the
        // same queue. Its transfer has to end before the sentinels go in.
        Assert.True(f.StepUntil(() => f.Server.Count(ConfigRequests.MobileAds) == 1 && f.Web.Pending == 0));
        var sentinels = new Sentinels();
        sentinels.Install(f.Controller);

        // Counted after the start-up request has taken its answer, so total is what the loop below
        // still has to ask for.
        int sent = 0, total = answers.Count;
        int startFrames = f.Frames;
        // Every request kind the client can make, again and again, until the bad answers are used up.
        Assert.True(f.StepUntil(() =>
        {
            // Starts at most one request per check and keeps fewer than 16 waiting before it does,
            // so the asking is spread over many frames. The frame count checked at the end relies
            // on this.
            if (sent < total && f.Web.Pending < 16)
            {
                var q = Requests[sent % 6];
                // Retry is off, so a refused answer does not bring further requests of its own
                // into the count.
                f.Controller.StartCoroutine(q switch
                {
                    ConfigRequests.MobileAds => f.Controller.Ask(q, null, retry: false, ("type", "android")),
                    _ => f.Controller.Ask(q, null, retry: false),
                });
                sent++;
            }
            return sent == total && answers.IsEmpty && f.Web.Pending == 0;
        }, 30), $"{answers.Count} answers were not asked for");
        Assert.True(f.Settle());

        sentinels.AssertUnchanged(f.Controller, "an answer through the listener");
        Assert.True(f.Frames - startFrames >= total, "the frames did not keep running while the answers came");
    }

    [Theory]
    [InlineData("trickle")]
    [InlineData("garbage")]
    [InlineData("silence")]
    [InlineData("endless headers")]
    public void Slow_or_broken_servers_time_out_off_the_game_thread(string kind)
    {
        using var raw = new RawHttpServer(async (n, s, ct) =>
        {
            await RawHttpServer.ReadRequest(s, ct);
            switch (kind)
            {
                case "trickle":
                    // Promises 100,000 bytes and then sends one every 20 ms, which would take over
                    // half an hour. Data keeps arriving, so only a limit on the whole transfer can
                    // end it.
                    await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n{\"p\":\""u8.ToArray(), ct);
                    while (!ct.IsCancellationRequested) { await s.WriteAsync("A"u8.ToArray(), ct); await Task.Delay(20, ct); }
                    break;
                case "garbage":
                    var junk = new byte[4096];
                    new Random(n).NextBytes(junk);
                    await s.WriteAsync(junk, ct);
                    break;
                case "silence":
                    await Task.Delay(Timeout.Infinite, ct);
                    break;
                default:
                    await s.WriteAsync("HTTP/1.1 200 OK\r\n"u8.ToArray(), ct);
                    // The blank line that ends the headers is never sent, so the client stays in
                    // the header phase until its time runs out.
                    while (!ct.IsCancellationRequested) { await s.WriteAsync("X-Padding: aaaaaaaaaaaaaaaaaaaaaaaa\r\n"u8.ToArray(), ct); await Task.Delay(5, ct); }
                    break;
            }
        });
        var options = new WebClientOptions { ConnectTimeout = TimeSpan.FromSeconds(1), Timeout = TimeSpan.FromSeconds(1.5) };
        // The secure address uses a port from FreePort rather than the raw server's, so the
        // connections counted below come through the plain address.
        using var f = new ClientFixture(plain: raw.Endpoint, secure: $"https://127.0.0.1:{LoopbackConfigServer.FreePort()}/get.php", options: options);

        // The frame count starts only once the server has been reached, so it covers the stall and
        // not the way there.
        Assert.True(f.StepUntil(() => raw.Connections > 0));
        int frames = f.Frames;
        Assert.True(f.StepUntil(() => f.Web.Pending == 0), "the transfer never ended");
        // Garbage is written once and the handler returns, so that transfer may end at once; the
        // other kinds hold it until the 1.5 second limit.
        if (kind != "garbage") Assert.True(f.Frames - frames >= 20, $"only {f.Frames - frames} frames ran while the server stalled");
        Assert.Null(Ketra_Controller.adsImageSmallMobile);
        Assert.Null(Ketra_Controller.mediaButtons);
    }
}
