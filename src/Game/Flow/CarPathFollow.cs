using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.Paths;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Flow;

/// <summary>
/// How far along the track's closed path a truck has come and which lap it drives; it also
/// slides the truck's look-ahead target "P" + n + "_Target" along the path just ahead of it.
/// </summary>
public sealed class CarPathFollow : Component
{
    /// <summary>How far ahead of the truck's progress its target runs.</summary>
    public const float LookAhead = 1.45f;

    public Transform? target;
    public float progressDistance;
    public Circuit? Track;
    public RoutePoint progressPoint;
    public int iLapCounter = 1;
    public bool pathExist;
    public LapCounter? sLapCounter;
    public CarPathFollow? carPathFollow;
    public CarController? carController;

    private static readonly ConditionalWeakTable<SceneObject, Circuit> Circuits = new();

    protected override void Start()
    {
        carPathFollow = this;
        carController ??= GetComponent<CarController>();
        target ??= EnsureTarget(carController?.playerNumber ?? 1).Transform;
        var path = SceneObject.Find(ObjectNames.TrackPath);
        pathExist = path != null && path.Transform.ChildCount > 0;
        Track ??= CircuitOf(path);
        sLapCounter ??= SceneObject.Find(ObjectNames.LapCounter)?.GetComponent<LapCounter>();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (Track == null) return;
        if (target != null && pathExist)
        {
            var ahead = Track.GetRoutePoint(progressDistance + LookAhead);
            progressPoint = Track.GetRoutePoint(progressDistance);
            target.SetPositionAndRotation(ahead.Position, Quat.LookRotation(progressPoint.Direction));
            var d = progressPoint.Position - TruckPosition;
            if (Vector3.Dot(d, progressPoint.Direction) < 0f) progressDistance += 0.5f * d.Length();
        }
        if (progressDistance / Track.Length > 1f)
        {
            iLapCounter++;
            progressDistance %= Track.Length;
        }
    }

    /// <summary>Laps done plus the share of the current one: the race's measure of how far a truck has come.</summary>
    public float TotalProgress => Track == null ? 0f : (iLapCounter - 1) * Track.Length + progressDistance;

    private Vector3 TruckPosition => carController?.rb?.Position ?? Transform.Position;

    /// <summary>
    /// The circuit through the children of the track path object, in order; one per path object,
    /// shared by every tracker and the lap counter. Null when there are too few waypoints for a circuit.
    /// </summary>
    public static Circuit? CircuitOf(SceneObject? path)
    {
        if (path == null || path.Transform.ChildCount < 3) return null;
        if (Circuits.TryGetValue(path, out var known)) return known;
        var points = new List<Vector3>(path.Transform.ChildCount);
        foreach (var child in path.Transform.Children) points.Add(child.Position);
        try
        {
            var circuit = new Circuit(points);
            Circuits.AddOrUpdate(path, circuit);
            return circuit;
        }
        catch (ArgumentException)
        {
            // Waypoints that collapse to fewer than three distinct points make no track.
            return null;
        }
    }

    /// <summary>
    /// The target of player <paramref name="playerNumber"/> with its aim point child; a level that
    /// does not place them gets them here, at the scene's root.
    /// </summary>
    public static SceneObject EnsureTarget(int playerNumber)
    {
        string name = ObjectNames.Target(playerNumber);
        var target = SceneObject.Find(name) ?? new SceneObject(name);
        string aim = ObjectNames.TargetPart2(playerNumber);
        if (target.Transform.Find(aim) == null) new SceneObject(aim, target);
        return target;
    }
}
