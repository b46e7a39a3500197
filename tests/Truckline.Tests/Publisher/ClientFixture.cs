using Truckline.Engine.Hosting;
using Truckline.Engine.Raylib.Rendering;
using Truckline.Engine.Web;
using Truckline.Game;
using Truckline.Game.Ads;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Publisher;

/// <summary>
/// The real publisher controller in a headless world, pointed at a loopback service. Answers come
/// from real sockets, so tests step the world until what they wait for holds, with a bound on the
/// wall clock; the world's clock moves a thirtieth of a second per step whatever the wall clock does.
/// </summary>
internal sealed class ClientFixture : IDisposable
{
    public readonly HeadlessHost Host = new(1f / 30f);
    public readonly LoopbackConfigServer Server = new();
    public readonly HttpWebClient Web;
    public readonly Ketra_Controller Controller;
    public readonly GoogleMobile_Ads? Ads;

    /// <param name="secure">the secure endpoint; the server's own address by default</param>
    /// <param name="ads">null: no ad wrapper; otherwise one whose ads are on or off</param>
    public ClientFixture(bool mobile = false, bool clean = true, string? secure = null, bool? ads = true, bool offline = false,
        WebClientOptions? options = null, string? plain = null)
    {
        // Link overrides and portal records live per thread; a test that ran here before may have left some.
        Ketra_Controller.ResetLinkState();
        LaunchOptions.Current = new LaunchOptions { Mobile = mobile, Offline = offline };
        Ketra_Controller.isMobile = mobile;
        RaylibImageDecoder.Register();
        Web = new HttpWebClient(Host.World, options ?? new WebClientOptions { ConnectTimeout = TimeSpan.FromSeconds(2), Timeout = TimeSpan.FromSeconds(4) });
        Host.World.AddSystem(Web);
        if (ads is bool on)
        {
            Ads = new SceneObject("Ads").AddComponent<GoogleMobile_AdsHolder>().googleAds;
            Ads.network = new Truckline.Tests.Ads.ScriptedAdNetwork();
            Ads.noAds = !on;
        }
        Controller = new SceneObject("Ketra_Controller").AddComponent<Ketra_Controller>();
        Controller.UseSettings(Settings(secure ?? Server.Endpoint, plain ?? Server.Endpoint, clean));
    }

    public static PublisherSettings Settings(string secure, string plain, bool clean = true) => PublisherSettings.Parse($$"""
        {"callUrlSecure":"{{secure}}","callUrlPlain":"{{plain}}","key":"{{LoopbackConfigServer.Key}}",
         "GameID":"truckline-test","GameName":"Truckline","NameLink":"truckline","WebSite":"AldaneGames",
         "isCleanVersion":{{(clean ? "true" : "false")}},"noAds":false}
        """, _ => null);

    public float Clock => Host.World.Clock.Time;

    public int Frames { get; private set; }

    public void Step()
    {
        Host.Step();
        Frames++;
    }

    /// <summary>Steps until the condition holds; false when ten seconds of wall time ran out first.</summary>
    public bool StepUntil(Func<bool> condition, double wallSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps this many frames of game time, answering the network between them.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 30f - 1e-3f);
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until no transfer is under way and a few frames have passed, so late arrivals are in.</summary>
    public bool Settle(double wallSeconds = 10)
    {
        bool idle = StepUntil(() => Web.Pending == 0, wallSeconds);
        for (int i = 0; i < 10; i++) Step();
        return idle && StepUntil(() => Web.Pending == 0, wallSeconds);
    }

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        LaunchOptions.Current = LaunchOptions.Default;
        Ketra_Controller.isMobile = false;
        Ketra_Controller.ResetLinkState();
    }
}
