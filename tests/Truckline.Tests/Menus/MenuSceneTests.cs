/*
 * Checks the menu scene as it is built: the parts handed to the controller, the buttons on each
 * screen, the camera poses and the trucks on show. Tests that look at the scene as wired pass
 * init: false to the harness, since Init moves the camera; those that play the menu let Init run
 * and then advance time. Loading the scene a second time has its own test, because the controller
 * outlives the load while the camera is replaced.
 */
using System.Numerics;
using Truckline.Content.Menu;
using Truckline.Engine.Rendering;
using Truckline.Engine.UI;
using Truckline.Game.Flow;
using Truckline.Game.Vehicle;
using Truckline.Game.Ui;

namespace Truckline.Tests.Menus;

[Collection(MenuCollection.Name)]
public sealed class MenuSceneTests
{
    [Fact]
    public void The_controller_gets_the_ten_screens_the_loading_screen_the_sounds_and_the_menu_camera()
    {
        using var h = new MenuHarness(init: false);
        // Compares the order as well as the names.
        Assert.Equal(MenuScene.ScreenNames, h.Gc.screens.Select(s => s.Name));
        Assert.All(h.Gc.screens, s => Assert.False(s.ActiveSelf));
        Assert.NotNull(h.Gc.loadingScreen);
        Assert.Equal("LoadingScreen", h.Gc.loadingScreen!.Name);
        // The loading screen has a field of its own and must stay out of the list of screens.
        Assert.DoesNotContain(h.Gc.screens, s => s.Name == "LoadingScreen");
        Assert.All(h.Gc.loadingScreen.loadingImages, Assert.NotNull);
        Assert.NotNull(h.Gc.loadingScreen.GetComponent<CanvasGroup>());
        Assert.Equal(2, h.Gc.sounds.Count);
        // Rules out missing clips and ones too short to be heard.
        Assert.All(h.Gc.sounds, c => Assert.True(c!.Length > 0.02f));
        Assert.IsType<GameScreen>(h.Gc.gameScreen);

        var cam = SceneObject.FindWithTag(MenuScene.CameraTag)!;
        Assert.Same(cam.GetComponent<Camera>(), h.Gc.gameCamera);
        // Read before Init, which moves the camera from its start to the title pose, so the order
        // of these two checks matters.
        Assert.True(Vector3.Distance(GetCamera.StartPosition, cam.Transform.Position) < 1e-4f, "registered and placed at its start");
        h.Gc.Init();
        Assert.True(Vector3.Distance(GameController.TitlePose.Position, cam.Transform.Position) < 1e-4f, "Init puts it at the title pose");

        var holder = SceneObject.Find("CarsHolder")!;
        Assert.Equal(["Car1", "Car2", "Car3", "Car4", "Car5"],
            Enumerable.Range(0, holder.Transform.ChildCount).Select(i => holder.Transform.GetChild(i).SceneObject.Name));
        // Child order and numbering must agree: the slot at index 0 has nr 1 and holds a single
        // child called Display1.
        Assert.All(Enumerable.Range(0, 5), i =>
        {
            var slot = holder.Transform.GetChild(i).SceneObject;
            Assert.Equal(i + 1, slot.GetComponent<Truckline.Game.Garage.CarInventory>()!.nr);
            Assert.Equal("Display" + (i + 1), Assert.Single(slot.Transform.Children).Name);
        });
    }

    [Fact]
    public void Loading_the_menu_again_keeps_the_first_controller_and_hands_it_the_new_camera()
    {
        using var h = new MenuHarness();
        var first = h.Gc;
        // Kept so that the check below can tell a new camera from the old one.
        var oldCamera = h.Gc.gameCamera;
        h.World.Scenes.LoadScene(MenuScene.SceneName);
        h.Host.RunFrames(2);
        Assert.Same(first, GameController.instance);
        // The second load builds the scene again, so this shows that no second controller or title
        // screen is left beside the first.
        Assert.Single(SceneObject.FindObjectsOfType<GameController>());
        Assert.Single(SceneObject.FindObjectsOfType<TitleScreen>());
        Assert.NotNull(h.Gc.gameCamera);
        Assert.NotSame(oldCamera, h.Gc.gameCamera);
        // A reference to a destroyed camera is not null, so that is checked separately.
        Assert.False(h.Gc.gameCamera!.IsDestroyed);
        Assert.Single(SceneObject.FindGameObjectsWithTag(MenuScene.CameraTag));
        // The controller still holds its first screens, which must therefore survive the load
        // along with it.
        Assert.All(h.Gc.screens, s => Assert.False(s.IsDestroyed));
    }

    /// <summary>
    /// The full set of reporting buttons for each screen: one too many fails the test just as one
    /// too few does. Names are matched letter by letter, so they must be spelled here exactly as in
    /// the scene.
    /// </summary>
    public static TheoryData<string, string[]> DispatchButtons => new()
    {
        { "TitleScreen", ["toLevelScreenButton", "toGarageScreenButton", "toInstructionScreenButton", "SettingsButton", "ExitButton"] },
        { "InstructionScreen", ["toTitleScreenButton", "toGarageScreenButton"] },
        { "LevelScreen", ["toTitleScreenButton", "toGarageScreenButton"] },
        { "GarageScreen", ["toLevelScreenButton", "toUpgradeScreenButton", "toTitleScreenButton"] },
        { "UpgradeScreen", ["toGarageScreenButton"] },
        { "GameScreen", ["toPauseScreenButton"] },
        { "PauseScreen", ["unpauseButton", "resetLevePauselButton", "toGarageScreenLoadingPauseButton"] },
        { "WinScreen", ["nextLevelButton", "resetLevelButton", "toGarageScreenLoadingButton"] },
        { "LostScreen", ["playButton", "toGarageScreenLoadingButton"] },
        { "CongratulationsScreen", ["toGarageScreenLoadingButton", "resetLevelButton"] },
    };

    [Theory]
    [MemberData(nameof(DispatchButtons))]
    public void Each_screen_carries_its_navigation_buttons_and_they_report_to_the_controller(string screen, string[] names)
    {
        using var h = new MenuHarness(init: false);
        var root = h.Screen(screen);
        // Passing true includes inactive objects, which is needed because no screen is active
        // before Init. Both lists are sorted, so the order of the buttons does not matter.
        var reporting = root.GetComponentsInChildren<ClickButton>(true).Select(c => c.Name).OrderBy(n => n);
        Assert.Equal(names.OrderBy(n => n), reporting);
        Assert.All(names, n => Assert.NotNull(MenuHarness.Child(root, n).GetComponent<Button>()));
    }

    [Fact]
    public void Clicking_how_to_play_shows_the_instructions_and_turns_the_camera_to_their_pose()
    {
        using var h = new MenuHarness();
        h.Host.RunSeconds(0.6f);
        // Clicks with the pointer instead of calling the controller, so the path from button to
        // controller is tested too.
        h.Click(MenuHarness.Child(h.Screen("TitleScreen"), "toInstructionScreenButton"));
        Assert.Equal("InstructionScreen", h.Gc.currentScreen?.Name);
        Assert.True(h.SoundsPlaying >= 1, "the click sounds");
        h.Host.RunSeconds(0.6f);
        var cam = h.Gc.gameCamera!.Transform;
        Assert.True(Vector3.Distance(GameController.InstructionPose.Position, cam.Position) < 1e-3f, $"camera at {cam.Position}");
        // The title stays active while it leaves, so this is checked only after the wait.
        Assert.False(h.Screen("TitleScreen").ActiveSelf);
    }

    [Fact]
    public void The_menu_allocates_nothing_per_frame_while_the_pointer_rests_on_a_button()
    {
        using var h = new MenuHarness();
        var play = MenuHarness.Child(h.Screen("TitleScreen"), "toLevelScreenButton");
        // Resting on the button keeps the pointer handling at work in the frames that are
        // measured.
        h.Host.NextInput.MousePosition = play.GetComponent<RectTransform>()!.GetScreenRect().Center;
        // Lets the opening transition and any first-time allocations pass before the measuring
        // starts.
        h.Host.RunSeconds(1.5f);
        long bytes = Allocations.Of(() => h.Host.RunFrames(120));
        // 1024 bytes over 120 frames is under 9 a frame, less than the smallest .NET object, so
        // even one allocation in each frame would fail.
        Assert.True(bytes < 1024, $"{bytes} bytes in 120 frames");
    }

    [Fact]
    public void The_showroom_trucks_wear_their_fitted_wheels_once_the_catalogue_is_loaded()
    {
        using var h = new MenuHarness();
        h.Host.RunFrames(3);
        // Rows count from 0 and trucks from 1, so row 0 belongs to Car1.
        var row = h.Gc.carUpgrades[0];
        var inventory = SceneObject.Find("Car1")!.GetComponent<Truckline.Game.Garage.CarInventory>()!;
        var slots = inventory.wheelsHolder!;
        Assert.Equal(4, slots.ChildCount);
        for (int i = 0; i < slots.ChildCount; i++)
        {
            // Single fails on an empty slot and also on one where a second wheel was added without
            // removing the first.
            var wheel = Assert.Single(slots.GetChild(i).Children).SceneObject;
            // The name ends in the id of the part fitted at index 1, so an id of 3 would need
            // "wheel3".
            Assert.Equal("wheel" + row.GetCurrentPartId(1), wheel.Name);
            Assert.True(wheel.ActiveInHierarchy);
        }
    }
}
