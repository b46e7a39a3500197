using System.Numerics;
using Truckline.Engine;

namespace Truckline.Game.Vehicle;

/// <summary>
/// A point a tether end hangs on: the object's position, or a point in its own frame, plus an
/// offset in world coordinates. An object may carry several; each serves one tether end.
/// </summary>
public sealed class StretchyTarget : Component
{
    public Transform? T;
    public bool _isFree = true;
    public float defaultMargin;
    public bool useWorldOffset = true;
    public bool useLocalOffset;
    public Vector3 _worldOffset;
    public Vector3 _localOffset;

    private Transform Own => T ??= Transform;

    protected override void Awake() => T = Transform;

    /// <summary>Not yet claimed by a tether end.</summary>
    public bool isFree
    {
        get => _isFree;
        set => _isFree = value;
    }

    public Vector3 localOffset
    {
        get => _localOffset;
        set
        {
            _localOffset = value;
            useLocalOffset = value != Vector3.Zero;
        }
    }

    public Vector3 worldOffset
    {
        get => _worldOffset;
        set
        {
            _worldOffset = value;
            useWorldOffset = value != Vector3.Zero;
        }
    }

    public Vector3 position
    {
        get => Own.Position;
        set => Own.Position = value;
    }

    /// <summary>Where the tether end hangs, world coordinates.</summary>
    public Vector3 worldTetherPoint =>
        (useLocalOffset ? Own.TransformPoint(_localOffset) : Own.Position) + (useWorldOffset ? _worldOffset : Vector3.Zero);

    public Vector3 WorldOffsetToPoint(Vector3 p) => p - position;

    public float WorldDistanceToPoint(Vector3 p) => WorldOffsetToPoint(p).Length();

    public Vector3 LocalOffsetToPoint(Vector3 p) => Own.InverseTransformPoint(p);

    public float LocalDistanceToPoint(Vector3 p) => LocalOffsetToPoint(p).Length();

    public void SetOffsets(Vector3 local, Vector3 world)
    {
        localOffset = local;
        worldOffset = world;
    }

    public void SetWorldOffsetOnly(Vector3 world)
    {
        worldOffset = world;
        useLocalOffset = false;
    }

    public void SetLocalOffsetOnly(Vector3 local)
    {
        localOffset = local;
        useWorldOffset = false;
    }

    public void UseWorldOffsetOnly()
    {
        useWorldOffset = true;
        useLocalOffset = false;
    }

    public void UseLocalOffsetOnly()
    {
        useWorldOffset = false;
        useLocalOffset = true;
    }

    public void ClearOffsets()
    {
        localOffset = Vector3.Zero;
        worldOffset = Vector3.Zero;
    }
}
