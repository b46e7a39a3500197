using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.Input;
using Truckline.Engine.Rendering;
using Truckline.Engine.Sequences;
using Truckline.Engine.Storage;
using Truckline.Engine.Tweening;
using Truckline.Game.Ads;
using Truckline.Game.Audio;
using Truckline.Game.Garage;
using Truckline.Game.Publisher;
using Truckline.Game.TimeTrial;

namespace Truckline.Game.Flow;

/// <summary>
/// The one persistent game controller: the player's progress and its storage, the screens
/// and their navigation, the button dispatch, pause, focus, and the outcome of a race.
/// </summary>
public sealed partial class GameController : Component
{
    [ThreadStatic] private static GameController? live;

    public static GameController? instance => Util.Singleton.Live(live);

    public bool isLoaded;
    public List<SceneObject> screens = new();
    public LoadingScreen? loadingScreen;
    public List<Engine.Audio.AudioClip?> sounds = new();
    public Component? gameScreen;
    public bool pauseOn;
    public bool gameRunning;
    public int currentLevel = 1;

    /// <summary>The level the last race was started on (0 before any): what "Retry" races again once a win has moved <see cref="currentLevel"/> on.</summary>
    public int lastRacedLevel;
    public int selectableLevels = 1;
    public int totalLevels = 15;
    public int[] levelStars = new int[15];
    public int currentLevelStars;
    public bool done;
    public int totalCars = 5;
    public int currentCar = 1;
    public bool moveCamera;
    public Camera? gameCamera;
    public string message = "";
    public bool canRotateOnTouch;
    public int coins;
    /// <summary>The player's money; the money labels bind to <see cref="moneyValue"/>.</summary>
    public int money { get => moneyValue.Value; set => moneyValue.Value = value; }
    public readonly Observable<int> moneyValue = new(100);

    /// <summary>The quality level 0 to 2; the quality button's letter binds to <see cref="qualityValue"/>.</summary>
    public int quality { get => qualityValue.Value; set => qualityValue.Value = value; }
    public readonly Observable<int> qualityValue = new(0);
    public int[] lapNumbers = Enumerable.Repeat(3, 15).ToArray();

    /// <summary>The next race is a time trial: the player alone against the ghost of their best run.</summary>
    public bool timeTrial;

    /// <summary>The best trial time of every level in milliseconds, 0 for none yet; stored as "trialBest".</summary>
    public int[] trialBest = new int[15];

    /// <summary>The trail being driven (1 and up), 0 in a race; a trail pays no stars and no money and moves no level on.</summary>
    public int trail;

    /// <summary>How many trails the game has (set by the content).</summary>
    public int totalTrails = 3;

    /// <summary>The best time of every trail in milliseconds, 0 for none yet; stored as "trailBest".</summary>
    public int[] trailBest = new int[TrailSlots];

    /// <summary>Room for trails in the stored table; more than the game ships, so that new trails keep old times.</summary>
    public const int TrailSlots = 16;

    public const string TrailBestKey = "trailBest";

    /// <summary>The longest time a trail can store: an hour.</summary>
    public const int TrailMaxMilliseconds = 3600 * 1000;

    /// <summary>The medal times (set by the content); without them a trial earns no medals.</summary>
    public MedalTable? medals;

    /// <summary>How the ghost looks (set by the content); a plain translucent look without it.</summary>
    public Material? ghostLook;
    public int carNrFinished;
    public bool pauseScreen;
    public int levelMoneyGained = 1000;
    public bool isInit;
    public SceneObject? prevScreen;
    public SceneObject? currentScreen;
    public bool abandoned;
    public bool levelPass;
    public bool gameOver;
    public float exitButtonTime;
    public PauseManager? pm;
    public Component? gm;
    public Component? currentCarController;
    public bool noFocus;
    private bool launchedStraightIntoLevel;

    /// <summary>Rows of the car catalogue, truck n at entry n − 1; saved and loaded with the progress.</summary>
    public List<CarUpgrades> carUpgrades = new();

    /// <summary>The truck and part model library, set by the menu scene.</summary>
    public InventoryCar? inventoryItemCar;

    public const string ExitToast = "Tap again to exit";
    public const string LossMessage = "You were too slow!";

    protected override void Awake()
    {
        if (!Util.Singleton.Claim(ref live, this)) return;
    }

    protected override void OnEnable() => SceneManager.sceneLoaded += LevelWasLoaded;

    protected override void OnDisable() => SceneManager.sceneLoaded -= LevelWasLoaded;

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

    protected override void Start()
    {
        if (instance != this) return;
        HideScreens();
        InitiateOnce(true);
    }

    protected override void Update()
    {
        if (instance != this) return;
        if (BackKeyDown()) OnBack();
    }

    protected override void OnApplicationFocus(bool hasFocus) => FocusChanged(hasFocus);

    // ---- progress ----

    public void InitiateOnce(bool firstTime)
    {
        quality = Ketra_Controller.isMobile ? 0 : 2;
        totalLevels = 15;
        selectableLevels = 1;
        currentLevel = 1;
        totalCars = 5;
        currentCar = 1;
        money = 100;
        lapNumbers = Enumerable.Repeat(3, 15).ToArray();
        carUpgrades.Clear();
        carUpgrades.AddRange(CarUpgrades.Catalogue());
        levelStars = new int[totalLevels];
        if (firstTime) LoadProgress();
        Prefs.SetInt("DifficultyChoise", Ketra_Controller.isMobile ? 0 : 2);
        gameScreen = GetScreen(ScreenNames.Game)?.Components.FirstOrDefault(c => c.GetType().Name == "GameScreen");
        InitiateEveryTime();
        QualityToggle(quality);
        isInit = true;
    }

    public void InitiateEveryTime()
    {
        pauseOn = gameOver = levelPass = abandoned = moveCamera = false;
        coins = currentLevelStars = carNrFinished = 0;
        message = "";
    }

    public void LoadProgress()
    {
        if (Prefs.HasKey("quality")) quality = Prefs.GetInt("quality", quality);
        if (Prefs.HasKey("currentLevel")) currentLevel = Prefs.GetInt("currentLevel", currentLevel);
        if (Prefs.HasKey("selectableLevels")) selectableLevels = Prefs.GetInt("selectableLevels", selectableLevels);
        if (Prefs.HasKey("currentCar")) currentCar = Prefs.GetInt("currentCar", currentCar);
        if (Prefs.HasKey("money")) money = Prefs.GetInt("money", money);
        if (Prefs.HasKey("done")) done = Prefs.GetBool("done", done);
        if (Prefs.HasKey("levelStars"))
        {
            var stored = IntArrayCodec.ToInts(Prefs.GetBytes("levelStars")) ?? [];
            for (int i = 0; i < totalLevels; i++) levelStars[i] = i < stored.Length ? Math.Clamp(stored[i], 0, 3) : 0;
        }
        if (Prefs.HasKey(TrialBestKey))
        {
            var stored = IntArrayCodec.ToInts(Prefs.GetBytes(TrialBestKey)) ?? [];
            for (int i = 0; i < trialBest.Length; i++) trialBest[i] = i < stored.Length ? Math.Clamp(stored[i], 0, GhostRecorder.MaxSeconds * 1000) : 0;
        }
        if (Prefs.HasKey(TrailBestKey))
        {
            var stored = IntArrayCodec.ToInts(Prefs.GetBytes(TrailBestKey)) ?? [];
            for (int i = 0; i < trailBest.Length; i++) trailBest[i] = i < stored.Length ? Math.Clamp(stored[i], 0, TrailMaxMilliseconds) : 0;
        }
        // A damaged or hand-edited store must not put the game outside its own rules.
        selectableLevels = Math.Clamp(selectableLevels, 1, totalLevels);
        currentLevel = Math.Clamp(currentLevel, 1, totalLevels);
        currentCar = Math.Clamp(currentCar, 1, totalCars);
        if (quality < 0) quality = 0;
        if (money < 0) money = 0;
        for (int i = 0; i < carUpgrades.Count; i++)
        {
            carUpgrades[i].Load(i);
            carUpgrades[i].Repair(i == 0);
        }
        if (!IsOwned(currentCar)) currentCar = FirstOwnedCar();
    }

    /// <summary>Whether the player owns truck <paramref name="car"/> (1 to 5).</summary>
    public bool IsOwned(int car) => car >= 1 && car <= carUpgrades.Count && carUpgrades[car - 1].owned == 1;

    private int FirstOwnedCar()
    {
        for (int car = 1; car <= carUpgrades.Count; car++)
            if (IsOwned(car)) return car;
        return 1;
    }

    /// <summary>Adds winnings; the purse stops at the largest amount it can hold instead of wrapping negative.</summary>
    public void AddMoney(long amount)
    {
        long total = (long)money + amount;
        money = (int)Math.Clamp(total, 0L, int.MaxValue);
    }

    /// <summary>Takes <paramref name="price"/> from the money when there is enough; false leaves it untouched.</summary>
    public bool TrySpend(int price)
    {
        if (price < 0 || money < price) return false;
        money -= price;
        return true;
    }

    public void SaveProgress()
    {
        Prefs.SetInt("quality", quality);
        Prefs.SetInt("currentLevel", currentLevel);
        Prefs.SetInt("selectableLevels", selectableLevels);
        Prefs.SetInt("currentCar", currentCar);
        Prefs.SetInt("money", money);
        Prefs.SetBool("done", done);
        Prefs.SetBytes("levelStars", IntArrayCodec.ToBytes(levelStars)!);
        Prefs.SetBytes(TrialBestKey, IntArrayCodec.ToBytes(trialBest)!);
        Prefs.SetBytes(TrailBestKey, IntArrayCodec.ToBytes(trailBest)!);
        for (int i = 0; i < carUpgrades.Count; i++) carUpgrades[i].Save(i);
        try
        {
            Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory and go out with the next save; a full disk must not end the game.
            Console.Error.WriteLine($"truckline: progress could not be saved: {e.Message}");
        }
    }

    public void QualityToggle(int q)
    {
        quality = q < 3 ? q : 0;
        if (quality < 0) quality = 0;
        if (QualitySettings.GetQualityLevel() != quality) QualitySettings.SetQualityLevel(quality);
        SetQualityFog();
    }

    /// <summary>Writes the quality to the progress file at once, as the sound settings are, rather than at the next race result.</summary>
    public void SaveQuality()
    {
        Prefs.SetInt("quality", quality);
        try
        {
            Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"truckline: the quality setting could not be saved: {e.Message}");
        }
    }

    public void SetQualityFog() => RenderSettings.Fog = quality != 0;

    private void LevelWasLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name == SceneNames.Level(currentLevel) || (trail > 0 && scene.Name == SceneNames.Trail(trail))) SetQualityFog();
    }

    public void Init()
    {
        if (LaunchOptions.Current.Trail is int t && !launchedStraightIntoLevel)
        {
            launchedStraightIntoLevel = true;
            InitiateTrail(t);
            return;
        }
        if (LaunchOptions.Current.Level is int level && !launchedStraightIntoLevel)
        {
            launchedStraightIntoLevel = true;
            if (level == LaunchOptions.TestTrackLevel) StartTestTrack();
            else if (LaunchOptions.Current.TimeTrial) InitiateTrial(level);
            else InitiateGame(level);
            return;
        }
        SoundManagerKetra.instance?.PlayMusic(0, 0);
        if (gameCamera != null) MoveCamera(gameCamera, TitlePose.Position, TitlePose.Rotation, false);
        ShowScreen(ScreenNames.Title, true);
        GoogleMobile_Ads.instance?.showBanner();
    }

    /// <summary>The truck test track: a race scene outside the fifteen levels, for trying trucks.</summary>
    public void StartTestTrack()
    {
        Time.timeScale = 1f;
        pauseOn = pauseScreen = gameRunning = false;
        InitiateEveryTime();
        trail = 0;
        if (loadingScreen == null) return;
        loadingScreen.sceneOverride = SceneNames.Level(LaunchOptions.TestTrackLevel);
        loadingScreen.ShowScreen(ScreenNames.Game);
    }

    /// <summary>What a rewarded video watched to the end grants: nothing in this game; the ad wrapper calls it once per such viewing.</summary>
    public void ReviveButton() { }

    public bool isGamePaused() => pauseOn;
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool isGameRunning() => !gameOver && !levelPass && gameRunning && !pauseOn;
    public bool isGameEnded() => gameOver || levelPass || abandoned;
    public void setGameRunning(bool running) => gameRunning = running;

    /// <summary>The progression rules of a finished race; returns the screen to show.</summary>
    internal string ApplyProgression(bool win)
    {
        if (!win) return ScreenNames.Lost;
        if (trail > 0) return ScreenNames.Win;
        int i = currentLevel - 1;
        if (i >= 0 && i < levelStars.Length && currentLevelStars > levelStars[i]) levelStars[i] = currentLevelStars;
        if (currentLevel == totalLevels && !done)
        {
            done = true;
            return ScreenNames.Congratulations;
        }
        if (currentLevel == selectableLevels && currentLevel < totalLevels) selectableLevels = currentLevel + 1;
        currentLevel = currentLevel < selectableLevels ? currentLevel + 1 : 1;
        return ScreenNames.Win;
    }

    public const string TrialBestKey = "trialBest";

    /// <summary>Starts trail <paramref name="n"/>: the player's selected truck on wheel colliders, with its parts.</summary>
    public void InitiateTrail(int n)
    {
        if (n <= 0) return;
        Time.timeScale = 1f;
        pauseOn = pauseScreen = gameRunning = false;
        timeTrial = false;
        InitiateEveryTime();
        trail = Math.Min(n, Math.Max(totalTrails, 1));
        if (loadingScreen == null) return;
        loadingScreen.sceneOverride = SceneNames.Trail(trail);
        loadingScreen.ShowScreen(ScreenNames.Game);
    }

    /// <summary>Starts <paramref name="level"/> as a time trial; a retry stays one until a race is started from the menus.</summary>
    public void InitiateTrial(int level)
    {
        timeTrial = true;
        InitiateGame(level);
    }

    /// <summary>The trial's end: its result card, without the race's stars, money or progression.</summary>
    public void TrialFinished(float delay)
    {
        if (levelPass || gameOver) return;
        levelPass = true;
        StartCoroutine(TrialResultSequence(delay));
    }

    private IEnumerator TrialResultSequence(float delay)
    {
        SoundManagerKetra.instance?.PlayMusic(0, 0);
        Time.timeScale = 1f;
        pauseOn = false;
        gameRunning = false;
        yield return new WaitForSeconds(delay);
        HideScreen(ScreenNames.Game);
        ShowScreen(ScreenNames.Win, true);
        SaveProgress();
    }
}
