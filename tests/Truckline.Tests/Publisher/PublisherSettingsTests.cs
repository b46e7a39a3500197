/*
 * Checks how the publisher settings are parsed from JSON and overridden from the environment.
 * Parse gets the text, a lookup function in place of the real environment and, where a test needs
 * it, a callback that collects reports. The two sources fail differently: an unusable override is
 * reported and the file's value kept, while an unusable file throws InvalidDataException. Several
 * tests also make sure that the key does not turn up in printed text.
 */
using Truckline.Game.Publisher;

namespace Truckline.Tests.Publisher;

public sealed class PublisherSettingsTests
{
    private const string File = """
        {"callUrlSecure":"https://127.0.0.1:8443/get.php","callUrlPlain":"http://127.0.0.1:8080/get.php",
         "key":"0123456789abcdef0123456789abcdef","GameID":"g1","GameName":"Truck","NameLink":"truck-page",
         "WebSite":"PelloraGames","isCleanVersion":false,"noAds":true}
        """;

    /// <summary>
    /// A null argument means that the variable is not set. Other names also give null, so the
    /// file's own values stand for them.
    /// </summary>
    private static Func<string, string?> Env(string? url = null, string? key = null) => name => name switch
    {
        PublisherSettings.UrlVariable => url,
        PublisherSettings.KeyVariable => key,
        _ => null,
    };

    [Fact]
    public void The_shipped_file_loads_with_a_key_the_cipher_takes()
    {
        var settings = PublisherSettings.Shipped(Env());
        Assert.StartsWith("https://", settings.callUrlSecure);
        Assert.StartsWith("http://", settings.callUrlPlain);
        Assert.NotEmpty(settings.GameID);
        // The cipher's key is static and must be set before encrypting; a result that is not null
        // shows that it accepts the shipped key's form.
        Encryption.key = settings.key;
        Assert.NotNull(Encryption.encrypt("{}"));
        Assert.DoesNotContain(settings.key, settings.ToString());
    }

    [Fact]
    public void Reads_every_field()
    {
        var s = PublisherSettings.Parse(File, Env());
        Assert.Equal(("https://127.0.0.1:8443/get.php", "http://127.0.0.1:8080/get.php"), (s.callUrlSecure, s.callUrlPlain));
        Assert.Equal("0123456789abcdef0123456789abcdef", s.key);
        Assert.Equal(("g1", "Truck", "truck-page"), (s.GameID, s.GameName, s.NameLink));
        Assert.Equal(WebSiteEnum.PelloraGames, s.WebSite);
        Assert.False(s.isCleanVersion);
        Assert.True(s.noAds);
    }

    [Fact]
    public void The_environment_overrides_the_endpoint_and_the_key_without_naming_the_key()
    {
        var reports = new List<string>();
        var s = PublisherSettings.Parse(File, Env("http://127.0.0.1:9000/get.php", "ZYXWVUTSRQPONMLKJIHGFEDCBA987654"), reports.Add);
        // One variable replaces both endpoints, so the secure address becomes the plain http one
        // as well.
        Assert.Equal(("http://127.0.0.1:9000/get.php", "http://127.0.0.1:9000/get.php"), (s.callUrlSecure, s.callUrlPlain));
        Assert.Equal("ZYXWVUTSRQPONMLKJIHGFEDCBA987654", s.key);
        Assert.Empty(reports);
        Assert.DoesNotContain(s.key, s.ToString());
    }

    /// <summary>
    /// The rows are a scheme other than http or https, an address without a scheme, a short key,
    /// and a key of 32 characters whose last is not ASCII. That last one takes 33 bytes in UTF-8,
    /// so counting characters alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/get.php", null, PublisherSettings.UrlVariable)]
    [InlineData("get.php", null, PublisherSettings.UrlVariable)]
    [InlineData(null, "short-secret", PublisherSettings.KeyVariable)]
    [InlineData(null, "0123456789abcdef0123456789abcde\u00e9", PublisherSettings.KeyVariable)]
    public void An_unusable_override_is_reported_by_name_and_ignored(string? url, string? key, string variable)
    {
        var reports = new List<string>();
        var s = PublisherSettings.Parse(File, Env(url, key), reports.Add);
        Assert.Equal("https://127.0.0.1:8443/get.php", s.callUrlSecure);
        Assert.Equal("0123456789abcdef0123456789abcdef", s.key);
        var line = Assert.Single(reports);
        Assert.StartsWith(variable, line);
        // Only the rows that override the key have a value to look for in the report.
        if (key != null) Assert.DoesNotContain(key, line);
    }

    /// <summary>
    /// In order: a root that is not an object, cut-off JSON, a key of the wrong length, no GameID,
    /// an endpoint without a scheme, and an unknown site.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{")]
    [InlineData("""{"callUrlSecure":"https://a/get.php","callUrlPlain":"http://a/get.php","key":"too short","GameID":"g"}""")]
    [InlineData("""{"callUrlSecure":"https://a/get.php","callUrlPlain":"http://a/get.php","key":"0123456789abcdef0123456789abcdef"}""")]
    [InlineData("""{"callUrlSecure":"a/get.php","callUrlPlain":"http://a/get.php","key":"0123456789abcdef0123456789abcdef","GameID":"g"}""")]
    [InlineData("""{"callUrlSecure":"https://a/get.php","callUrlPlain":"http://a/get.php","key":"0123456789abcdef0123456789abcdef","GameID":"g","WebSite":"Other"}""")]
    public void A_broken_file_is_refused(string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => PublisherSettings.Parse(json, Env()));
        // This matters in the last three rows, where the key is valid and another field is at
        // fault.
        Assert.DoesNotContain("0123456789abcdef0123456789abcdef", e.Message);
    }
}
