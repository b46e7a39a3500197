/*
 * Runs HttpWebClient against an in-process message handler, so no request leaves the test. The
 * client is added to the host's world as a system: answers come in on background tasks, but a
 * request turns done only while the host steps. The tests therefore alternate Step with a short
 * sleep until the result shows or a deadline passes. They cover form encoding, waiting in a
 * coroutine, and failures reported through the request.
 */
using System.Collections;
using System.Net;
using WebRequest = Truckline.Engine.Web.WebRequest;
using Truckline.Engine.Hosting;
using Truckline.Engine.Web;

namespace Truckline.Tests.Core;

public class WebClientTests
{
    /// <summary>
    /// Takes the place of the network and lets a test choose the answer, delay it or throw.
    /// </summary>
    private sealed class FakeServer(Func<HttpRequestMessage, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        public readonly List<string> Bodies = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The body is recorded before the answer is produced, so a request whose answer throws
            // is recorded as well. A request without content adds no entry.
            if (request.Content != null) Bodies.Add(await request.Content.ReadAsStringAsync(ct));
            return await answer(request);
        }
    }

    private static HttpWebClient Client(HeadlessHost host, FakeServer server, long maxBytes = 1024, double timeoutSeconds = 5)
    {
        var c = new HttpWebClient(host.World, TimeSpan.FromSeconds(timeoutSeconds), maxBytes, server);
        host.World.AddSystem(c);
        return c;
    }

    /// <summary>
    /// The 10 s limit is longer than the client's default timeout of 5 s, so a stuck request can
    /// fail by itself before the test gives up.
    /// </summary>
    private static bool StepUntilDone(HeadlessHost host, WebRequest r)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!r.IsDone && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(1); }
        return r.IsDone;
    }

    [Fact]
    public void A_form_post_is_url_encoded_and_its_answer_arrives_on_the_main_loop()
    {
        using var host = new HeadlessHost();
        // Holds the answer back until PostForm has returned.
        var gate = new TaskCompletionSource();
        var server = new FakeServer(async _ => { await gate.Task; return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"ok\":1}") }; });
        var web = Client(host, server);

        var r = web.PostForm("https://example.test/api", [new("request", "mobile-ads"), new("data", "a b&c=d")]);
        gate.SetResult();
        // Gives the background work time to finish. The request must still read as not done,
        // because the host has not stepped.
        Thread.Sleep(50);
        Assert.False(r.IsDone);
        Assert.True(StepUntilDone(host, r));
        Assert.True(r.Succeeded);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("{\"ok\":1}", r.Text);
        // In form encoding the space becomes +, and the & and = inside the value become %26 and
        // %3D, so they cannot be taken for separators.
        Assert.Equal("request=mobile-ads&data=a+b%26c%3Dd", server.Bodies.Single());
    }

    [Fact]
    public void A_sequence_can_wait_for_a_request()
    {
        using var host = new HeadlessHost();
        var web = Client(host, new FakeServer(_ => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([1, 2, 3]) })));
        var owner = new SceneObject("o").AddComponent<Owner>();
        byte[]? got = null;
        // The coroutine resumes after the request is done, so Bytes can be read straight after the
        // yield.
        IEnumerator Seq() { var r = web.GetBytes("http://example.test/image.png"); yield return r; got = r.Bytes; }
        owner.StartCoroutine(Seq());
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (got == null && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(1); }
        Assert.Equal(new byte[] { 1, 2, 3 }, got);
    }

    private sealed class Owner : Component { }

    [Theory]
    [InlineData("status")]
    [InlineData("too large")]
    [InlineData("transport")]
    [InlineData("not http")]
    public void Failures_complete_with_an_error_and_never_throw(string kind)
    {
        using var host = new HeadlessHost();
        var server = new FakeServer(_ => kind switch
        {
            "status" => Task.FromResult(new HttpResponseMessage(HttpStatusCode.InternalServerError)),
            "too large" => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(new byte[5000]) }),
            _ => throw new HttpRequestException("connection refused"),
        });
        var web = Client(host, server, maxBytes: 1024);
        // The file address is refused for its scheme, and that refusal too has to arrive through
        // the request and not as an exception.
        var r = web.GetBytes(kind == "not http" ? "file:///etc/passwd" : "https://example.test/x");
        Assert.True(StepUntilDone(host, r));
        Assert.False(r.Succeeded);
        Assert.NotNull(r.Error);
        Assert.Empty(r.Bytes);
        // A bad status or an oversized body means that a server did answer, so those two are
        // errors but not network errors.
        Assert.Equal(kind is "transport" or "not http", r.IsNetworkError);
    }
}
