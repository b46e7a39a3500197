using System.Numerics;
using Truckline.Engine.Input;
using Truckline.Tests.Menus;
using Truckline.Engine.UI;
using Truckline.Game.Flow;
using Truckline.Game.Publisher;
using Truckline.Game.Ui;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Hud;

/// <summary>The menu scene with the race HUD up for a level, and helpers to put trucks and a track around it.</summary>
internal sealed class HudHarness : IDisposable
{
    private readonly bool wasMobile = Ketra_Controller.isMobile;

    public HudHarness(int level = 3, bool mobile = false)
    {
        Ketra_Controller.isMobile = mobile;
        GameScreen.CountdownStarter = null;
        Menu = new MenuHarness();
        Menu.Host.RunSeconds(0.6f);
        Gc.currentLevel = level;
        Gc.selectableLevels = Math.Min(level, Gc.totalLevels);
    }

    public MenuHarness Menu { get; }
    public Truckline.Engine.Hosting.HeadlessHost Host => Menu.Host;
    public GameController Gc => Menu.Gc;
    public GameScreen Hud => Menu.Component<GameScreen>("GameScreen");
    public SceneObject Child(string name) => MenuHarness.Child(Menu.Screen("GameScreen"), name);

    /// <summary>Shows the HUD as a race does: the game screen, then StartGame.</summary>
    public GameScreen ShowHud(bool start = true)
    {
        Gc.HideScreens();
        Gc.ShowScreen("GameScreen", true);
        if (start) Hud.StartGame();
        Menu.Host.Step();
        return Hud;
    }

    public void HideHud() => Gc.HideScreen("GameScreen");

    /// <summary>A truck tagged "Car" at a position; player 1 becomes the game controller's truck.</summary>
    public CarController Truck(int playerNumber, Vector3 position)
    {
        var o = new SceneObject(Menu.World, "Truck" + playerNumber, null) { Tag = MiniMap.CarTag };
        o.Transform.Position = position;
        var car = o.AddComponent<CarController>();
        car.playerNumber = playerNumber;
        if (playerNumber == 1) Gc.currentCarController = car;
        return car;
    }

    /// <summary>A "Track_Path" with its waypoints as children, as the level scenes lay it out.</summary>
    public SceneObject TrackPath(params Vector3[] waypoints)
    {
        var path = new SceneObject(Menu.World, MiniMap.TrackPathName, null);
        for (int i = 0; i < waypoints.Length; i++)
        {
            var wp = new SceneObject(Menu.World, "Waypoint" + i, path);
            wp.Transform.Position = waypoints[i];
        }
        return path;
    }

    public Vector2 ScreenCentre(string name) => Child(name).GetComponent<RectTransform>()!.GetScreenRect().Center;

    public void Touch(Vector2 at, TouchPhase phase)
    {
        var input = Menu.Host.NextInput;
        input.Touches.Clear();
        input.Touches.Add(new Touch(0, at, phase));
        Menu.Host.Step();
        if (phase is TouchPhase.Ended or TouchPhase.Canceled) input.Touches.Clear();
    }

    public void Dispose()
    {
        GameScreen.CountdownStarter = null;
        Menu.Dispose();
        Ketra_Controller.isMobile = wasMobile;
    }

    /// <summary>The HUD of a mobile race with the touch controls slid in, and the player's truck.</summary>
    public static (HudHarness h, CarController car) MobileRace()
    {
        var h = new HudHarness(mobile: true);
        var car = h.Truck(1, Vector3.Zero);
        h.ShowHud();
        h.Hud.ShowControls();
        h.Host.RunSeconds(TouchControls.SlideTime + 0.1f);
        return (h, car);
    }
}
