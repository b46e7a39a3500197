/*
 * Keeps a two-ended stretchy object strung between attachment points on other objects. Start
 * claims a StretchyTarget for each configured object, records where the ends lie relative to the
 * targets, and takes over their margins. From then on LateUpdate copies each live target's
 * worldTetherPoint into targetPoint and lays the shape out again. The offsets are stored in the
 * targets, not here, so the tether and refresh methods work by writing to a target and the next
 * LateUpdate shows the result. Ends are numbered 0 and 1.
 */
using System.Numerics;
using Truckline.Engine;

namespace Truckline.Game.Vehicle;

/// <summary>
/// A <see cref="Stretchy"/> whose ends hang on two attachment points on other objects and follow
/// them every frame. An end without a target stays where it was last pinned.
/// </summary>
public sealed class StretchyTethered : Stretchy
{
    public SceneObject?[] targetObj = new SceneObject?[2];
    public StretchyTarget?[] target = new StretchyTarget?[2];

    protected override void Start()
    {
        StartStretchy();
        for (int i = 0; i < 2; i++)
        {
            // Claiming inside the loop matters when both ends name the same object: the second
            // pass finds the first target taken and gets another one. A target assigned beforehand
            // is kept.
            var obj = targetObj[i];
            if (obj == null) continue;
            target[i] ??= GetFreeTargetForObject(obj);
            target[i]!.isFree = false;
        }
        RefreshTargetOffsets();
        ResetTargetMargins();
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < 2; i++)
        {
            var t = target[i];
            // A missing or destroyed target leaves targetPoint as it was, so that end stays at its
            // last position.
            if (t != null && !t.IsDestroyed) targetPoint[i] = t.worldTetherPoint;
        }
        Layout();
    }

    /// <summary>
    /// Overwrites both offsets on the target, so the unused kind is cleared; a zero offset hangs
    /// the end on the target's own position. A null target just detaches the end.
    /// </summary>
    public void TetherEndToTargetWithOffset(int end, StretchyTarget? t, Vector3 offset, bool isWorld)
    {
        if (end is not (0 or 1)) return;
        if (t != null)
        {
            if (isWorld)
            {
                t.localOffset = Vector3.Zero;
                t.worldOffset = offset;
            }
            else
            {
                t.localOffset = offset;
                t.worldOffset = Vector3.Zero;
            }
        }
        target[end] = t;
    }

    public void TetherEndToTarget(int end, StretchyTarget? t) => TetherEndToTargetWithOffset(end, t, Vector3.Zero, false);

    public void TetherEndToTargetWithWorldOffset(int end, StretchyTarget? t, Vector3 offset) => TetherEndToTargetWithOffset(end, t, offset, true);

    public void TetherEndToTargetWithLocalOffset(int end, StretchyTarget? t, Vector3 offset) => TetherEndToTargetWithOffset(end, t, offset, false);

    public void TetherEndToTransformWithOffset(int end, Transform? transform, Vector3 offset, bool isWorld)
    {
        if (end is not (0 or 1)) return;
        StretchyTarget? t = null;
        // Reuses a target already on the object even if it is claimed, so its earlier offsets are
        // replaced.
        if (transform != null) t = transform.SceneObject.GetComponent<StretchyTarget>() ?? transform.SceneObject.AddComponent<StretchyTarget>();
        TetherEndToTargetWithOffset(end, t, offset, isWorld);
    }

    public void TetherEndToTransform(int end, Transform? transform) => TetherEndToTransformWithOffset(end, transform, Vector3.Zero, false);

    public void TetherEndToTransformWithWorldOffset(int end, Transform? transform, Vector3 offset) => TetherEndToTransformWithOffset(end, transform, offset, true);

    public void TetherEndToTransformWithLocalOffset(int end, Transform? transform, Vector3 offset) => TetherEndToTransformWithOffset(end, transform, offset, false);

    /// <summary>Detaches an end, or both with -1.</summary>
    public void Untether(int end)
    {
        if (end == -1)
        {
            target[0] = null;
            target[1] = null;
        }
        else if (end is 0 or 1) target[end] = null;
    }

    /// <summary>Detaches the end and pins it to a world point.</summary>
    public override void TetherEndToWorldPoint(int end, Vector3 p)
    {
        if (end is not (0 or 1)) return;
        target[end] = null;
        targetPoint[end] = p;
    }

    /// <summary>
    /// Margins travel with the targets but targetPoint does not. LateUpdate rewrites the point of a
    /// tethered end only, so SwapTargets exchanges the points as well.
    /// </summary>
    public void SwapTargetObjects()
    {
        (target[0], target[1]) = (target[1], target[0]);
        (targetMargin[0], targetMargin[1]) = (targetMargin[1], targetMargin[0]);
    }

    public override void SwapTargets()
    {
        SwapTargetPoints();
        SwapTargetObjects();
    }

    /// <summary>Fixes each attachment at the point where the tether's end lies now.</summary>
    public void RefreshTargetOffsets()
    {
        var t0 = target[0];
        var t1 = target[1];
        if (t0 == null && t1 == null) return;
        GetEndPoints(out var e0, out var e1);
        if (t0 != null && t1 != null)
        {
            // Pairs the ends with the targets by distance from e0 alone. With e0 at 0, target 0 at
            // 9 and target 1 at 1, the ends are exchanged, as 1 < 9; a tie keeps the order.
            if (Vector3.Distance(e0, t1.position) < Vector3.Distance(e0, t0.position)) (e0, e1) = (e1, e0);
        }
        else
        {
            int k = t0 != null ? 0 : 1;
            var only = (t0 ?? t1)!;
            var mine = k == 0 ? e0 : e1;
            var other = k == 0 ? e1 : e0;
            // With one target, the nearer end must be the tethered one. The stored points are
            // swapped too, because the free end has no target to restore its position in
            // LateUpdate.
            if (Vector3.Distance(other, only.position) < Vector3.Distance(mine, only.position))
            {
                SwapTargetPoints();
                (e0, e1) = (e1, e0);
            }
        }
        if (t0 != null) FixOffset(t0, e0);
        if (t1 != null) FixOffset(t1, e1);
    }

    /// <summary>
    /// Unlike RefreshTargetOffsets, this keeps the given end and never exchanges the two.
    /// </summary>
    public void RefreshTargetOffset(int end)
    {
        if (end is not (0 or 1) || target[end] is not { } t) return;
        GetEndPoints(out var e0, out var e1);
        FixOffset(t, end == 0 ? e0 : e1);
    }

    public void RefreshTargetLocalOffsets()
    {
        // The flag has to be set before the refresh, since FixOffset reads it to choose between a
        // world and a local offset.
        SetUseWorldOffset(false);
        RefreshTargetOffsets();
    }

    public void RefreshTargetWorldOffsets()
    {
        SetUseWorldOffset(true);
        RefreshTargetOffsets();
    }

    public void RefreshTargetLocalOffset(int end)
    {
        if (end is not (0 or 1)) return;
        if (target[end] is { } t) t.useWorldOffset = false;
        RefreshTargetOffset(end);
    }

    public void RefreshTargetWorldOffset(int end)
    {
        if (end is not (0 or 1)) return;
        if (target[end] is { } t) t.useWorldOffset = true;
        RefreshTargetOffset(end);
    }

    public void ResetTargetMargins()
    {
        for (int i = 0; i < 2; i++)
            if (target[i] is { } t) targetMargin[i] = t.defaultMargin;
    }

    /// <summary>The first unclaimed attachment point of the object, or a new one on it.</summary>
    public StretchyTarget GetFreeTargetForObject(SceneObject obj)
    {
        foreach (var t in obj.GetComponents<StretchyTarget>())
            if (t.isFree) return t;
        return obj.AddComponent<StretchyTarget>();
    }

    private void SetUseWorldOffset(bool value)
    {
        for (int i = 0; i < 2; i++)
            if (target[i] is { } t) t.useWorldOffset = value;
    }

    private static void FixOffset(StretchyTarget t, Vector3 end)
    {
        // The offset setters also switch the use flags, so the branch is chosen before either is
        // written. A target at 2 with the end at 5 stores a world offset of 3; an end exactly on
        // the target stores zero, which turns useWorldOffset off.
        if (t.useWorldOffset)
        {
            t.localOffset = Vector3.Zero;
            t.worldOffset = end - t.position;
        }
        else
        {
            t.localOffset = t.LocalOffsetToPoint(end);
            t.worldOffset = Vector3.Zero;
        }
    }
}
