using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Truckline.Game.Publisher;

public sealed partial class Ketra_Controller
{
    private const string Tracking = "&utm_medium=game&utm_content=";
    private const string MarketSearch = "market://search?q=pub:";
    private const string MarketDetails = "market://details?id=";
    private const string FacebookApp = "fb://page/";

    /// <summary>The same address asked for again within this many seconds is not opened twice.</summary>
    public const float RepeatSeconds = 1f;

    [ThreadStatic] private static PublisherSettings? settingsOverride, shippedSettings;
    [ThreadStatic] private static bool? clean, aldane;
    [ThreadStatic] private static Action<string>? opener;
    [ThreadStatic] private static string? lastOpened;
    [ThreadStatic] private static double lastOpenedAt;
    [ThreadStatic] private static WeakReference<Engine.World>? lastOpenedIn;
    [ThreadStatic] private static Poki_Ads? poki;
    [ThreadStatic] private static CrazyGames? crazy;

    private static Action<string> defaultOpener = DesktopUrlOpener.Open;

    [ThreadStatic] private static Action<string>? linkRequested;

    /// <summary>
    /// Raised with the address of every link opened (the game's address, before the desktop's form
    /// of it), after the clean-build rule. Its listeners are per thread, as the other game statics.
    /// </summary>
    public static event Action<string>? LinkRequested
    {
        add => linkRequested += value;
        remove => linkRequested -= value;
    }

    /// <summary>
    /// The publisher values the links are built from: the live controller's, else the shipped file's
    /// (the preloading screen runs before the controller exists). Setting it replaces both on this
    /// thread; null goes back to them.
    /// </summary>
    [AllowNull]
    public static PublisherSettings buildSettings
    {
        get => settingsOverride ?? instance?.settings ?? (shippedSettings ??= PublisherSettings.Shipped(Report));
        set => settingsOverride = value;
    }

    /// <summary>
    /// A build without the publisher's branding: the links the table marks are not opened and the
    /// preloading screen shows the game's name. It comes from the build's settings and is never on
    /// in the mobile build; setting it overrides that on this thread.
    /// </summary>
    public static bool isCleanVersion
    {
        get => clean ?? (!isMobile && buildSettings.isCleanVersion);
        set => clean = value;
    }

    /// <summary>
    /// The first publisher is the one the links point to. The build's site decides it from the first
    /// frame on, so the preloading screen, which comes before the controller, shows the right logo.
    /// </summary>
    public static bool isAldaneGames
    {
        get => aldane ?? buildSettings.WebSite == WebSiteEnum.AldaneGames;
        set => aldane = value;
    }

    /// <summary>
    /// Opens an address that passed every rule. The desktop's opener unless one is set on this thread;
    /// tests set their own so that no browser is ever started. Null goes back to the default.
    /// </summary>
    [AllowNull]
    public static Action<string> UrlOpener
    {
        get => opener ?? defaultOpener;
        set => opener = value;
    }

    /// <summary>The opener of every thread that has not set its own (the desktop's, unless replaced).</summary>
    public static Action<string> DefaultUrlOpener
    {
        get => defaultOpener;
        set => defaultOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The Poki portal's record; its flag is off on the desktop, so it does nothing.</summary>
    [AllowNull]
    public static Poki_Ads pokiAds { get => poki ??= new Poki_Ads(); set => poki = value; }

    /// <summary>The CrazyGames portal's record; inactive on the desktop.</summary>
    [AllowNull]
    public static CrazyGames crazyGames { get => crazy ??= new CrazyGames(); set => crazy = value; }

    /// <summary>
    /// Back to the build's settings and the default opener on this thread, with no address
    /// remembered as just opened: what a new run on a thread starts from.
    /// </summary>
    public static void ResetLinkState()
    {
        settingsOverride = null;
        clean = aldane = null;
        opener = null;
        lastOpened = null;
        poki = null;
        crazy = null;
    }

    private static WebSiteEnum WebSite => isAldaneGames ? WebSiteEnum.AldaneGames : WebSiteEnum.PelloraGames;

    private static PublisherSite SiteRow => buildSettings.Site(WebSite);

    /// <summary>The publisher site's address, the same for every call; the "domain" of the web requests.</summary>
    public static string GetDomain() => Site();

    /// <summary>The utm_source of every campaign link: where the game runs.</summary>
    public static string GetDomainTrim() => isMobile ? "mobile" : "desktop";

    /// <summary>The hosting page's address: no page hosts the desktop game.</summary>
    public static string GetURL() => "";

    /// <summary>The hosting page's domain: none on the desktop.</summary>
    public static string GetURLDomain() => "";

    /// <summary>The secure scheme, so the configuration client always probes its secure address first.</summary>
    public static string GetURLScheme() => Uri.UriSchemeHttps;

    /// <summary>The selected site's bare domain.</summary>
    public static string WebSiteAdress() => SiteRow.domain;

    /// <summary>The name the publisher's games go under ("Aldane Games"), for a caption beside its promotions.</summary>
    public static string PublisherName() => SiteRow.storePublisher;

    /// <summary>The path part of a game's page on the selected site.</summary>
    public static string GameEnding() => WebSite == WebSiteEnum.AldaneGames ? "games" : "game";

    /// <summary>The suffix of a page on the selected site.</summary>
    public static string HtmlEnding() => WebSite == WebSiteEnum.AldaneGames ? ".html" : "";

    /// <summary>The tracking parameters appended to a promoted link.</summary>
    public static string GetAdsCampain() => Campaign("ads");

    /// <summary>The plain-scheme address of the selected site's www host, without a path.</summary>
    public static string Site() => "http://www." + WebSiteAdress();

    /// <summary>The game's page on the selected site.</summary>
    public static string GamePage() => Site() + "/" + GameEnding() + "/" + buildSettings.NameLink.Trim() + HtmlEnding();

    private static string Campaign(string place) =>
        "?utm_source=" + GetDomainTrim() + Tracking + place + "&utm_campaign=" + buildSettings.GameName;

    public static void OpenPreloaderGameLink() => Open(Site() + "/" + Campaign("preloader"), true);

    public static void OpenPlayFullGameLink() => Open(GamePage() + Campaign("exclusive"), true);

    public static void OpenWalkthroughGameLink() =>
        Open(Site() + "/" + GameEnding() + "/walkthrough/" + buildSettings.NameLink.Trim() + HtmlEnding() + Campaign("walkthrough"), true);

    /// <summary>The publisher's list of ad identifiers; opened in a clean build too.</summary>
    public static void OpenWarningAdsIDLink() => Open(Site() + "/required_ad_ids.txt", false);

    /// <summary>The store's list of the publisher's games.</summary>
    public static void OpenMoreGamesLink() => Open(MarketSearch + SiteRow.storePublisher, true);

    public static void OpenLogoGameLink() => OpenMoreGamesLink();

    public static void OpenFacebookLink() => Open(FacebookApp + SiteRow.facebookPage, true);

    /// <summary>Opens <paramref name="url"/>; a clean build opens it only when forced.</summary>
    public static void OpenLink(string url, bool force = false) => Open(url, !force);

    /// <summary>Shows a short message over the game, as the phone's toast would.</summary>
    public static void ShowToast(string text)
    {
        toastString = text;
        Ui.Toast.Show(text);
    }

    /// <summary>A uniformly drawn integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int Random(int min, int max) =>
        max <= min ? min : (int)Engine.Rng.Shared.NextInt64(min, (long)max + 1);

    /// <summary>The number with its English ordinal suffix: 1st, 2nd, 3rd, 11th, 21st; none for 0 or less.</summary>
    public static string AddOrdinal(int val)
    {
        string number = val.ToString(CultureInfo.InvariantCulture);
        if (val <= 0) return number;
        int hundreds = val % 100;
        if (hundreds is 11 or 12 or 13) return number + "th";
        return (val % 10) switch
        {
            1 => number + "st",
            2 => number + "nd",
            3 => number + "rd",
            _ => number + "th",
        };
    }

    /// <summary>
    /// What the desktop opens for an address the game asks for: web addresses as they are, the
    /// store's and the Facebook app's addresses as their web pages, and nothing else (null). Only
    /// absolute http and https addresses without control characters come out, escaped, so the
    /// opener gets exactly one well-formed argument whatever the configuration service sent.
    /// </summary>
    public static string? DesktopAddress(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Any(char.IsControl)) return null;
        string web = url;
        if (url.StartsWith(MarketSearch, StringComparison.OrdinalIgnoreCase))
            web = "https://play.google.com/store/search?q=pub:" + Uri.EscapeDataString(Uri.UnescapeDataString(url[MarketSearch.Length..])) + "&c=apps";
        else if (url.StartsWith(MarketDetails, StringComparison.OrdinalIgnoreCase))
            web = "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(url[MarketDetails.Length..]);
        else if (url.StartsWith(FacebookApp, StringComparison.OrdinalIgnoreCase))
            web = "https://www.facebook.com/" + Uri.EscapeDataString(url[FacebookApp.Length..]);
        if (!Uri.TryCreate(web, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (uri.Host.Length == 0) return null;
        return uri.AbsoluteUri;
    }

    private static void Open(string address, bool suppressedWhenClean)
    {
        if (suppressedWhenClean && isCleanVersion) return;
        var target = DesktopAddress(address);
        if (target == null)
        {
            // The address itself is not printed: it came from outside and may hold terminal controls.
            Report("a link that is not a web address was not opened");
            return;
        }
        // A held key or a double click would otherwise open the page in several tabs.
        var world = Engine.World.Current;
        double now = world != null ? world.Clock.UnscaledTime : Environment.TickCount64 / 1000.0;
        Engine.World? before = null;
        bool sameClock = lastOpenedIn == null ? world == null : lastOpenedIn.TryGetTarget(out before) && before == world;
        if (target == lastOpened && sameClock && now >= lastOpenedAt && now - lastOpenedAt < RepeatSeconds) return;
        lastOpened = target;
        lastOpenedAt = now;
        lastOpenedIn = world != null ? new WeakReference<Engine.World>(world) : null;
        linkRequested?.Invoke(address);
        UrlOpener(target);
    }

    private static void Report(string line) => Console.Error.WriteLine("truckline: " + line);
}
