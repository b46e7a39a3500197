using Truckline.Content.Boot;
using Truckline.Content.Demo;
using Truckline.Content.Levels;
using Truckline.Content.Menu;
using Truckline.Content.Trails;
using Truckline.Content.Sounds;
using Truckline.Engine;
using Truckline.Game;
using Truckline.Game.Publisher;

namespace Truckline.Content;

/// <summary>Registers every scene of the game with a world and loads the first one.</summary>
public static class GameContent
{
    public const string DemoSceneName = SceneNames.Demo;

    /// <summary>
    /// Registers the scenes and loads the preloader. <paramref name="warmSounds"/> false leaves
    /// <see cref="SoundLibrary.Warm"/> to the caller: a window calls it once its first frame is up,
    /// since on two cores the music's and the effects' workers took the main thread's turns on
    /// the way to it, and nothing before the menus plays a sound.
    /// </summary>
    public static void Install(World world, LaunchOptions options, bool warmSounds = true)
    {
        world.MakeCurrent();
        // No contact handler of the game keeps its collision: contacts allocate nothing in a race.
        world.GetSystem<Truckline.Engine.Physics.PhysicsWorld>().ReuseCollisionCallbacks = true;
        if (warmSounds) SoundLibrary.Warm();
        LaunchOptions.Current = options;
        Ketra_Controller.isMobile = options.Mobile;
        // Started straight into a level, the player should not sit through the full preloader.
        float preloadSeconds = options.Level != null || options.Trail != null ? 0f : 3f;
        world.Scenes.Register(SceneNames.Preload, w => PreloadScene.Build(w, preloadSeconds));
        world.Scenes.Register(SceneNames.MainMenu, MainMenuBootScene.Build);
        world.Scenes.Register(SceneNames.MainMenuScene, MenuScene.Build);
        for (int level = 1; level <= StandInLevel.Levels; level++)
        {
            int n = level;
            // A level with its file is built from it and then gets its race; the others race on the stand-in.
            if (LevelLibrary.Has(n))
                world.Scenes.Register(SceneNames.Level(n), w =>
                {
                    LevelLibrary.Build(w, n);
                    StandInLevel.FitRace(w, n);
                });
            else world.Scenes.Register(SceneNames.Level(n), w => StandInLevel.Build(w, n));
        }
        world.Scenes.Register(SceneNames.Level(LaunchOptions.TestTrackLevel), TestTrack.TestTrackScene.Build);
        for (int trail = 1; LevelLibrary.HasTrail(trail); trail++)
        {
            int n = trail;
            world.Scenes.Register(SceneNames.Trail(n), w => Trails.TrailScene.Build(w, n));
        }
        world.Scenes.Register(DemoSceneName, DemoScene.Build);
        world.Scenes.LoadScene(SceneNames.Preload);
    }
}
