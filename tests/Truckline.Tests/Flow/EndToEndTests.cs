/*
 * Plays whole stretches of the game through mouse clicks on its real buttons, from the title to a
 * saved win and through the garage into a race and back. The content is installed in a headless
 * host whose preferences file lies in a temporary folder. Each test waits for a screen by name,
 * clicks on, and checks the controller's state. Progress is then read through a second
 * PreferenceStore on the same file, which shows what was really written to disk.
 */
using Truckline.Content;
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;
using Truckline.Engine.Storage;
using Truckline.Engine.UI;
using Truckline.Game;
using Truckline.Game.Flow;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Flow;

public sealed class EndToEndTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("truckline-e2e-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Looks the button up by name and throws when none is found, so a missing button fails here
    /// with its name.
    /// </summary>
    private static void Click(HeadlessHost host, string name) =>
        Click(host, SceneObject.Find(name) ?? throw new InvalidOperationException($"no button {name}"));

    /// <summary>A mouse click in the middle of a UI object, pressed and let go over three frames.</summary>
    internal static void Click(HeadlessHost host, SceneObject target)
    {
        // The click point is taken from the target's rectangle at this moment, so a screen still
        // sliding in must settle first. The pointer gets a step of its own to arrive before the
        // button goes down.
        host.NextInput.MousePosition = target.GetComponent<RectTransform>()!.GetScreenRect().Center;
        host.Step();
        host.Hold(KeyCode.Mouse0);
        host.Step();
        host.Release(KeyCode.Mouse0);
        host.Step();
    }

    [Fact]
    public void From_start_up_through_the_level_screen_into_level_one_and_a_saved_win()
    {
        using var host = new HeadlessHost(1f / 30f);
        var file = Path.Combine(dir, PreferenceStore.FileName);
        host.World.Prefs = new PreferenceStore(file);
        GameContent.Install(host.World, LaunchOptions.Default);

        Assert.True(host.RunUntil(() => GameController.instance?.currentScreen?.Name == "TitleScreen", 8f));
        var gc = GameController.instance!;
        host.RunSeconds(0.6f);
        Click(host, "toLevelScreenButton");
        Assert.Equal("LevelScreen", gc.currentScreen?.Name);
        Assert.True(File.Exists(file), "opening the level screen saves the progress");
        host.RunSeconds(0.6f);

        // Single throws unless exactly one button carries number 1, so a duplicate left by another
        // screen would show up here.
        var level1 = SceneObject.FindObjectsOfType<Game.Ui.LevelScreenButton>().Single(b => b.nr == 1);
        Click(host, level1.SceneObject);
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == "GameScreen", 8f));
        Assert.Equal("Level1", SceneManager.GetActiveScene().Name);
        Assert.True(gc.isGameRunning());

        // Stands in for driving the level: the stars are set first, then LevelPass ends the race
        // with them.
        gc.currentLevelStars = 2;
        gc.LevelPass(0.5f);
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == "WinScreen", 2f));

        var saved = new PreferenceStore(file);
        // Winning level 1 makes 2 the highest selectable and the current level, while its two
        // stars are stored at index 0.
        Assert.Equal(2, saved.GetInt("selectableLevels"));
        Assert.Equal(2, saved.GetInt("currentLevel"));
        Assert.Equal(2, Ketra_Controller.ConvertToArray(saved.GetBytes("levelStars"))![0]);
        Assert.Equal(100, saved.GetInt("money"));
    }

    [Fact]
    public void Money_buys_truck_two_and_a_wheel_set_in_the_garage_and_the_race_starts_on_them()
    {
        using var host = new HeadlessHost(1f / 30f);
        var file = Path.Combine(dir, PreferenceStore.FileName);
        // The money must be saved to the file before the game's own store opens it, or the game
        // would start without it.
        var seed = new PreferenceStore(file);
        seed.SetInt("money", 6000);
        seed.Save();
        host.World.Prefs = new PreferenceStore(file);
        GameContent.Install(host.World, LaunchOptions.Default);
        Assert.True(host.RunUntil(() => GameController.instance?.currentScreen?.Name == "TitleScreen", 8f));
        var gc = GameController.instance!;
        host.RunSeconds(0.6f);

        Click(host, "toGarageScreenButton");
        host.RunSeconds(0.6f);
        var garage = gc.GetScreen("GarageScreen")!.GetComponent<Game.Ui.GarageScreen>()!;
        Click(host, garage.nextButton!.SceneObject);
        Click(host, garage.buyButton!);
        // Starting from 6000, the truck costs 3000 and leaves 3000.
        Assert.Equal((2, 3000), (gc.currentCar, gc.money));

        Click(host, garage.upgradeButton!);
        host.RunSeconds(0.6f);
        var parts = gc.GetScreen("UpgradeScreen")!.GetComponent<Game.Ui.UpgradeScreen>()!.up!;
        // Two clicks move from part 0 to part 2, whose price of 2900 takes the money from 3000 to
        // 100.
        Click(host, parts.nextButton!.SceneObject);
        Click(host, parts.nextButton.SceneObject);
        Click(host, parts.buyButton!);
        Assert.Equal((2, 100), (gc.carUpgrades[1].GetCurrentPart(1), gc.money));
        // A part's position in the shop and its id differ: position 2 holds wheel id 3. Trucks
        // count from 1 but carUpgrades from 0, so truck 2 is entry 1.
        int wheelId = gc.carUpgrades[1].GetCurrentPartId(1);
        Assert.Equal(3, wheelId);

        var saved = new PreferenceStore(file);
        Assert.Equal((1, 2, 100), (saved.GetInt("owned1"), saved.GetInt("currentCar"), saved.GetInt("money")));
        // Slot 2, the set just bought and fitted, holds 2, while slot 0 holds 1 and the rest 0.
        Assert.Equal([1, 0, 2, 0, 0, 0, 0, 0, 0, 0], Ketra_Controller.ConvertToArray(saved.GetBytes("wheelsOwned1"))!);

        Click(host, "toGarageScreenButton");
        host.RunSeconds(0.6f);
        Click(host, garage.raceButton!.SceneObject);
        host.RunSeconds(0.6f);
        var level1 = SceneObject.FindObjectsOfType<Game.Ui.LevelScreenButton>().Single(b => b.nr == 1);
        Click(host, level1.SceneObject);
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == "GameScreen", 8f));

        var player = SceneObject.FindObjectsOfType<Game.Vehicle.CarController>().Single(c => c.playerNumber == 1);
        Assert.Equal(2, player.carNumber);
        var wheel = player.Wheel_Z_Rotate[0].SceneObject.GetComponentInChildren<Game.Garage.WheelItem>()!;
        // The radius is looked up from the id bought in the garage, so the next two checks tie the
        // purchase to both the wheel model and the truck's own wheel size.
        var expected = Game.Garage.WheelFacts.Of(wheelId)!.Value;
        Assert.Equal(expected.Radius, wheel.radius);
        Assert.Equal(expected.Radius, player.PicWheelSize);

        // Back to the garage from the result: the reloaded showroom shows the same truck, dressed.
        gc.currentLevelStars = 1;
        gc.LevelPass(0.5f);
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == "WinScreen", 3f));
        host.RunSeconds(1f);
        Click(host, "toGarageScreenLoadingButton");
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == "GarageScreen", 8f));
        host.RunSeconds(0.6f);
        Assert.Equal(2, garage.visibleCar);
        // Children count from 0, so child 1 is truck 2. It must be a live object, not one
        // destroyed when the scene was reloaded.
        var shown = garage.carsHolder!.GetChild(1).SceneObject;
        Assert.True(shown.ActiveInHierarchy && !shown.IsDestroyed);
        var inventory = shown.GetComponent<Game.Garage.CarInventory>()!;
        // Wheel objects are named after the part id, so the name expected here is wheel3, not
        // wheel2.
        Assert.Equal("wheel" + wheelId, inventory.wheelsHolder!.GetChild(0).GetChild(0).SceneObject.Name);
    }
}
