using Truckline.Engine;
using Truckline.Engine.Rendering;
using Truckline.Engine.Storage;

namespace Truckline.Game.Publisher;

/// <summary>
/// The publisher services controller: one per run, beside the game controller and the sound
/// manager. It holds the promotions the configuration service delivered (static stores, replaced
/// wholesale by each accepted answer) and the notifications the widgets listen to; the links and
/// the toast are in the Links part of the class.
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

    /// <summary>The publisher values this build runs with: endpoint, the game's names, the cipher's key.</summary>
    public PublisherSettings? settings { get; private set; }

    protected override void Awake()
    {
        if (Util.Singleton.Live(live) == null)
        {
            ClearStores();
            notifications = null;
        }
        if (!Util.Singleton.Claim(ref live, this)) return;
        settings = PublisherSettings.Shipped(line => Console.Error.WriteLine("truckline: " + line));
        Encryption.key = settings.key;
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

    /// <summary>The progress arrays' codec under the name the game calls it by; <see cref="IntArrayCodec"/> does the work.</summary>
    public static byte[]? ConvertToByteArray(int[]? array) => IntArrayCodec.ToBytes(array);

    /// <summary>The inverse of <see cref="ConvertToByteArray"/>; see <see cref="IntArrayCodec.ToInts"/>.</summary>
    public static int[]? ConvertToArray(byte[]? bytes) => IntArrayCodec.ToInts(bytes);
}
