using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.Paths;
using Truckline.Engine.Physics;
using Truckline.Game.Ui;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Flow;

/// <summary>
/// The start and finish line: ranks the four trucks by how far they have come, runs the race
/// timer, shows the player's lap and place on the HUD and sees each truck over the line after
/// its last lap. The player's finish ends the race through the race manager.
/// </summary>
public sealed class LapCounter : Component, IPausable
{
    public const int Slots = 4;
    public const string CurrentScoreKey = "CurrentScore";

    public Game_Manager? gameManager;
    public GameScreen? gameScreen;
    public bool b_Pause;
    public bool b_ActivateLapCounter = true;
    public int lapNumber = 3;
    public List<CarPathFollow?> car = Four<CarPathFollow?>(null);
    public List<CarController?> carController = Four<CarController?>(null);
    public List<float> carProgressDistance = Four(0f);
    public List<int> carLap = Four(0);
    public List<float> carTime = Four(0f);
    public List<bool> raceFinished = Four(false);
    public List<int> carPosition = Four(0);
    public float Timer;
    public bool startTimer;
    public Circuit? Track;
    public float trackLengthReference;
    public float RefreshPosTime_ = 0.2f;
    public float RefreshPositionTimer;
    public bool player2IsManageByCPU = true;
    public bool initDone;

    /// <summary>The player's lap times in seconds, lap 1 first; the first <see cref="lapsTimed"/> are set.</summary>
    public float[] lapTimes = new float[3];
    public int lapsTimed;
    private float lapStartTime;

    private readonly int[] order = new int[Slots];
    private readonly double[] scores = new double[Slots];

    private static readonly string[] PlaceTexts = ["0", "1", "2", "3", "4"];

    public int PauseOrder => 50;

    private static List<T> Four<T>(T value) => Enumerable.Repeat(value, Slots).ToList();

    protected override void Start()
    {
        var gc = GameController.instance;
        if (gc != null && gc.currentLevel >= 1 && gc.currentLevel <= gc.lapNumbers.Length) lapNumber = gc.lapNumbers[gc.currentLevel - 1];
        Track ??= CarPathFollow.CircuitOf(SceneObject.Find(ObjectNames.TrackPath));
        gameManager ??= SceneObject.Find(ObjectNames.GameManager)?.GetComponent<Game_Manager>();
        gameScreen ??= gc?.gameScreen as GameScreen;
    }

    /// <summary>Takes every truck of the scene into its slot by player number and shows the first lap.</summary>
    public void InitCar()
    {
        foreach (var o in SceneObject.FindGameObjectsWithTag(Tags.Car))
        {
            var c = o.GetComponent<CarController>();
            if (c == null || c.playerNumber < 1 || c.playerNumber > Slots) continue;
            var tracker = o.GetComponent<CarPathFollow>();
            car[c.playerNumber - 1] = tracker;
            carController[c.playerNumber - 1] = c;
            if (c.playerNumber == 2 && c.carAI is { Enabled: false }) player2IsManageByCPU = false;
        }
        if (car[0] != null) SetLapText(car[0]!.iLapCounter);
        lapsTimed = 0;
        lapStartTime = 0f;
        initDone = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (b_Pause || !initDone) return;
        for (int i = 0; i < Slots; i++)
        {
            var t = car[i];
            if (t == null) continue;
            carLap[i] = t.iLapCounter;
            carProgressDistance[i] = t.progressDistance;
        }
        if (Track != null && trackLengthReference == 0f) trackLengthReference = Track.Length;
        Rank(Time.deltaTime);
        if (startTimer) Timer += Time.deltaTime;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Rank(float dt)
    {
        RefreshPositionTimer = Mathf.MoveTowards(RefreshPositionTimer, RefreshPosTime_, dt);
        bool refresh = RefreshPositionTimer >= RefreshPosTime_;
        int n = 0;
        for (int i = 0; i < Slots; i++)
        {
            if (car[i] == null) continue;
            scores[i] = Math.Round(((double)carLap[i] * trackLengthReference + carProgressDistance[i]) * 1000.0);
            // Insertion by score, highest first; a tie keeps the lower slot ahead.
            int k = n++;
            while (k > 0 && scores[order[k - 1]] < scores[i])
            {
                order[k] = order[k - 1];
                k--;
            }
            order[k] = i;
        }
        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            if (raceFinished[i]) continue;
            if (i == 0 && Timer == 0f) continue;
            carPosition[i] = k + 1;
        }
        if (car[0] != null && !raceFinished[0])
        {
            if (Timer == 0f) SetPlaceText(Slots);
            else if (refresh) SetPlaceText(carPosition[0]);
        }
        if (refresh) RefreshPositionTimer = 0f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody?.SceneObject ?? other.SceneObject;
        if (!body.CompareTag(Tags.Car)) return;
        var t = body.GetComponent<CarPathFollow>();
        var truck = body.GetComponent<CarController>();
        if (t == null || truck == null) return;
        var player = carController[0];
        int lap = LapAtLine(t);
        bool isPlayer = player != null && truck.playerNumber == player.playerNumber;
        if (isPlayer && b_ActivateLapCounter) TimeLap(lap);
        if (lap <= lapNumber && b_ActivateLapCounter && isPlayer)
            SetLapText(lap);
        if (!b_ActivateLapCounter || lap < lapNumber + 1) return;
        for (int i = 0; i < Slots; i++)
        {
            if (carController[i] == null || carController[i]!.playerNumber != truck.playerNumber || raceFinished[i]) continue;
            raceFinished[i] = true;
            carTime[i] = Timer;
            truck.raceIsFinished = true;
            if (i == 0)
            {
                World.Prefs.SetInt(CurrentScoreKey, (int)Math.Round(carTime[0] * 1000.0));
                gameManager?.RaceIsFinished();
            }
            return;
        }
    }

    /// <summary>
    /// The lap a truck starts as it reaches the line. Its tracker trails it a little, so a truck
    /// whose path starts at the line touches the line just before its tracker closes the lap: a
    /// truck in the last half of its lap is taken to have completed it.
    /// </summary>
    public int LapAtLine(CarPathFollow t)
    {
        float length = t.Track?.Length ?? Track?.Length ?? 0f;
        return t.iLapCounter + (length > 0f && t.progressDistance > 0.5f * length ? 1 : 0);
    }

    // The player closes a lap at the line: its time is what the race timer ran since the last one,
    // so the laps add up to the race time. One crossing times one lap, whatever its trigger repeats.
    private void TimeLap(int lapAtLine)
    {
        int done = Math.Min(lapAtLine - 1, lapNumber);
        if (!startTimer || raceFinished[0] || done <= lapsTimed) return;
        if (lapTimes.Length < lapNumber) Array.Resize(ref lapTimes, lapNumber);
        if (lapsTimed >= lapTimes.Length) return;
        int best = BestLap();
        float bestTime = best >= 0 ? lapTimes[best] : -1f;
        float time = Timer - lapStartTime;
        lapStartTime = Timer;
        lapTimes[lapsTimed++] = time;
        gameScreen?.FlashLap(lapsTimed, time, bestTime);
    }

    /// <summary>The index of the player's fastest timed lap (the first of equals), or −1 before the first lap is done.</summary>
    public int BestLap()
    {
        int best = -1;
        for (int i = 0; i < lapsTimed; i++)
            if (best < 0 || lapTimes[i] < lapTimes[best]) best = i;
        return best;
    }

    /// <summary>Whether every truck on the grid has crossed the line after its last lap.</summary>
    public bool AllFinished()
    {
        for (int i = 0; i < Slots; i++)
            if (carController[i] != null && !raceFinished[i]) return false;
        return initDone;
    }

    private void SetLapText(int lap)
    {
        var text = gameScreen?.lapTxt;
        if (text == null) return;
        // The texts of every lap are made together when the first is shown, not at each crossing of the line.
        if (lapTexts == null || lapTexts.Length != lapNumber + 1)
        {
            lapTexts = new string[lapNumber + 1];
            for (int i = 0; i <= lapNumber; i++) lapTexts[i] = LapText(i);
        }
        text.Value = lap >= 0 && lap <= lapNumber ? lapTexts[lap] : LapText(lap);
    }

    private string LapText(int lap) => "LAP " + lap + "/" + lapNumber;

    private string[]? lapTexts;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SetPlaceText(int place)
    {
        if (gameScreen == null) return;
        if (gameScreen.posTxt != null) gameScreen.posTxt.Value = place >= 0 && place < PlaceTexts.Length ? PlaceTexts[place] : place.ToString();
        if (gameScreen.posTxtPlace != null) gameScreen.posTxtPlace.Value = GameScreen.SetNumberEnding(place);
    }

    public void Pause()
    {
        if (!b_Pause) b_Pause = true;
    }

    public void Resume()
    {
        if (b_Pause) b_Pause = false;
    }
}
