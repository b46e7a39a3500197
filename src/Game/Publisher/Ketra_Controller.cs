using System.Collections;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.Rendering;
using Truckline.Engine.Sequences;
using Truckline.Engine.Storage;
using Truckline.Engine.Web;
using Truckline.Game.Ads;

namespace Truckline.Game.Publisher;

/// <summary>
/// The publisher services controller: one per run, beside the game controller and the sound
/// manager. It asks the publisher's configuration service for promotions at start-up, holds what
/// came back (static stores, replaced wholesale by each accepted answer), downloads their pictures,
/// rotates the ads late in every frame and raises the notifications the widgets listen to. The
/// requests and the reading of their answers are in the Requests part, the links and the toast in
/// the Links part. Nothing the service sends, or fails to send, ever stops the game: every transfer
/// runs off the game thread and a bad answer is dropped without a word.
/// </summary>
public sealed partial class Ketra_Controller : Component
{
    /// <summary>True on the mobile build (here: started with --mobile).</summary>
    [ThreadStatic] private static bool mobile;

    public static bool isMobile { get => mobile; set => mobile = value; }

    [ThreadStatic] private static Ketra_Controller? live;

    public static Ketra_Controller? instance => Util.Singleton.Live(live);

    /// <summary>
    /// The hand shown over buttons instead of the arrow. Drawn by the game rather than set on the
    /// controller, so the menus have it also before this controller's scene has loaded.
    /// </summary>
    public static Texture cursorHand => Ui.UiArt.Hand(32);

    /// <summary>The last toast text asked for; a second toast replaces the first.</summary>
    public static string toastString { get; private set; } = "";

    // ---- the stores ----

    [ThreadStatic] private static ObjectWWW? series;
    [ThreadStatic] private static ObjectsWWW? media, textWeb, bigMobile, smallMobile;
    [ThreadStatic] private static Objects2DWWW? imageWeb;
    [ThreadStatic] private static bool warned;
    [ThreadStatic] private static Notifications? notifications;

    /// <summary>The series promotion button, or null.</summary>
    public static ObjectWWW? seriesButton { get => series; set => series = value; }

    /// <summary>The row of social and store buttons, or null.</summary>
    public static ObjectsWWW? mediaButtons { get => media; set => media = value; }

    /// <summary>Rotating web text ads, or null.</summary>
    public static ObjectsWWW? adsTextWeb { get => textWeb; set => textWeb = value; }

    /// <summary>Groups of rotating web image ads, or null.</summary>
    public static Objects2DWWW? adsImageWeb { get => imageWeb; set => imageWeb = value; }

    /// <summary>Rotating big ad pictures, or null (no answer fills it today).</summary>
    public static ObjectsWWW? adsImageBigMobile { get => bigMobile; set => bigMobile = value; }

    /// <summary>Rotating small ad pictures, or null.</summary>
    public static ObjectsWWW? adsImageSmallMobile { get => smallMobile; set => smallMobile = value; }

    /// <summary>The configuration service asked for the ad-identifier warning.</summary>
    public static bool warnedWebsite { get => warned; set => warned = value; }

    private sealed class Notifications
    {
        public readonly PublisherNotification smallMobile = new(), bigMobile = new(), web = new(), media = new(), series = new(), warning = new();
    }

    private static Notifications Notify => notifications ??= new Notifications();

    /// <summary>A small ad picture arrived, or the small ads rotated.</summary>
    public static PublisherNotification OnAdsSmallMobileChange => Notify.smallMobile;

    /// <summary>A big ad picture arrived, or the big ads rotated.</summary>
    public static PublisherNotification OnAdsBigMobileChange => Notify.bigMobile;

    /// <summary>A web image ad arrived, or the web text or image ads rotated.</summary>
    public static PublisherNotification OnAdsWebChange => Notify.web;

    /// <summary>A media button's icon (downloaded or built in) became available.</summary>
    public static PublisherNotification OnMediaBtnChange => Notify.media;

    /// <summary>The series button's picture arrived.</summary>
    public static PublisherNotification OnSeriesBtnChange => Notify.series;

    /// <summary>The configuration service raised <see cref="warnedWebsite"/>.</summary>
    public static PublisherNotification OnWarningBtnChange => Notify.warning;

    /// <summary>Empties every store: a run starts with nothing received.</summary>
    public static void ClearStores()
    {
        series = null;
        media = textWeb = bigMobile = smallMobile = null;
        imageWeb = null;
        warned = false;
    }

    // ---- the controller's own values ----

    /// <summary>The start-up sequence has been started (it runs once).</summary>
    public bool initialized;

    /// <summary>Running as the mobile build.</summary>
    public bool isOnMobile;

    /// <summary>The campaign name in tracking parameters.</summary>
    public string GameName = "";

    /// <summary>The game's page name on the publisher's site.</summary>
    public string NameLink = "";

    /// <summary>The game's identifier at the configuration service (the requests' "gid").</summary>
    public string GameID = "";

    /// <summary>The build shows no ads (the publisher setting), for the ad wrapper to follow.</summary>
    public bool noAds;

    /// <summary>The service's endpoint over TLS and over plain HTTP.</summary>
    public string callUrlSecure = "", callUrlPlain = "";

    /// <summary>The endpoint address in use: the secure one unless its probe failed to connect.</summary>
    public string callUrlPhp = "";

    /// <summary>Names of the features the service asked to switch off.</summary>
    public List<string> disableStuff = new();

    private GoogleMobile_Ads? ownAds;

    /// <summary>The advertising wrapper: one the scene gave this controller, else the live one (<see cref="GoogleMobile_AdsHolder"/>).</summary>
    public GoogleMobile_Ads? googleAds
    {
        get => ownAds ?? GoogleMobile_Ads.instance;
        set => ownAds = value;
    }

    /// <summary>Where requests go; the world's own HTTP client unless one is given before the first frame.</summary>
    public IWebClient? web;

    /// <summary>The publisher values this build runs with: endpoint, the game's names, the cipher's key.</summary>
    public PublisherSettings? settings { get; private set; }

    /// <summary>
    /// Whether this run talks to the configuration service at all: not under --offline, and not when
    /// the endpoint is a reserved name that can never be reached (the shipped ".example" host, which
    /// stands for "no service configured"), so such a build never sends a lookup it knows will fail.
    /// </summary>
    public bool clientOn => !LaunchOptions.Current.Offline && (Reachable(callUrlSecure) || Reachable(callUrlPlain));

    protected override void Awake()
    {
        if (Util.Singleton.Live(live) == null)
        {
            ClearStores();
            notifications = null;
        }
        if (!Util.Singleton.Claim(ref live, this)) return;
        UseSettings(PublisherSettings.Shipped(line => Console.Error.WriteLine("truckline: " + line)));
        isOnMobile = isMobile;
        // The mobile build paces itself at 30 frames a second; the desktop keeps its host's rate.
        if (isMobile) World.TargetFrameRate = 30;
    }

    /// <summary>
    /// Takes the publisher values: the game's names, the ad-free switch, both endpoint addresses and
    /// the cipher's key; the site and the clean switch are read from them by the links part
    /// (<see cref="buildSettings"/>). Awake takes the shipped ones; a test may give others before
    /// the first frame.
    /// </summary>
    public void UseSettings(PublisherSettings s)
    {
        ArgumentNullException.ThrowIfNull(s);
        settings = s;
        GameID = s.GameID;
        GameName = s.GameName;
        NameLink = s.NameLink;
        noAds = s.noAds;
        callUrlSecure = s.callUrlSecure;
        callUrlPlain = s.callUrlPlain;
        callUrlPhp = s.callUrlSecure;
        Encryption.key = s.key;
    }

    protected override void Start()
    {
        if (instance != this) return;
        web ??= World.GetSystem<HttpWebClient>();
        if (!initialized)
        {
            initialized = true;
            StartCoroutine(CheckUrl());
        }
        if (pokiAds.isPoki) pokiAds.Init();
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

    public string getGameID() => GameID;

    public string getCallUrl() => callUrlPhp;

    /// <summary>Whether the service asked to switch off the feature <paramref name="val"/>.</summary>
    public bool canDisable(string val) => disableStuff.Count > 0 && disableStuff.Contains(val);

    /// <summary>
    /// The start-up: after the first frame, a probe of the secure endpoint (falling back to the
    /// plain one when it cannot be reached), the mobile ads, the ad wrapper, the series button
    /// unless the build is clean, and on the desktop the social and store buttons.
    /// </summary>
    public IEnumerator CheckUrl()
    {
        yield return WaitForEndOfFrame.Instance;
        bool on = clientOn;
        if (on)
        {
            callUrlPhp = callUrlPlain;
            if (GetURLScheme().Trim().Contains(Uri.UriSchemeHttps, StringComparison.Ordinal))
            {
                callUrlPhp = callUrlSecure;
                var probe = Web.PostForm(callUrlPhp, ProbeForm, MaxAnswerBytes);
                yield return probe;
                // Only a failure to connect moves to the plain address; whatever the answer says does not.
                if (probe.IsNetworkError) callUrlPhp = callUrlPlain;
            }
            StartCoroutine(GetAdsMobile());
        }
        // The desktop has no screen orientation to force.
        googleAds?.Init();
        if (on)
        {
            if (!isCleanVersion) StartCoroutine(GetSeriesAds());
            if (!isOnMobile) StartCoroutine(GetLinks());
        }
    }

    private static readonly KeyValuePair<string, string>[] ProbeForm = [new("t", ConfigEnvelope.Version), new("tim", "")];

    private IWebClient Web => web ??= World.GetSystem<HttpWebClient>();

    private static bool Reachable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && !IsReservedHost(u.IdnHost);

    /// <summary>The top-level names kept for examples and tests, which no public resolver answers.</summary>
    private static readonly string[] ReservedNames = ["example", "invalid", "test"];

    private static bool IsReservedHost(string host)
    {
        foreach (var tld in ReservedNames)
            if (host.Equals(tld, StringComparison.OrdinalIgnoreCase) || host.EndsWith("." + tld, StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    // ---- the ad rotation ----

    /// <summary>Whether ads are shown: the ad wrapper's word; without a wrapper there are none, as the widgets read it.</summary>
    private bool AdsOn => googleAds?.hasAds == true;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void LateUpdate()
    {
        if (instance != this) return;
        float clock = Time.time;
        if (AdsOn)
        {
            if (bigMobile is { delay: > 0f } big && Rotate(big, clock)) OnAdsBigMobileChange.Raise();
            if (smallMobile is { } small && Rotate(small, clock)) OnAdsSmallMobileChange.Raise();
        }
        if (!isOnMobile && RotateWeb(clock)) OnAdsWebChange.Raise();
    }

    /// <summary>
    /// Moves a list on by one when it is due. Only an entry whose picture is there restarts the
    /// timer (and is worth a notification), so the rotation walks past missing pictures frame by frame.
    /// </summary>
    private static bool Rotate(ObjectsWWW list, float clock)
    {
        var sprites = list.sprites;
        if (sprites == null || sprites.Length == 0 || !(clock > list.time)) return false;
        int next = list.current + 1;
        list.current = next >= sprites.Length || next < 0 ? 0 : next;
        if (sprites[list.current] == null) return false;
        list.time = clock + list.delay;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool RotateWeb(float clock)
    {
        bool changed = false;
        if (textWeb is { texts: { Length: > 0 } texts } text && clock > text.time)
        {
            int next = text.current + 1;
            text.current = next >= texts.Length || next < 0 ? 0 : next;
            text.time = clock + text.delay;
            changed = true;
        }
        if (imageWeb is { } groups)
        {
            int count = Math.Min(Math.Min(groups.sprites.Length, groups.time.Length), Math.Min(groups.current.Length, groups.delay.Length));
            for (int i = 0; i < count; i++)
            {
                var sprites = groups.sprites[i];
                if (sprites == null || sprites.Length == 0 || !(clock > groups.time[i])) continue;
                int next = groups.current[i] + 1;
                groups.current[i] = next >= sprites.Length || next < 0 ? 0 : next;
                if (sprites[groups.current[i]] == null) continue;
                groups.time[i] = groups.delay[i] + clock;
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>The progress arrays' codec under the name the game calls it by; <see cref="IntArrayCodec"/> does the work.</summary>
    public static byte[]? ConvertToByteArray(int[]? array) => IntArrayCodec.ToBytes(array);

    /// <summary>The inverse of <see cref="ConvertToByteArray"/>; see <see cref="IntArrayCodec.ToInts"/>.</summary>
    public static int[]? ConvertToArray(byte[]? bytes) => IntArrayCodec.ToInts(bytes);
}
