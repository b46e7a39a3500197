using Truckline.Engine;

namespace Truckline.Game.Publisher;

/// <summary>
/// Takes its object out of a build that runs on a web portal, where the portal frames the game
/// (a quit button, the store links); the mobile and desktop builds keep it.
/// </summary>
public sealed class HideOnWeb : Component
{
    protected override void Awake()
    {
        if (Ketra_Controller.isMobile) return;
        if (Ketra_Controller.pokiAds.isPoki || Ketra_Controller.crazyGames.active) SceneObject.SetActive(false);
    }
}
