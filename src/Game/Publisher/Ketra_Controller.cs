using Truckline.Engine;
using Truckline.Engine.Rendering;
using Truckline.Engine.Storage;

namespace Truckline.Game.Publisher;

/// <summary>
/// The publisher services controller. For now it carries what the rest of the game leans on
/// from the first frame: the build kind and the short toast messages.
/// </summary>
public sealed class Ketra_Controller : Component
{
    /// <summary>True on the mobile build (here: started with --mobile).</summary>
    [ThreadStatic] private static bool mobile;

    public static bool isMobile { get => mobile; set => mobile = value; }

    [ThreadStatic] private static Ketra_Controller? live;

    public static Ketra_Controller? instance => Util.Singleton.Live(live);

    /// <summary>A build without the publisher's branding: the preloading screen shows the game's name.</summary>
    public static bool isCleanVersion { get; set; } = true;

    /// <summary>Which of the two publishers the build is branded for.</summary>
    public static bool isAldaneGames { get; set; } = true;

    /// <summary>
    /// The hand shown over buttons instead of the arrow. Drawn by the game rather than set on the
    /// controller, so the menus have it also before this controller's scene has loaded.
    /// </summary>
    public static Texture cursorHand => Ui.UiArt.Hand(32);

    /// <summary>The last toast text asked for; a second toast replaces the first.</summary>
    public static string toastString { get; private set; } = "";

    /// <summary>The publisher values this build runs with: endpoint, the game's names, the cipher's key.</summary>
    public PublisherSettings? settings { get; private set; }

    protected override void Awake()
    {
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

    /// <summary>Outbound links; their addresses come with the publisher configuration.</summary>
    public static event Action<string>? LinkRequested;

    public static void OpenWalkthroughGameLink() => LinkRequested?.Invoke("walkthrough");
    public static void OpenMoreGamesLink() => LinkRequested?.Invoke("moreGames");
    public static void OpenFacebookLink() => LinkRequested?.Invoke("facebook");

    /// <summary>Shows a short message over the game, as the phone's toast would.</summary>
    public static void ShowToast(string text)
    {
        toastString = text;
        Ui.Toast.Show(text);
    }
}
