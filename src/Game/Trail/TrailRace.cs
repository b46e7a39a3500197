using System.Globalization;
using System.Numerics;
using Truckline.Engine;
using Truckline.Game.Flow;
using Truckline.Game.Opponents;
using Truckline.Game.Ui;

namespace Truckline.Game.Trail;

/// <summary>
/// A trail: the player's selected truck, with its fitted parts, on wheel colliders at the first
/// start position, and computer-driven bot trucks behind it; the follow camera, the HUD's
/// gear and speed, the run's time and the best time per trail. The player's truck reports its
/// own finish to the game controller; a trail pays no stars and no money.
/// </summary>
public sealed class TrailRace : Component
{
    public int trail = 1;

    /// <summary>The trail's name as its card shows it ("Hill Climb"); the number stands in without one.</summary>
    public string title = "";

    public int laps = 1;
    public int bots = 1;

    /// <summary>The trail truck of a catalogue number (1 to 5); set by the content.</summary>
    public Func<int, Template>? truckTemplate;

    public TrailCamera? trailCamera;
    public BotController? player;
    public List<BotController> l_Bots = new();
    public List<TrailAnchor> anchors = new();

    /// <summary>The gates in lap order, the finish line last.</summary>
    public List<Waypoint> gates = new();

    /// <summary>Game time when the trail started; NaN before.</summary>
    public float startTime = float.NaN;

    /// <summary>The player's time, once finished; NaN before.</summary>
    public float finishedTime = float.NaN;
    public bool init;

    /// <summary>The trail's clock started; for timing runs.</summary>
    public static event Action<TrailRace>? RaceStarted;

    /// <summary>The player's truck finished the trail; for timing runs.</summary>
    public static event Action<TrailRace>? RaceFinished;

    private static readonly int GroundMask = Engine.Physics.Layers.Mask(Engine.Physics.Layers.Ground) | Engine.Physics.Layers.Mask(Engine.Physics.Layers.Default);

    private static readonly string[] Numbers = Enumerable.Range(0, 10).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private readonly List<CarPathFollow> follows = new();
    private float placeClock;
    private int lapShown = -1;
    private string[] lapTexts = [];

    /// <summary>The trail time in seconds: running from the start, held at the finish.</summary>
    public float RaceTime =>
        float.IsNaN(startTime) ? 0f : !float.IsNaN(finishedTime) ? finishedTime : Time.time - startTime;

    protected override void Start()
    {
        var gc = GameController.instance;
        anchors.AddRange(SceneObject.FindObjectsOfType<TrailAnchor>());
        if (gates.Count == 0)
        {
            gates.AddRange(SceneObject.FindObjectsOfType<Waypoint>());
            gates.Sort((a, b) => a.index.CompareTo(b.index));
        }
        lapTexts = Enumerable.Range(1, laps).Select(l => "LAP " + l + "/" + laps).ToArray();
        if (truckTemplate == null) return;
        int playerCar = Math.Clamp(gc?.currentCar ?? 1, 1, 5);
        var candidates = Enumerable.Range(1, 5).Where(n => n != playerCar).ToList();
        for (int slot = 1; slot <= 1 + Math.Min(bots, 3); slot++)
        {
            int car = slot == 1 ? playerCar : Take(candidates);
            var o = truckTemplate(car).Instantiate(null);
            o.Name = o.Name.Replace("(Clone)", "", StringComparison.Ordinal);
            var start = SceneObject.Find(ObjectNames.StartPosition(slot));
            if (start != null)
            {
                o.Transform.Position = start.Transform.Position + Vector3.UnitY * 0.15f;
                o.Transform.Rotation = start.Transform.Rotation;
            }
            var truck = o.GetComponent<BotController>();
            if (truck == null) continue;
            truck.carNr = car;
            truck.lapNr = laps;
            var follow = o.AddComponent<CarPathFollow>();
            follow.target = CarPathFollow.EnsureTarget(slot).Transform;
            follows.Add(follow);
            bool autopilot = slot == 1 && LaunchOptions.Current.Autopilot;
            if (slot == 1)
            {
                player = truck;
                truck.isPlayer = true;
                truck.dressFromFitting = true;
                truck.alwaysWinch = true;
                truck.Finished += PlayerFinished;
                if (gc != null) gc.currentCarController = truck;
                if (!autopilot) o.AddComponent<TrailPlayerInput>().race = this;
                else o.AddComponent<AutopilotWinch>().race = this;
            }
            else
            {
                truck.inputs.brakeKey = false;
                // The opponents' engines sit under the player's.
                truck.soundVolume *= 0.6f;
                l_Bots.Add(truck);
                // A bot truck with a winch from the catalogue uses it as the autopilot does.
                o.AddComponent<AutopilotWinch>().race = this;
            }
            if (slot > 1 || autopilot)
            {
                var driver = o.AddComponent<CarAI>();
                driver.bot = truck;
                driver.trail = this;
                driver.Target = follow.target.Find(ObjectNames.TargetPart2(slot))?.SceneObject;
            }
        }
        if (player != null) trailCamera?.InitCamera(player);
        init = true;
    }

    private static int Take(List<int> candidates)
    {
        if (candidates.Count == 0) return 1;
        int i = Rng.Range(0, candidates.Count);
        int car = candidates[i];
        candidates.RemoveAt(i);
        return car;
    }

    private string DisplayName => title.Length > 0 ? title : "Trail " + trail;

    /// <summary>The HUD has come up: it shows this trail's title, lap and gauges instead of a race's.</summary>
    public void HudShown()
    {
        var gc = GameController.instance;
        if (gc?.gameScreen is not GameScreen hud) return;
        if (hud.levelTxt != null) hud.levelTxt.Value = DisplayName;
        hud.RaceTime = () => RaceTime;
        hud.ShowTrail(player);
        lapShown = -1;
        ShowLap(hud);
    }

    protected override void Update()
    {
        var gc = GameController.instance;
        if (float.IsNaN(startTime) && gc != null && gc.isGameRunning() && init)
        {
            startTime = Time.time;
            RaceStarted?.Invoke(this);
        }
        if (gc?.gameScreen is not GameScreen hud || !hud.Started) return;
        ShowLap(hud);
        placeClock -= Time.deltaTime;
        if (placeClock > 0f || hud.posTxt == null || player == null) return;
        placeClock = 0.2f;
        int place = Place(player);
        hud.posTxt.Value = Numbers[place];
        if (hud.posTxtPlace != null) hud.posTxtPlace.Value = GameScreen.SetNumberEnding(place);
    }

    private void ShowLap(GameScreen hud)
    {
        if (player == null || hud.lapTxt == null || lapTexts.Length == 0) return;
        int lap = Math.Clamp(player.currentLap, 1, laps);
        if (lap == lapShown) return;
        lapShown = lap;
        hud.lapTxt.Value = lapTexts[lap - 1];
    }

    /// <summary>1 plus the trucks ahead of <paramref name="truck"/>: finished before it, or further along the trail.</summary>
    public int Place(BotController truck)
    {
        int place = 1;
        float mine = Progress(truck);
        foreach (var other in l_Bots)
        {
            if (other == truck) continue;
            if (other.finishedLaps && !float.IsNaN(other.finishTime))
            {
                if (!truck.finishedLaps || other.finishTime < truck.finishTime) place++;
            }
            else if (!truck.finishedLaps && !other.drowned && Progress(other) > mine) place++;
        }
        return place;
    }

    private float Progress(BotController truck)
    {
        float along = truck.GetComponent<CarPathFollow>() is { } f ? f.progressDistance : 0f;
        return (truck.currentLap - 1) * 100000f + (truck.currentWp - 1) * 1000f + along * 0.001f;
    }

    private void PlayerFinished(BotController truck)
    {
        var gc = GameController.instance;
        finishedTime = truck.finishTime - (float.IsNaN(startTime) ? 0f : startTime);
        if (gc != null)
        {
            int ms = (int)MathF.Round(finishedTime * 1000f);
            int i = trail - 1;
            bool best = false;
            if (i >= 0 && i < gc.trailBest.Length && (gc.trailBest[i] == 0 || ms < gc.trailBest[i]))
            {
                gc.trailBest[i] = ms;
                best = true;
            }
            gc.message = DisplayName + " done\nTime: " + Game_Manager.F_Timer(finishedTime)
                + (best ? "\nNew best!" : "\nBest: " + Game_Manager.F_Timer(gc.trailBest[i] / 1000f)) + "\n";
        }
        RaceFinished?.Invoke(this);
    }

    /// <summary>
    /// Puts a truck back on the trail at the last gate it passed (the start before any), facing
    /// along the trail: the respawn key for the player, the last resort of a stuck computer truck.
    /// </summary>
    public void PutBack(BotController? truck)
    {
        if (truck == null || truck.finishedLaps || truck.drowned) return;
        var follow = truck.GetComponent<CarPathFollow>();
        Vector3 point;
        Vector3 direction;
        if (follow?.Track is { } track)
        {
            var p = track.GetRoutePoint(follow.progressDistance);
            point = p.Position;
            direction = p.Direction;
        }
        else if (truck.LastGate is { } gate)
        {
            point = gate.Transform.Position;
            direction = gate.Transform.Forward;
        }
        else return;
        StandOnGround(truck, point, direction);
    }

    /// <summary>
    /// Puts a computer truck back past the gate it is stuck below, on the ground at that gate, and
    /// counts the gate: the last resort for a truck without a winch that a climb beat again and
    /// again. False when that gate is the finish line, which a truck must reach on its own.
    /// </summary>
    public bool PutBackPastNextGate(BotController? truck)
    {
        if (truck == null || truck.finishedLaps || truck.drowned) return false;
        Waypoint? next = null;
        foreach (var gate in gates)
            if (gate.index == truck.currentWp) { next = gate; break; }
        if (next == null || next.isFinishLine) return false;
        var point = next.Transform.Position;
        var direction = next.Transform.Forward;
        if (truck.GetComponent<CarPathFollow>() is { Track: { } track } follow)
        {
            float at = track.ClosestDistance(point);
            if (at > follow.progressDistance) follow.progressDistance = at;
            var p = track.GetRoutePoint(follow.progressDistance);
            point = p.Position;
            direction = p.Direction;
        }
        StandOnGround(truck, point, direction);
        truck.PassGate(next);
        return true;
    }

    private static void StandOnGround(BotController truck, Vector3 point, Vector3 direction)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-6f) direction = Vector3.UnitZ;
        // The trail's line runs straight between its waypoints, through any hill between them: stand the truck on the ground.
        if (Engine.Physics.Physics.Raycast(point + Vector3.UnitY * 50f, -Vector3.UnitY, out var hit, 100f, GroundMask, Engine.Physics.QueryTriggerInteraction.Ignore))
            point = hit.Point;
        truck.PlaceAt(point + Vector3.UnitY * 0.25f, Quat.LookRotation(Vector3.Normalize(direction)));
    }
}
