using Truckline.Content.Boot;
using Truckline.Content.Demo;
using Truckline.Content.Levels;
using Truckline.Content.Menu;
using Truckline.Content.Sounds;
using Truckline.Engine;
using Truckline.Game;
using Truckline.Game.Publisher;

namespace Truckline.Content;

/// <summary>Registers every scene of the game with a world and loads the first one.</summary>
public static class GameContent
{
    public const string DemoSceneName = "Demo";

    public static void Install(World world, LaunchOptions options)
    {
        world.MakeCurrent();
        // No contact handler of the game keeps its collision: contacts allocate nothing in a race.
        world.GetSystem<Truckline.Engine.Physics.PhysicsWorld>().ReuseCollisionCallbacks = true;
        SoundLibrary.Warm();
        LaunchOptions.Current = options;
        Ketra_Controller.isMobile = options.Mobile;
        // Started straight into a level, the player should not sit through the full preloader.
        float preloadSeconds = options.Level != null ? 0f : 3f;
        world.Scenes.Register(PreloadScene.Name, w => PreloadScene.Build(w, preloadSeconds));
        world.Scenes.Register(MainMenuBootScene.Name, MainMenuBootScene.Build);
        world.Scenes.Register("MainMenuScene", MenuScene.Build);
        for (int level = 1; level <= StandInLevel.Levels; level++)
        {
            int n = level;
            // A level with its file is built from it and then gets its race; the others race on the stand-in.
            if (LevelLibrary.Has(n))
                world.Scenes.Register(StandInLevel.SceneName(n), w =>
                {
                    LevelLibrary.Build(w, n);
                    StandInLevel.FitRace(w, n);
                });
            else world.Scenes.Register(StandInLevel.SceneName(n), w => StandInLevel.Build(w, n));
        }
        world.Scenes.Register(StandInLevel.SceneName(LaunchOptions.TestTrackLevel), TestTrack.TestTrackScene.Build);
        world.Scenes.Register(DemoSceneName, DemoScene.Build);
        world.Scenes.LoadScene(PreloadScene.Name);
    }
}
