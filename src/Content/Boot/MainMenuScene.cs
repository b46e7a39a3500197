using Truckline.Engine;
using Truckline.Engine.Rendering;

namespace Truckline.Content.Boot;

/// <summary>
/// "MainMenu", the first scene loaded behind the preloading screen: the publisher services
/// controller lives here; the menus themselves follow in "MainMenuScene".
/// </summary>
public static class MainMenuBootScene
{
    public static void Build(World world)
    {
        var cam = new SceneObject("Boot Camera");
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = PreloadScene.Background;
        if (Game.Publisher.Ketra_Controller.instance == null)
        {
            var controller = new SceneObject("Ketra_Controller");
            controller.AddComponent<Game.Publisher.Ketra_Controller>();
            Ads.HouseAdsLayout.Build(controller);
        }
    }
}
