using System.Numerics;
using Truckline.Content.Parts;
using Truckline.Content.Sounds;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Rendering;
using Truckline.Engine.UI;
using Truckline.Game;
using Truckline.Game.Audio;
using Truckline.Game.Controls;
using Truckline.Game.Flow;
using Truckline.Game.Vehicle;
using Truckline.Game.Ui;
using Screens = Truckline.Game.ScreenNames;

namespace Truckline.Content.Menu;

/// <summary>
/// The menu scene, "MainMenuScene": the showroom with its five truck slots and the menu camera,
/// and on the first load the persistent game controller with the sound manager, every screen
/// and the loading screen, which then live on through every later load.
/// </summary>
public static class MenuScene
{
    public const string SceneName = SceneNames.MainMenuScene;
    public const string CameraTag = Tags.CameraMainMenu;

    /// <summary>The screens in the controller's list, by the names the navigation uses.</summary>
    public static readonly string[] ScreenNames =
    [
        Screens.Title, Screens.Instruction, Screens.Garage, Screens.Upgrade, Screens.Level,
        Screens.Game, Screens.Pause, Screens.Win, Screens.Lost, Screens.Congratulations,
    ];

    public static void Build(World world)
    {
        world.MakeCurrent();
        // During a scene load the new controller wakes only after the build, so keep hold of it here.
        var gc = GameController.instance ?? BuildPersistent(world);

        Showroom.Build();
        var turntable = Showroom.Turntable();
        var holder = new SceneObject(ObjectNames.CarsHolder, turntable);
        holder.Transform.LocalPosition = new Vector3(0f, Showroom.PlinthTop, 0f);
        for (int i = 0; i < ShowroomTrucks.Count; i++) new SceneObject("Car" + (i + 1), holder);

        ShowroomTrucks.Place(holder);

        var cam = new SceneObject("MenuCamera") { Tag = CameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 80f;
        camera.ClearFlags = CameraClearFlags.Sky;
        cam.Transform.Position = GameController.TitlePose.Position;
        cam.Transform.EulerAngles = GameController.TitlePose.Rotation;
        cam.AddComponent<AudioListener>();
        var post = cam.AddComponent<PostEffects>();
        post.Bloom = true;
        post.BloomThreshold = 0.92f;
        post.BloomIntensity = 0.5f;
        cam.AddComponent<GetCamera>();
        // The garage turns the orbit on; it circles the truck the garage pose looks at.
        var orbit = cam.AddComponent<MenuCamera>();
        orbit.target = holder.Transform;
    }

    private static GameController BuildPersistent(World world)
    {
        var root = new SceneObject(world, "GameController");
        var gc = root.AddComponent<GameController>();
        root.AddComponent<HandCursor>();
        gc.inventoryItemCar = PartModels.Library();
        gc.medals = TimeTrial.TrialContent.Medals();
        gc.ghostLook = TimeTrial.TrialContent.GhostLook();
        var sound = new SceneObject(world, "SoundManager", root);
        sound.SetActive(false);
        sound.AddComponent<SoundManagerKetra>();
        sound.AddComponent<MusicLoader>();
        sound.SetActive(true);
        new SceneObject(world, "InputManager", root).AddComponent<InputManager>();

        var canvasObject = new SceneObject(world, "MenuCanvas", root);
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();

        gc.screens =
        [
            MenuScreens.Title(canvasObject),
            MenuScreens.Instruction(canvasObject),
            GarageScreens.Garage(canvasObject),
            GarageScreens.Upgrade(canvasObject),
            MenuScreens.Level(canvasObject),
            MenuScreens.Game(canvasObject),
            MenuScreens.Pause(canvasObject),
            MenuScreens.Win(canvasObject),
            MenuScreens.Lost(canvasObject),
            MenuScreens.Congratulations(canvasObject),
        ];
        gc.loadingScreen = MenuScreens.Loading(canvasObject);
        gc.sounds = new List<AudioClip?> { SoundLibrary.Click, SoundLibrary.Coin };
        var stars = root.GetComponentsInChildren<StarDisplay>(true);
        foreach (var display in stars)
        {
            var events = display.SceneObject.AddComponent<StarSoundEvent>();
            events.starSound = SoundLibrary.Star(0);
            events.starSound2 = SoundLibrary.Star(1);
            events.starSound3 = SoundLibrary.Star(2);
        }
        return gc;
    }
}
