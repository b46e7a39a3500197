/*
 * Checks the per-site rows of the settings and the choice of branding. The tests build small JSON
 * texts around the shared Head and pass them to Parse with a made-up environment. Values left out
 * of a site row fall back to defaults, values that would break a link are refused with an
 * exception, and unusable branding variables are only reported.
 */
using Truckline.Game.Publisher;

namespace Truckline.Tests.Publisher;

public sealed class SiteSettingsTests
{
    /// <summary>
    /// Holds the fields common to these texts without the outer braces, so each test must add the
    /// braces and its own fields after a comma.
    /// </summary>
    private const string Head = """
        "callUrlSecure":"https://127.0.0.1:8443/get.php","callUrlPlain":"http://127.0.0.1:8080/get.php",
        "key":"0123456789abcdef0123456789abcdef","GameID":"g1"
        """;

    /// <summary>
    /// As an unset variable would, a null argument leaves the file's value in force.
    /// </summary>
    private static Func<string, string?> Env(string? clean = null, string? site = null) => name => name switch
    {
        PublisherSettings.CleanVariable => clean,
        PublisherSettings.SiteVariable => site,
        _ => null,
    };

    [Fact]
    public void The_shipped_file_names_both_sites_under_the_reserved_example_domain()
    {
        var s = PublisherSettings.Shipped(Env());
        Assert.Equal("aldanegames.example", s.Site(WebSiteEnum.AldaneGames).domain);
        Assert.Equal("pelloragames.example", s.Site(WebSiteEnum.PelloraGames).domain);
        Assert.NotEqual(s.Site(WebSiteEnum.AldaneGames).facebookPage, s.Site(WebSiteEnum.PelloraGames).facebookPage);
    }

    [Fact]
    public void A_site_row_left_out_keeps_the_placeholder_and_a_partial_one_its_own_values()
    {
        // One site has no row and the other only a domain, so both levels of fallback are covered:
        // a whole row and single fields within one.
        var s = PublisherSettings.Parse("{" + Head + ""","sites":{"PelloraGames":{"domain":"games.pellora.example"}}}""", Env());
        Assert.Equal("aldanegames.example", s.Site(WebSiteEnum.AldaneGames).domain);
        var pellora = s.Site(WebSiteEnum.PelloraGames);
        Assert.Equal(("games.pellora.example", "PelloraGames", "Pellora Games"), (pellora.domain, pellora.facebookPage, pellora.storePublisher));
    }

    /// <summary>
    /// The domains fail for a path, a missing dot and a space; the names fail for a path step, for
    /// being blank and for a line break. In the raw string the \n is still two characters, and the
    /// JSON parser turns it into a line break.
    /// </summary>
    [Theory]
    [InlineData("""{"domain":"evil.example/path"}""")]
    [InlineData("""{"domain":"localhost"}""")]
    [InlineData("""{"domain":"a b.example"}""")]
    [InlineData("""{"facebookPage":"../x"}""")]
    [InlineData("""{"storePublisher":"  "}""")]
    [InlineData("""{"storePublisher":"Aldane\nGames"}""")]
    public void A_site_row_that_would_make_a_broken_link_is_refused(string row) =>
        Assert.Throws<InvalidDataException>(() => PublisherSettings.Parse("{" + Head + ""","sites":{"AldaneGames":""" + row + "}}", Env()));

    /// <summary>
    /// The file says clean and AldaneGames. In the last row neither value is usable, so both of the
    /// file's values stay and two reports are made.
    /// </summary>
    [Theory]
    [InlineData("false", null, false, WebSiteEnum.AldaneGames, 0)]
    [InlineData("true", "PelloraGames", true, WebSiteEnum.PelloraGames, 0)]
    [InlineData(null, "PelloraGames", true, WebSiteEnum.PelloraGames, 0)]
    [InlineData("maybe", "Elsewhere", true, WebSiteEnum.AldaneGames, 2)]
    public void The_branding_can_be_tried_from_the_environment(string? clean, string? site, bool isClean, WebSiteEnum chosen, int reports)
    {
        var lines = new List<string>();
        var s = PublisherSettings.Parse("{" + Head + ""","isCleanVersion":true,"WebSite":"AldaneGames"}""", Env(clean, site), lines.Add);
        Assert.Equal((isClean, chosen), (s.isCleanVersion, s.WebSite));
        Assert.Equal(reports, lines.Count);
    }
}
