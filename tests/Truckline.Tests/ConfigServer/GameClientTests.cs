/*
 * Runs the server against the game's HttpWebClient inside a headless host, in the order a game
 * session would: probe, small ads, picture, then a post sealed with the wrong key. Requests
 * complete while the host is stepped, so each one goes through Await before its result is read.
 */
using Truckline.Engine.Hosting;
using Truckline.Engine.Web;
using static Truckline.Tests.ConfigServer.ConfigServerFixture;
using WebRequest = Truckline.Engine.Web.WebRequest;

namespace Truckline.Tests.ConfigServer;

/// <summary>The server through the game's own transport, on the game's main loop, as the configuration client will use it.</summary>
public sealed class GameClientTests(ConfigServerFixture fixture) : IClassFixture<ConfigServerFixture>
{
    /// <summary>
    /// Steps the host until the request is done, pausing 1 ms a turn so that the loop does not
    /// spin. Done does not mean successful: callers check Succeeded themselves.
    /// </summary>
    private static WebRequest Await(HeadlessHost host, WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(1); }
        Assert.True(request.IsDone, "no answer within 10 s");
        return request;
    }

    [Fact]
    public void The_games_web_client_passes_the_probe_reads_the_small_ads_and_downloads_their_pictures()
    {
        using var host = new HeadlessHost();
        using var web = new HttpWebClient(host.World);
        host.World.AddSystem(web);
        var url = fixture.ConfigUrl.AbsoluteUri;

        var probe = Await(host, web.PostForm(url, [new("t", "2"), new("tim", "")]));
        Assert.True(probe.Succeeded, probe.Error);

        var ads = Await(host, web.PostForm(url, Form("mobile-ads", extra: ("type", "android"))));
        var answer = Open(ads.Text);
        Assert.NotNull(answer);
        // Position 0 holds the delay, so position 1 is the first ad, "b", whose picture is
        // truck.png.
        var first = (string)answer["mini-ads"]![1]!["url"]!;
        var picture = Await(host, web.GetBytes(first));
        Assert.True(picture.Succeeded, picture.Error);
        Assert.Equal(TruckImage, picture.Bytes);

        var forged = Await(host, web.PostForm(url, Form("mobile-ads", key: "Another-key-0123456789abcdefghij")));
        Assert.False(forged.Succeeded);
        Assert.Null(Open(forged.Text));
    }
}
