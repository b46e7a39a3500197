using System.Numerics;
using Truckline.Engine;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Flow;

/// <summary>
/// The level's race manager. For now it places the player's truck on the first start position,
/// hands it to the chase camera and releases the trucks when the countdown ends.
/// </summary>
public sealed class Game_Manager : Component
{
    public const string StartPositionPrefix = "Start_Position_0";

    [ThreadStatic] private static Game_Manager? live;

    /// <summary>The race manager of the loaded level, in the world running on this thread.</summary>
    public static Game_Manager? instance => Util.Singleton.Live(live);

    public bool b_UseCountdown = true;
    public Component? inventoryItemCar;
    public List<CarController?> list_Cars = new();
    public Cam_Follow? cam_P1;
    public Cam_Follow? cam_P2;
    public bool init;

    protected override void Awake()
    {
        // It lives with its level: a second one in the same level removes itself, but it is not kept across loads.
        var current = instance;
        if (current != null && current != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        live = this;
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

    protected override void Start()
    {
        var gc = GameController.instance;
        if (gc != null) gc.gm = this;
    }

    /// <summary>
    /// Creates the player's truck from its template on "Start_Position_01" (raised 0.15, facing the
    /// way the start faces), makes it player 1 with its catalogue number, initialises it and points
    /// the chase camera at it. Without the start position the truck stays where the template put it.
    /// </summary>
    public CarController? SpawnPlayer(Template template, int carNumber)
    {
        var root = template.Instantiate(Vector3.Zero, Quaternion.Identity);
        root.Name = root.Name.Replace("(Clone)", "");
        var car = root.GetComponent<CarController>();
        if (car == null) return null;
        var start = SceneObject.Find(StartPositionPrefix + 1);
        if (start != null)
        {
            car.playerNumber = 1;
            car.carNumber = carNumber;
            var gc = GameController.instance;
            if (gc != null) gc.currentCarController = car;
            root.Transform.SetPositionAndRotation(start.Transform.Position + Vector3.UnitY * 0.15f, start.Transform.Rotation);
            car.Init();
        }
        while (list_Cars.Count < 4) list_Cars.Add(null);
        list_Cars[0] = car;
        cam_P1?.InitCamera(car, false);
        init = true;
        return car;
    }

    /// <summary>The countdown's last step: every truck may drive.</summary>
    public void RaceStart()
    {
        foreach (var car in list_Cars)
            if (car != null) car.b_CountdownActivate = false;
    }
}
