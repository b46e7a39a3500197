namespace Truckline.Game.Publisher;

public sealed partial class Ketra_Controller
{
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
