/*
 * Checks how Ketra_Controller builds, filters and hands on the game's links, and how
 * DesktopUrlOpener prepares the program that opens them. Most tests set the controller's static
 * state, call a link operation and compare two lists: requested, filled by the LinkRequested
 * event, and opened, filled by the UrlOpener delegate. The constructor installs both hooks after a
 * reset, and Dispose takes them out again, so state a new test touches must be covered there too.
 * The host supplies the running time that the one-second repeat rule is tested against.
 */
using System.Runtime.InteropServices;
using Truckline.Engine.Hosting;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Publisher;

public sealed class LinkTests : IDisposable
{
    /// <summary>
    /// RunSeconds on this host moves time on for the repeat rule, and creating a second
    /// HeadlessHost counts as a new run.
    /// </summary>
    private readonly HeadlessHost host = new(1f / 30f);
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before
    /// isMobile is set to false.
    /// </summary>
    private readonly bool wasMobile = Ketra_Controller.isMobile;
    private readonly List<string> requested = new();
    private readonly List<string> opened = new();

    public LinkTests()
    {
        // The reset comes first so that it cannot undo the opener and listener put in below.
        Ketra_Controller.ResetLinkState();
        Ketra_Controller.isMobile = false;
        Ketra_Controller.UrlOpener = opened.Add;
        Ketra_Controller.LinkRequested += requested.Add;
    }

    public void Dispose()
    {
        // This makes a new delegate, but delegates with the same target and method compare equal,
        // so it removes the one added in the constructor.
        Ketra_Controller.LinkRequested -= requested.Add;
        Ketra_Controller.ResetLinkState();
        // Written after the reset, so the saved value stands whatever the reset does to the flag.
        Ketra_Controller.isMobile = wasMobile;
        host.Dispose();
    }

    /// <summary>
    /// With $$ only double braces interpolate and single ones are plain JSON, which is why the
    /// closing braces at the end are kept apart by spaces. Values go in unescaped, so nameLink must
    /// already be valid JSON string content. The bool is spelled out because C# would format it as
    /// "True", which JSON does not accept.
    /// </summary>
    private static PublisherSettings Settings(string site = "AldaneGames", string nameLink = "truck-run", bool clean = false) =>
        PublisherSettings.Parse($$"""
            {"callUrlSecure":"https://127.0.0.1:8443/get.php","callUrlPlain":"http://127.0.0.1:8080/get.php",
             "key":"0123456789abcdef0123456789abcdef","GameID":"g1","GameName":"TruckRun","NameLink":"{{nameLink}}",
             "WebSite":"{{site}}","isCleanVersion":{{(clean ? "true" : "false")}},
             "sites":{"AldaneGames":{"domain":"aldane.example","facebookPage":"111","storePublisher":"Aldane Games"},
                      "PelloraGames":{"domain":"pellora.example","facebookPage":"222","storePublisher":"Pellora & Co"} } }
            """, _ => null);

    /// <summary>
    /// Attribute arguments must be constants, so the theories name an operation and look its
    /// delegate up here. The dictionary is shared, but each delegate reads the controller's state
    /// when it is called, so settings have to be in place before that.
    /// </summary>
    private static readonly Dictionary<string, Action> Operations = new()
    {
        ["preloader"] = Ketra_Controller.OpenPreloaderGameLink,
        ["full game"] = Ketra_Controller.OpenPlayFullGameLink,
        ["walkthrough"] = Ketra_Controller.OpenWalkthroughGameLink,
        ["warning"] = Ketra_Controller.OpenWarningAdsIDLink,
        ["more games"] = Ketra_Controller.OpenMoreGamesLink,
        ["logo"] = Ketra_Controller.OpenLogoGameLink,
        ["facebook"] = Ketra_Controller.OpenFacebookLink,
        ["link"] = () => Ketra_Controller.OpenLink("https://promo.example/page?x=1"),
        ["forced link"] = () => Ketra_Controller.OpenLink("https://promo.example/page?x=1", true),
    };

    /// <summary>
    /// The site decides the domain, the folder and the ending: truck-run becomes
    /// games/truck-run.html for AldaneGames and game/truck-run for PelloraGames. The warning list
    /// carries no tracking parameters.
    /// </summary>
    [Theory]
    [InlineData("AldaneGames", "preloader", "http://www.aldane.example/?utm_source=desktop&utm_medium=game&utm_content=preloader&utm_campaign=TruckRun")]
    [InlineData("AldaneGames", "full game", "http://www.aldane.example/games/truck-run.html?utm_source=desktop&utm_medium=game&utm_content=exclusive&utm_campaign=TruckRun")]
    [InlineData("AldaneGames", "walkthrough", "http://www.aldane.example/games/walkthrough/truck-run.html?utm_source=desktop&utm_medium=game&utm_content=walkthrough&utm_campaign=TruckRun")]
    [InlineData("AldaneGames", "warning", "http://www.aldane.example/required_ad_ids.txt")]
    [InlineData("AldaneGames", "more games", "market://search?q=pub:Aldane Games")]
    [InlineData("AldaneGames", "logo", "market://search?q=pub:Aldane Games")]
    [InlineData("AldaneGames", "facebook", "fb://page/111")]
    [InlineData("PelloraGames", "preloader", "http://www.pellora.example/?utm_source=desktop&utm_medium=game&utm_content=preloader&utm_campaign=TruckRun")]
    [InlineData("PelloraGames", "full game", "http://www.pellora.example/game/truck-run?utm_source=desktop&utm_medium=game&utm_content=exclusive&utm_campaign=TruckRun")]
    [InlineData("PelloraGames", "walkthrough", "http://www.pellora.example/game/walkthrough/truck-run?utm_source=desktop&utm_medium=game&utm_content=walkthrough&utm_campaign=TruckRun")]
    [InlineData("PelloraGames", "warning", "http://www.pellora.example/required_ad_ids.txt")]
    [InlineData("PelloraGames", "more games", "market://search?q=pub:Pellora & Co")]
    [InlineData("PelloraGames", "facebook", "fb://page/222")]
    public void Each_link_opens_its_address_with_the_tracking_parameters_in_order(string site, string operation, string address)
    {
        Ketra_Controller.buildSettings = Settings(site);
        Operations[operation]();
        Assert.Equal([address], requested);
        // The expected value comes from DesktopAddress itself, so this only proves that the opener
        // receives its result; the literal translations are pinned in the theory about the desktop
        // addresses.
        Assert.Equal([Ketra_Controller.DesktopAddress(address)!], opened);
    }

    [Fact]
    public void The_site_answers_follow_the_selected_publisher_and_the_desktop()
    {
        Ketra_Controller.buildSettings = Settings("PelloraGames");
        Assert.False(Ketra_Controller.isAldaneGames);
        Assert.Equal(("pellora.example", "game", ""), (Ketra_Controller.WebSiteAdress(), Ketra_Controller.GameEnding(), Ketra_Controller.HtmlEnding()));
        Assert.Equal("http://www.pellora.example", Ketra_Controller.GetDomain());
        Assert.Equal(("", "", "https"), (Ketra_Controller.GetURL(), Ketra_Controller.GetURLDomain(), Ketra_Controller.GetURLScheme()));
        Assert.Equal("?utm_source=desktop&utm_medium=game&utm_content=ads&utm_campaign=TruckRun", Ketra_Controller.GetAdsCampain());

        // Setting the flag overrides the publisher from the settings without parsing them again:
        // the domain goes from pellora.example to aldane.example.
        Ketra_Controller.isAldaneGames = true;
        Assert.Equal(("aldane.example", "games", ".html"), (Ketra_Controller.WebSiteAdress(), Ketra_Controller.GameEnding(), Ketra_Controller.HtmlEnding()));
        Ketra_Controller.isMobile = true;
        Assert.Equal("?utm_source=mobile&utm_medium=game&utm_content=ads&utm_campaign=TruckRun", Ketra_Controller.GetAdsCampain());
        Assert.Equal("https", Ketra_Controller.GetURLScheme());
    }

    /// <summary>
    /// The last digit picks the suffix unless the last two digits are 11, 12 or 13: 101 gives
    /// "101st" but 111 gives "111th". Zero and negative numbers come back without a suffix.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(101, "101st")]
    [InlineData(111, "111th")]
    [InlineData(112, "112th")]
    [InlineData(0, "0")]
    [InlineData(-3, "-3")]
    public void AddOrdinal_gives_the_english_suffix(int value, string expected) =>
        Assert.Equal(expected, Ketra_Controller.AddOrdinal(value));

    [Fact]
    public void Random_draws_both_ends_and_nothing_outside()
    {
        var seen = new HashSet<int>();
        // The loop ends as soon as 1, 2 and 3 have all been drawn. With an even draw, missing one
        // of them in 2000 tries has a chance of about 3 × (2/3)^2000, so a failure means an end is
        // left out.
        for (int i = 0; i < 2000 && seen.Count < 3; i++)
        {
            int v = Ketra_Controller.Random(1, 3);
            Assert.InRange(v, 1, 3);
            seen.Add(v);
        }
        Assert.Equal([1, 2, 3], seen.Order());
        Assert.Equal(5, Ketra_Controller.Random(5, 5));
        // An inclusive upper end of int.MaxValue would overflow if it were made exclusive by
        // adding one in int arithmetic.
        Assert.InRange(Ketra_Controller.Random(int.MaxValue - 1, int.MaxValue), int.MaxValue - 1, int.MaxValue);
    }

    /// <summary>
    /// Each operation runs twice, first in a clean build and then in a normal one. The warning list
    /// opens both times, giving counts 1 and 2; an ordinary link opens only the second time, giving
    /// 0 and 1.
    /// </summary>
    [Theory]
    [InlineData("preloader", false)]
    [InlineData("full game", false)]
    [InlineData("walkthrough", false)]
    [InlineData("more games", false)]
    [InlineData("logo", false)]
    [InlineData("facebook", false)]
    [InlineData("link", false)]
    [InlineData("warning", true)]
    [InlineData("forced link", true)]
    public void A_clean_build_opens_only_the_warning_list_and_forced_links(string operation, bool opensWhenClean)
    {
        Ketra_Controller.buildSettings = Settings(clean: true);
        Assert.True(Ketra_Controller.isCleanVersion);
        Operations[operation]();
        Assert.Equal(opensWhenClean ? 1 : 0, opened.Count);

        Ketra_Controller.isCleanVersion = false;
        // Without this wait, the operations that did open in the clean build would count as a
        // repeat of the same address within a second and be dropped.
        host.RunSeconds(1.1f);
        Operations[operation]();
        Assert.Equal(opensWhenClean ? 2 : 1, opened.Count);
    }

    /// <summary>
    /// isMobile outranks the setting: the settings say clean, yet isCleanVersion reads false and an
    /// ordinary link opens.
    /// </summary>
    [Fact]
    public void The_mobile_build_is_never_clean()
    {
        Ketra_Controller.buildSettings = Settings(clean: true);
        Ketra_Controller.isMobile = true;
        Assert.False(Ketra_Controller.isCleanVersion);
        Ketra_Controller.OpenMoreGamesLink();
        Assert.Single(opened);
    }

    [Fact]
    public void A_page_name_with_blanks_around_it_gives_the_same_addresses()
    {
        // The doubled backslash leaves \t in the JSON text, which the parser turns into a real
        // tab; a raw tab inside a JSON string would be invalid.
        Ketra_Controller.buildSettings = Settings(nameLink: "  truck-run \\t");
        Ketra_Controller.OpenPlayFullGameLink();
        Ketra_Controller.OpenWalkthroughGameLink();
        // Swapping in the unpadded name before GamePage is read makes the next check compare an
        // address built from the padded name with one built from the plain name.
        Ketra_Controller.buildSettings = Settings(nameLink: "truck-run");
        Assert.Equal(Ketra_Controller.GamePage(), requested[0][..requested[0].IndexOf('?')]);
        Assert.Equal("http://www.aldane.example/games/walkthrough/truck-run.html", requested[1][..requested[1].IndexOf('?')]);
    }

    /// <summary>
    /// In a store search the publisher's &amp; becomes %26, since a bare one would end the q
    /// parameter, while the &amp; between parameters of a web address stays. Blanks become %20 and
    /// double quotes %22. Other schemes, control characters and text without a scheme give null.
    /// </summary>
    [Theory]
    [InlineData("market://search?q=pub:Aldane Games", "https://play.google.com/store/search?q=pub:Aldane%20Games&c=apps")]
    [InlineData("market://search?q=pub:Pellora & Co", "https://play.google.com/store/search?q=pub:Pellora%20%26%20Co&c=apps")]
    [InlineData("market://details?id=com.example.truck", "https://play.google.com/store/apps/details?id=com.example.truck")]
    [InlineData("fb://page/111", "https://www.facebook.com/111")]
    [InlineData("https://promo.example/a?b=1&c=2", "https://promo.example/a?b=1&c=2")]
    [InlineData("http://www.aldane.example/", "http://www.aldane.example/")]
    [InlineData("https://promo.example/a b\"c'd", "https://promo.example/a%20b%22c'd")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("ftp://promo.example/x", null)]
    [InlineData("https://x\ny", null)]
    [InlineData("https://promo.example/\u0007", null)]
    [InlineData("promo.example/page", null)]
    [InlineData("", null)]
    [InlineData("-n https://promo.example", null)]
    public void The_desktop_opens_only_web_addresses_and_turns_the_app_links_into_their_pages(string url, string? expected) =>
        Assert.Equal(expected, Ketra_Controller.DesktopAddress(url));

    [Fact]
    public void A_refused_address_reaches_neither_the_opener_nor_the_listeners()
    {
        Ketra_Controller.isCleanVersion = false;
        Ketra_Controller.OpenLink("javascript:alert(1)");
        // Forcing a link gets it past the clean-build rule, not past the address check.
        Ketra_Controller.OpenLink("file:///etc/passwd", true);
        Assert.Empty(opened);
        Assert.Empty(requested);
    }

    [Theory]
    [InlineData("linux", "xdg-open")]
    [InlineData("osx", "open")]
    public void The_opener_gets_the_address_as_its_one_argument(string platform, string program)
    {
        string address = Ketra_Controller.DesktopAddress("https://promo.example/a b\"c;$(rm -rf x)&d=1")!;
        // OSPlatform values cannot be attribute arguments, so the data carries names; upper-casing
        // gives "LINUX" and "OSX", the names the platform itself uses.
        var info = DesktopUrlOpener.StartInfo(address, OSPlatform.Create(platform.ToUpperInvariant()));
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        // ArgumentList hands over the whole address as one argument, and with UseShellExecute off
        // no shell interprets the ; or $( in it.
        Assert.Equal([address], info.ArgumentList);
        Assert.DoesNotContain(' ', address);
    }

    /// <summary>
    /// With UseShellExecute on, the file name is the address itself and Windows chooses the program
    /// for it, so there must be no arguments beside it.
    /// </summary>
    [Fact]
    public void On_windows_the_shell_is_handed_the_checked_address_alone()
    {
        var info = DesktopUrlOpener.StartInfo("https://promo.example/a", OSPlatform.Windows);
        Assert.True(info.UseShellExecute);
        Assert.Equal("https://promo.example/a", info.FileName);
        Assert.Empty(info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_one_line_and_no_exception()
    {
        var lines = new List<string>();
        var info = DesktopUrlOpener.StartInfo("https://promo.example/a", OSPlatform.Linux);
        // A fresh GUID in the path makes sure no such program exists, so starting it fails; Start
        // has to report that as false and one logged line.
        info.FileName = Path.Combine(Path.GetTempPath(), "truckline-no-such-opener-" + Guid.NewGuid().ToString("N"));
        Assert.False(DesktopUrlOpener.Start(info, lines.Add));
        var line = Assert.Single(lines);
        Assert.Contains("could not open a link", line);
    }

    /// <summary>
    /// The first /a opens, the ones straight after and half a second later are dropped, and /b
    /// opens at once because it differs. After 1.1 more seconds /b may open again, making three.
    /// </summary>
    [Fact]
    public void The_same_address_asked_for_again_within_a_second_opens_once()
    {
        Ketra_Controller.isCleanVersion = false;
        Ketra_Controller.OpenLink("https://promo.example/a");
        Ketra_Controller.OpenLink("https://promo.example/a");
        host.RunSeconds(0.5f);
        Ketra_Controller.OpenLink("https://promo.example/a");
        Ketra_Controller.OpenLink("https://promo.example/b");
        Assert.Equal(["https://promo.example/a", "https://promo.example/b"], opened);

        host.RunSeconds(1.1f);
        Ketra_Controller.OpenLink("https://promo.example/b");
        Assert.Equal(3, opened.Count);
        // Dropped repeats must not reach the listeners either; the lists can be compared directly
        // because these web addresses pass through DesktopAddress unchanged.
        Assert.Equal(opened, requested);
    }

    [Fact]
    public void A_new_run_does_not_count_the_last_runs_open_as_a_repeat()
    {
        Ketra_Controller.isCleanVersion = false;
        Ketra_Controller.OpenLink("https://promo.example/a");
        // No time is run between the two calls, so only the new host can explain why the second
        // one is not a repeat.
        using (new HeadlessHost(1f / 30f))
            Ketra_Controller.OpenLink("https://promo.example/a");
        Assert.Equal(2, opened.Count);
    }

    [Fact]
    public void Links_opened_on_another_thread_reach_only_that_threads_listeners()
    {
        Ketra_Controller.isCleanVersion = false;
        var elsewhere = new List<string>();
        var thread = new Thread(() =>
        {
            // The new thread sets the flag and the opener for itself, because it does not share
            // the test thread's values.
            Ketra_Controller.isCleanVersion = false;
            Ketra_Controller.UrlOpener = elsewhere.Add;
            Ketra_Controller.OpenLink("https://promo.example/other");
        });
        thread.Start();
        // Joining first means the other thread has finished adding to the list before it is read
        // here.
        thread.Join();
        Assert.Equal(["https://promo.example/other"], elsewhere);
        Assert.Empty(requested);
        Assert.Empty(opened);
    }

    [Fact]
    public void A_test_thread_without_an_opener_of_its_own_starts_no_program()
    {
        // Null takes away this test's own opener; what is read back must then not be the one that
        // starts programs. NoBrowserInTests sets DefaultUrlOpener for this case.
        Ketra_Controller.UrlOpener = null;
        Assert.NotEqual<Action<string>>(DesktopUrlOpener.Open, Ketra_Controller.UrlOpener);
    }
}
