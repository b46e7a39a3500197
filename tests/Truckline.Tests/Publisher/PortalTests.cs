/*
 * Checks Poki_Ads, which stands between the game and a portal's SDK, using a fake SDK that records
 * calls and raises ad events on demand. Calls go from Poki_Ads into the fake's list; events come
 * back through Start and End and change adVisible and the game's time scale. Init must run before
 * events are played, and isPoki decides whether anything reaches the SDK.
 */
using Truckline.Game.Publisher;
using Truckline.Tests.Flow;

namespace Truckline.Tests.Publisher;

/// <summary>A portal SDK that records what the game asked of it and plays its events on demand.</summary>
internal sealed class FakePokiSdk : IPokiSdk
{
    /// <summary>
    /// All calls share one list, so a test can check their order across the different kinds.
    /// </summary>
    public readonly List<string> Calls = new();

    public event Action? AdStarted;
    public event Action? AdCompleted;
    public event Action? AdLimit;
    public event Action? AdError;

    public void Init() => Calls.Add("init");
    public void TrackScreen(PokiTrackingScreen screen) => Calls.Add(screen.ToString());
    public void RequestPreroll() => Calls.Add("preroll");
    public void RequestMidroll() => Calls.Add("midroll");

    public void Start() => AdStarted?.Invoke();
    /// <summary>
    /// Anything other than "completed" or "limit" raises AdError, including a misspelled name.
    /// </summary>
    public void End(string how)
    {
        if (how == "completed") AdCompleted?.Invoke();
        else if (how == "limit") AdLimit?.Invoke();
        else AdError?.Invoke();
    }
}

public sealed class PortalTests
{
    [Fact]
    public void Off_the_portal_nothing_reaches_its_sdk()
    {
        var sdk = new FakePokiSdk();
        var poki = new Poki_Ads { sdk = sdk };
        poki.Init();
        poki.trackScreen(PokiTrackingScreen.gameLoaderStart);
        poki.trackScreen(PokiTrackingScreen.gameStart);
        poki.showAd(true);
        poki.showAd(false);
        Assert.Empty(sdk.Calls);
        Assert.False(poki.trackStartDone || poki.prerollDone);
    }

    /// <summary>
    /// Only gameStart is held to one report; the second gameLoaderFinished goes through.
    /// showAd(true) asks for the preroll the first time and does nothing the second, while each
    /// showAd(false) asks for a midroll.
    /// </summary>
    [Fact]
    public void On_the_portal_the_game_start_is_reported_once_and_the_preroll_asked_for_once()
    {
        var sdk = new FakePokiSdk();
        var poki = new Poki_Ads { isPoki = true, sdk = sdk };
        poki.Init();
        poki.trackScreen(PokiTrackingScreen.gameLoaderStart);
        poki.trackScreen(PokiTrackingScreen.gameLoaderFinished);
        poki.trackScreen(PokiTrackingScreen.gameStart);
        poki.trackScreen(PokiTrackingScreen.gameStart);
        poki.trackScreen(PokiTrackingScreen.gameLoaderFinished);
        poki.showAd(true);
        poki.showAd(true);
        poki.showAd(false);
        poki.showAd(false);
        Assert.Equal(
            ["init", "gameLoaderStart", "gameLoaderFinished", "gameStart", "gameLoaderFinished", "preroll", "midroll", "midroll"],
            sdk.Calls);
    }

    [Theory]
    [InlineData("completed")]
    [InlineData("limit")]
    [InlineData("error")]
    public void A_portal_ad_pauses_the_game_until_it_ends_however_it_ends(string how)
    {
        using var f = new FlowFixture();
        var sdk = new FakePokiSdk();
        var poki = new Poki_Ads { isPoki = true, sdk = sdk };
        poki.Init();
        // The second Init reaches the SDK again, as the last check shows, but one start and one
        // end must still take the time scale to 0 and back to exactly 1.
        poki.Init();

        sdk.Start();
        Assert.True(poki.adVisible);
        Assert.Equal(0f, Time.timeScale);

        sdk.End(how);
        Assert.False(poki.adVisible);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(["init", "init"], sdk.Calls);
    }

    /// <summary>
    /// No FlowFixture is made here, so adStarted and adClose have to work with no game to pause.
    /// </summary>
    [Fact]
    public void Without_a_game_controller_a_portal_ad_only_marks_itself_visible()
    {
        var poki = new Poki_Ads { isPoki = true, sdk = new FakePokiSdk() };
        poki.adStarted();
        Assert.True(poki.adVisible);
        poki.adClose();
        Assert.False(poki.adVisible);
    }

    [Fact]
    public void The_portal_records_start_off_on_the_desktop()
    {
        Ketra_Controller.ResetLinkState();
        Assert.False(Ketra_Controller.pokiAds.isPoki);
        Assert.False(Ketra_Controller.crazyGames.active);
        // Lower-casing the name keeps the check independent of its capitals.
        Assert.Equal("crazygames", Ketra_Controller.crazyGames.name.ToLowerInvariant());
    }
}
