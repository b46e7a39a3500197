using Truckline.Content.Demo;
using Truckline.Engine;
using Truckline.Game;

namespace Truckline.Content;

/// <summary>Registers every scene of the game with a world and loads the first one.</summary>
public static class GameContent
{
    public const string DemoSceneName = "Demo";

    public static void Install(World world, LaunchOptions options)
    {
        world.MakeCurrent();
        world.Scenes.Register(DemoSceneName, w => DemoScene.Build(w));
        world.Scenes.LoadScene(DemoSceneName);
    }
}
