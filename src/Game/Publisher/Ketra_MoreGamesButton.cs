using Truckline.Engine;

namespace Truckline.Game.Publisher;

/// <summary>
/// Opens the publisher's games in the store. On the desktop it goes away when asked to hide and in
/// a clean build, which carries no publisher and would open nothing.
/// </summary>
public sealed class Ketra_MoreGamesButton : Component
{
    public const string ObjectName = "MoreGamesButton";

    public bool hide;

    // It may switch its own object off while being enabled, so it is added after the object's other components.
    protected override void OnEnable() => CheckButton();

    public void CheckButton()
    {
        if (Ketra_Controller.isMobile) return;
        if (hide || Ketra_Controller.isCleanVersion) SceneObject.SetActive(false);
    }

    public void OnClickBtn() => Ketra_Controller.OpenMoreGamesLink();
}
