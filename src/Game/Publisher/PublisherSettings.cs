using System.Text.Json;

namespace Truckline.Game.Publisher;

/// <summary>
/// The build's publisher values: the configuration endpoint (both schemes), the cipher's shared key,
/// the game's names at the publisher, the site, and the clean and ad-free switches. They ship in
/// publisher.json inside the game; <c>TRUCKLINE_CONFIG_URL</c> points both endpoint addresses at
/// another service and <c>TRUCKLINE_CONFIG_KEY</c> replaces the key. The key is never part of any
/// text this type produces. <c>TRUCKLINE_PUBLISHER_CLEAN</c> ("true" or "false") and
/// <c>TRUCKLINE_PUBLISHER_SITE</c> ("AldaneGames" or "PelloraGames") try the build with the other
/// branding without rebuilding it.
/// </summary>
public sealed class PublisherSettings
{
    public const string UrlVariable = "TRUCKLINE_CONFIG_URL";
    public const string KeyVariable = "TRUCKLINE_CONFIG_KEY";
    public const string CleanVariable = "TRUCKLINE_PUBLISHER_CLEAN";
    public const string SiteVariable = "TRUCKLINE_PUBLISHER_SITE";
    private const string Resource = "Truckline.Game.Publisher.publisher.json";

    public string callUrlSecure { get; private init; } = "";
    public string callUrlPlain { get; private init; } = "";
    public string key { get; private init; } = "";
    public string GameID { get; private init; } = "";
    public string GameName { get; private init; } = "";
    public string NameLink { get; private init; } = "";
    public WebSiteEnum WebSite { get; private init; }
    public bool isCleanVersion { get; private init; }
    public bool noAds { get; private init; }

    private PublisherSite aldane = PublisherSite.Default(WebSiteEnum.AldaneGames);
    private PublisherSite pellora = PublisherSite.Default(WebSiteEnum.PelloraGames);

    /// <summary>The link table's row of <paramref name="site"/>.</summary>
    public PublisherSite Site(WebSiteEnum site) => site == WebSiteEnum.PelloraGames ? pellora : aldane;

    /// <summary>The settings shipped with the game, with the process environment's overrides.</summary>
    public static PublisherSettings Shipped(Action<string>? report = null) =>
        Shipped(Environment.GetEnvironmentVariable, report);

    /// <summary>The shipped settings with overrides looked up through <paramref name="environment"/>.</summary>
    public static PublisherSettings Shipped(Func<string, string?> environment, Action<string>? report = null)
    {
        using var stream = typeof(PublisherSettings).Assembly.GetManifestResourceStream(Resource)
            ?? throw new InvalidDataException("publisher.json is not in the game");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), environment, report);
    }

    /// <summary>
    /// Reads a settings file. A file that is not a JSON object, or lacks an endpoint address, a
    /// usable key or the game's identifier, throws <see cref="InvalidDataException"/>: it ships with
    /// the game, so that is a broken build. An override that is not usable is reported (by its
    /// variable's name only) and ignored.
    /// </summary>
    public static PublisherSettings Parse(string json, Func<string, string?> environment, Action<string>? report = null)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(json);
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("publisher.json does not parse: " + e.Message);
        }
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("publisher.json is not an object");

        string secure = Address(Text(root, "callUrlSecure"), "callUrlSecure");
        string plain = Address(Text(root, "callUrlPlain"), "callUrlPlain");
        string key = Text(root, "key");
        if (!UsableKey(key)) throw new InvalidDataException("publisher.json: key is not 32 printable ASCII characters");
        string gameId = Text(root, "GameID");
        if (gameId.Length == 0) throw new InvalidDataException("publisher.json: GameID is missing");
        var site = Text(root, "WebSite") switch
        {
            "" => WebSiteEnum.AldaneGames,
            var name => SiteNamed(name) ?? throw new InvalidDataException($"publisher.json: WebSite \"{name}\" is neither AldaneGames nor PelloraGames"),
        };
        bool clean = Flag(root, "isCleanVersion");

        var url = environment(UrlVariable);
        if (!string.IsNullOrEmpty(url))
        {
            if (IsAddress(url)) secure = plain = url;
            else report?.Invoke($"{UrlVariable} is not an http or https address; the shipped endpoint is used");
        }
        var keyOverride = environment(KeyVariable);
        if (!string.IsNullOrEmpty(keyOverride))
        {
            if (UsableKey(keyOverride)) key = keyOverride;
            else report?.Invoke($"{KeyVariable} is not 32 printable ASCII characters; the shipped key is used");
        }

        var cleanOverride = environment(CleanVariable);
        if (!string.IsNullOrEmpty(cleanOverride))
        {
            if (bool.TryParse(cleanOverride, out var c)) clean = c;
            else report?.Invoke($"{CleanVariable} is neither true nor false; the shipped choice is used");
        }
        var siteOverride = environment(SiteVariable);
        if (!string.IsNullOrEmpty(siteOverride))
        {
            if (SiteNamed(siteOverride) is WebSiteEnum chosen) site = chosen;
            else report?.Invoke($"{SiteVariable} is neither AldaneGames nor PelloraGames; the shipped site is used");
        }

        return new PublisherSettings
        {
            callUrlSecure = secure,
            callUrlPlain = plain,
            key = key,
            GameID = gameId,
            GameName = Text(root, "GameName"),
            NameLink = Text(root, "NameLink"),
            WebSite = site,
            isCleanVersion = clean,
            noAds = Flag(root, "noAds"),
            aldane = SiteRow(root, WebSiteEnum.AldaneGames),
            pellora = SiteRow(root, WebSiteEnum.PelloraGames),
        };
    }

    private static WebSiteEnum? SiteNamed(string name) => name switch
    {
        nameof(WebSiteEnum.AldaneGames) => WebSiteEnum.AldaneGames,
        nameof(WebSiteEnum.PelloraGames) => WebSiteEnum.PelloraGames,
        _ => null,
    };

    /// <summary>A row of "sites"; what it leaves out keeps the placeholder.</summary>
    private static PublisherSite SiteRow(JsonElement root, WebSiteEnum site)
    {
        var fallback = PublisherSite.Default(site);
        if (!root.TryGetProperty("sites", out var sites) || sites.ValueKind != JsonValueKind.Object
            || !sites.TryGetProperty(site.ToString(), out var row) || row.ValueKind != JsonValueKind.Object)
            return fallback;
        static string Or(string value, string otherwise) => value.Length > 0 ? value : otherwise;
        return new PublisherSite(
            Or(Text(row, "domain"), fallback.domain),
            Or(Text(row, "facebookPage"), fallback.facebookPage),
            Or(Text(row, "storePublisher"), fallback.storePublisher));
    }

    /// <summary>Everything but the key, for a log line.</summary>
    public override string ToString() =>
        $"endpoint {callUrlSecure} / {callUrlPlain}, game {GameID} ({GameName}, {NameLink}), {WebSite} ({Site(WebSite).domain}), clean {isCleanVersion}, no ads {noAds}";

    private static bool UsableKey(string value) =>
        value.Length == Encryption.BlockBytes && value.All(c => c >= ' ' && c <= '~');

    private static bool IsAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static string Address(string value, string name) =>
        IsAddress(value) ? value : throw new InvalidDataException($"publisher.json: {name} is not an http or https address");

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    private static bool Flag(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
}
