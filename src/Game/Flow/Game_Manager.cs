using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Game.Audio;
using Truckline.Game.Garage;
using Truckline.Game.Opponents;
using Truckline.Game.Publisher;
using Truckline.Game.TimeTrial;
using Truckline.Game.Ui;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Flow;

/// <summary>
/// The level's race manager: spawns the player's truck and three computer trucks on the start
/// positions, registers them with the lap counter, the opponents' trigger volumes and the chase
/// camera, releases them when the countdown ends and turns the player's place into the result.
/// </summary>
public sealed class Game_Manager : Component
{
    public const string StartPositionPrefix = ObjectNames.StartPositionPrefix;
    public const int Slots = 4;

    [ThreadStatic] private static Game_Manager? live;

    /// <summary>The race manager of the loaded level, in the world running on this thread.</summary>
    public static Game_Manager? instance => Util.Singleton.Live(live);

    public bool b_UseCountdown = true;
    public Countdown? countdown;
    public LapCounter? lapcounter;
    public List<CarController?> list_Cars = new();
    public Cam_Follow? cam_P1;
    public Cam_Follow? cam_P2;
    public SceneObject? obj_LineSplitScreen_Part_01;
    public SceneObject? obj_LineSplitScreen_Part_02;
    public InventoryCar? inventoryItemCar;
    public SceneObject? canvasMobileInputs;
    public bool init;

    /// <summary>Called for every truck once it is placed and initialised, so that the level can dress it.</summary>
    public Action<CarController>? carSpawned;

    private Action? startCountdown;
    private Func<float>? raceTime;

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
        World.Prefs.SetInt("WeAreOnTrack", 1);
        countdown ??= GetComponent<Countdown>();
        lapcounter ??= SceneObject.FindObjectOfType<LapCounter>();
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
        if (startCountdown != null && GameScreen.CountdownStarter == startCountdown) GameScreen.CountdownStarter = null;
    }

    protected override void Start()
    {
        var gc = GameController.instance;
        if (gc != null) gc.gm = this;
        inventoryItemCar ??= gc?.inventoryItemCar;
        startCountdown = StartCountdown;
        raceTime = RaceTime;
        GameScreen.CountdownStarter = startCountdown;
        HookRaceTime();
        // A scene that placed its own truck through SpawnPlayer (the test track) has its race already.
        if (!init) InitGame();
    }

    /// <summary>The HUD's countdown hook: the race HUD calls it when it is shown.</summary>
    public void StartCountdown()
    {
        HookRaceTime();
        if (countdown != null) countdown.b_ActivateCountdown = true;
    }

    private void HookRaceTime()
    {
        if (GameController.instance?.gameScreen is GameScreen screen) screen.RaceTime = raceTime;
    }

    /// <summary>The race time the HUD shows: it runs from the start and stops at the player's finish.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float RaceTime()
    {
        var lc = lapcounter;
        if (lc == null) return 0f;
        return lc.raceFinished[0] ? lc.carTime[0] : lc.Timer;
    }

    /// <summary>
    /// Spawns the race: the player's truck and three different computer trucks on the four start
    /// positions, the car list, the lap counter and the cameras.
    /// </summary>
    public void InitGame()
    {
        PrepareRaceCode();
        foreach (var o in SceneObject.FindGameObjectsWithTag(Tags.Car))
        {
            if (o.GetComponent<CarController>() == null) continue;
            o.SetActive(false);
            SceneObject.Destroy(o);
        }

        var templates = inventoryItemCar?.Models?.Cars;
        int count = templates?.Count ?? 0;
        if (templates == null || count == 0)
        {
            init = true;
            return;
        }
        var gc = GameController.instance;
        int playerCar = Math.Clamp(gc?.currentCar ?? 1, 1, count);
        // A time trial is the player alone; the ghost takes the place of the field.
        bool trial = gc?.timeTrial == true;
        var numbers = trial ? [] : PickOpponents(count);
        bool autopilot = LaunchOptions.Current.Autopilot;

        for (int slot = 1; slot <= (trial ? 1 : Slots); slot++)
        {
            int carNumber = slot == 1 ? playerCar : numbers[slot - 2];
            var root = templates[carNumber - 1].Instantiate(Vector3.Zero, Quaternion.Identity);
            root.Name = root.Name.Replace("(Clone)", "");
            var car = root.GetComponent<CarController>();
            if (car == null) continue;
            var driver = EnsureRaceComponents(car);
            var start = SceneObject.Find(ObjectNames.StartPosition(slot));
            if (start == null) continue;
            car.playerNumber = slot;
            car.carNumber = carNumber;
            if (slot == 1 && gc != null) gc.currentCarController = car;
            // The autopilot drives the player's truck with the opponents' driver; it still races as
            // player 1. Init makes the enabled driver the truck's only one, so the keys stay out.
            driver.Enabled = slot != 1 || autopilot;
            root.Transform.SetPositionAndRotation(start.Transform.Position + Vector3.UnitY * 0.15f, Quat.Euler(start.Transform.EulerAngles));
            if (car.GetComponent<Engine.Physics.Rigidbody>() is { } body)
            {
                body.Position = root.Transform.Position;
                body.Rotation = root.Transform.Rotation;
            }
            car.Init();
            carSpawned?.Invoke(car);
        }

        CreateCarList();
        if (trial && list_Cars[0] is { } player) TimeTrialRace.Attach(this, player, gc!.currentLevel);
        lapcounter?.InitCar();
        StartCameras();
        // Coins come in rows and their sounds overlap: have the effect objects ready before the start.
        SoundManagerKetra.instance?.PrepareEffects(4);
        init = true;
        if (countdown == null || !b_UseCountdown) RaceStart();
    }

    /// <summary>Three different truck numbers out of 1 to <paramref name="count"/>, in random order.</summary>
    public static int[] PickOpponents(int count)
    {
        var candidates = Enumerable.Range(1, count).ToList();
        var picked = new int[Slots - 1];
        for (int i = 0; i < picked.Length; i++)
        {
            if (candidates.Count == 0)
            {
                // Fewer trucks than opponents: the field repeats rather than leaving a slot empty.
                picked[i] = picked[i % Math.Max(1, count)];
                continue;
            }
            int k = Rng.Range(0, candidates.Count);
            picked[i] = candidates[k];
            candidates.RemoveAt(k);
        }
        return picked;
    }

    // Every race truck carries a driver, a progress tracker and the hook other drivers push its line through.
    private static CarAI EnsureRaceComponents(CarController car)
    {
        var o = car.SceneObject;
        if (o.GetComponent<CarPathFollow>() == null) o.AddComponent<CarPathFollow>();
        if (o.GetComponent<CheckOtherCarCollision>() == null) o.AddComponent<CheckOtherCarCollision>();
        return o.GetComponent<CarAI>() ?? o.AddComponent<CarAI>();
    }

    /// <summary>Fills <see cref="list_Cars"/> from the trucks of the scene, entry n − 1 for player n, and hands it to the trigger volumes.</summary>
    public void CreateCarList()
    {
        list_Cars.Clear();
        for (int i = 0; i < Slots; i++) list_Cars.Add(null);
        var inventory = inventoryItemCar;
        bool mobile = Ketra_Controller.isMobile || (inventory?.b_mobile ?? false);
        foreach (var o in SceneObject.FindGameObjectsWithTag(Tags.Car))
        {
            var car = o.GetComponent<CarController>();
            if (car == null || !o.IsAlive) continue;
            if (mobile && inventory != null)
            {
                car.offsetSpeedForMobile = inventory.mobileMaxSpeedOffset;
                car.offsetRotationForMobile = inventory.mobileWheelStearingOffsetReactivity;
            }
            if (car.playerNumber >= 1 && car.playerNumber <= Slots) list_Cars[car.playerNumber - 1] = car;
        }
        foreach (var o in SceneObject.FindGameObjectsWithTag(Tags.TriggerAI))
            o.GetComponent<TriggersAI>()?.InitTriggersAI(list_Cars);
    }

    private static bool raceCodeReady;

    /// <summary>
    /// Compiles what the trucks first run once the countdown lets them go (the throttle, the
    /// computer drivers' steering and side checks, the first dust), before the race rather than
    /// in its first steps.
    /// </summary>
    private static void PrepareRaceCode()
    {
        if (raceCodeReady) return;
        raceCodeReady = true;
        HotCode.PrepareMarked(typeof(CarController));
        HotCode.PrepareMarked(typeof(CarAI));
        HotCode.PrepareMarked(typeof(Engine.Rendering.ParticleSystem));
        HotCode.PrepareMarked(typeof(ResponseCurve));
        HotCode.PrepareMarked(typeof(TriggersAI));
        // Where the drivers' trigger lines keep when each driver last passed them.
        HotCode.Prepare(typeof(Dictionary<CarAI, float>), "FindValue", "TryInsert");
    }

    private void StartCameras()
    {
        var second = list_Cars.Count > 1 ? list_Cars[1] : null;
        bool secondHuman = second != null && second.carAI is { Enabled: false };
        if (second != null && cam_P2 != null && secondHuman)
        {
            cam_P2.SceneObject.SetActive(true);
            cam_P2.InitCamera(second, false);
        }
        var player = list_Cars.Count > 0 ? list_Cars[0] : null;
        if (player == null || cam_P1 == null) return;
        cam_P1.InitCamera(player, secondHuman);
        obj_LineSplitScreen_Part_01?.SetActive(secondHuman);
        obj_LineSplitScreen_Part_02?.SetActive(secondHuman);
        cam_P1.ResetCamera();
    }

    /// <summary>
    /// Creates the player's truck from its template on "Start_Position_01" (raised 0.15, facing the
    /// way the start faces), makes it player 1 with its catalogue number, initialises it and points
    /// the chase camera at it. Without the start position the truck stays where the template put it.
    /// A scene that spawns this way has no opponents and no countdown unless it adds them.
    /// </summary>
    public CarController? SpawnPlayer(Template template, int carNumber)
    {
        var root = template.Instantiate(Vector3.Zero, Quaternion.Identity);
        root.Name = root.Name.Replace("(Clone)", "");
        var car = root.GetComponent<CarController>();
        if (car == null) return null;
        var start = SceneObject.Find(ObjectNames.StartPosition(1));
        if (start != null)
        {
            car.playerNumber = 1;
            car.carNumber = carNumber;
            var gc = GameController.instance;
            if (gc != null) gc.currentCarController = car;
            root.Transform.SetPositionAndRotation(start.Transform.Position + Vector3.UnitY * 0.15f, start.Transform.Rotation);
            car.Init();
        }
        while (list_Cars.Count < Slots) list_Cars.Add(null);
        list_Cars[0] = car;
        cam_P1?.InitCamera(car, false);
        init = true;
        return car;
    }

    /// <summary>Raised when the countdown lets the trucks go and when the player's truck finishes; the host's benchmark times the race between them.</summary>
    public static event Action<Game_Manager>? RaceStarted, RaceFinished;

    /// <summary>The countdown's last step: every truck may drive and the race timer runs.</summary>
    public void RaceStart()
    {
        RaceStarted?.Invoke(this);
        foreach (var car in list_Cars)
            if (car != null) car.b_CountdownActivate = false;
        if (lapcounter != null) lapcounter.startTimer = true;
    }

    /// <summary>The player's truck is over the line after its last lap: stars, money and the result.</summary>
    public void RaceIsFinished()
    {
        RaceFinished?.Invoke(this);
        canvasMobileInputs?.SetActive(false);
        if (GetComponent<TimeTrialRace>() is { } trial)
        {
            resultMessage = trial.Finish(lapcounter != null ? lapcounter.carTime[0] : 0f);
            return;
        }
        var gc = GameController.instance;
        int p = lapcounter != null ? lapcounter.carPosition[0] : Slots;
        float time = lapcounter != null ? lapcounter.carTime[0] : 0f;
        int level = gc?.currentLevel ?? 1;
        int perLevel = gc?.levelMoneyGained ?? 1000;
        var (stars, reward) = Result(p, level, perLevel);
        placeReward = reward;
        coinBonus = 0;
        string message;
        if (p >= 1 && p <= 3)
        {
            coinBonus = (int)Math.Min(10L * (gc?.coins ?? 0), int.MaxValue);
            message = p + GameScreen.SetNumberEnding(p) + " Place \nTime: " + F_Timer(time) + "\nMoney: " + reward + "\n";
            if (gc != null)
            {
                gc.currentLevelStars = stars;
                gc.AddMoney((long)reward + coinBonus);
                gc.message = message;
                gc.LevelPass(0.5f);
            }
        }
        else
        {
            message = p + GameScreen.SetNumberEnding(p) + "\t" + F_Timer(time) + "\t+" + reward + "\n";
            if (gc != null)
            {
                gc.message = message;
                gc.GameOver(0.5f);
            }
        }
        resultMessage = message;
    }

    private string resultMessage = "";

    /// <summary>What the player's finish paid: the place's reward and the coins' bonus (10 a coin, only in the top three).</summary>
    public int placeReward, coinBonus;

    /// <summary>The result text of the last finish, also when there is no game controller to take it.</summary>
    public string ResultMessage => resultMessage;

    /// <summary>Stars and money for place <paramref name="place"/> on level <paramref name="level"/>; places past 3 earn nothing.</summary>
    public static (int stars, int reward) Result(int place, int level, int levelMoneyGained)
    {
        long basis = (long)level * levelMoneyGained;
        double halved = level > 1 ? basis * 0.5 : basis;
        return place switch
        {
            1 => (3, (int)halved),
            2 => (2, (int)(halved * 0.6)),
            3 => (1, (int)(halved * 0.3)),
            _ => (0, 0),
        };
    }

    /// <summary>A race time as m:ss:mmm, or ss:mmm under a minute.</summary>
    public static string F_Timer(float seconds)
    {
        // Single precision on purpose: 754.1 s must read 12:34:100, as the float it is stored in says.
        int m = (int)MathF.Floor(seconds / 60f);
        string sec = ((int)MathF.Floor(seconds % 60f)).ToString("00");
        string ms = ((int)MathF.Floor(seconds * 1000f % 1000f)).ToString("000");
        if (m <= 0) return sec + ":" + ms;
        string min = m < 10 ? m.ToString("0") : m.ToString("00");
        return min + ":" + sec + ":" + ms;
    }
}
