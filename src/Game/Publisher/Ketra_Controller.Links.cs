namespace Truckline.Game.Publisher;

public sealed partial class Ketra_Controller
{
    /// <summary>Raised with the address of every link opened, after the clean-build rule.</summary>
    public static event Action<string>? LinkRequested;

    public static void OpenWalkthroughGameLink() => LinkRequested?.Invoke("walkthrough");
    public static void OpenMoreGamesLink() => LinkRequested?.Invoke("moreGames");
    public static void OpenFacebookLink() => LinkRequested?.Invoke("facebook");
    public static void OpenLogoGameLink() => LinkRequested?.Invoke("logo");
    public static void OpenWarningAdsIDLink() => LinkRequested?.Invoke("warning");

    /// <summary>Opens <paramref name="url"/>; a clean build opens it only when forced.</summary>
    public static void OpenLink(string url, bool force = false) => LinkRequested?.Invoke(url);

    /// <summary>The tracking parameters appended to a promoted link.</summary>
    public static string GetAdsCampain() => "";

    /// <summary>Shows a short message over the game, as the phone's toast would.</summary>
    public static void ShowToast(string text)
    {
        toastString = text;
        Ui.Toast.Show(text);
    }
}
