/*
 * Keeps sequences in one list and moves each forward when its wait is over. Start runs a new
 * sequence through Advance, which records on the Coroutine what it waits for; the Resume methods
 * later test that against the world's clock and call Advance again. Stopping only clears
 * IsRunning, and ended entries leave the list at the close of a Resume pass or in DropDead.
 */
using System.Collections;
using System.Runtime.CompilerServices;

namespace Truckline.Engine.Sequences;

/// <summary>
/// Runs timed sequences. A sequence runs at once up to its first yield, then resumes at the
/// point of the frame its yield asks for. It stops with its owner: disabled, destroyed, or
/// its object deactivated.
/// </summary>
public sealed class SequenceScheduler
{
    private readonly World world;
    private readonly List<Coroutine> running = new();
    private readonly List<Coroutine> batch = new();

    internal SequenceScheduler(World world) => this.world = world;

    public int Count => running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        if (!owner.IsActiveAndEnabled)
            throw new InvalidOperationException($"a timed sequence cannot start on {owner} while it is inactive");
        var co = new Coroutine(owner, routine);
        // Listed before its first step, so a StopAll made inside that step finds it, and sequences
        // started by that step come after it in the list.
        running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        co.IsRunning = false;
    }

    public void StopAll(Component owner)
    {
        foreach (var co in running)
            if (co.Owner == owner) co.IsRunning = false;
    }

    internal void DropDead() => running.RemoveAll(c => !c.IsRunning || c.Owner.IsDestroyed);

    internal void ResumePhysics() => Resume(WaitKind.Physics);
    internal void ResumeEndOfFrame() => Resume(WaitKind.EndOfFrame);

    /// <summary>Everything that waits for a frame, a time, a condition, another sequence or a load.</summary>
    internal void ResumeFrame() => Resume(null);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Resume(WaitKind? only)
    {
        // The pass walks a copy because a step may call Start, which adds to running; a sequence
        // started meanwhile is left for a later pass.
        batch.Clear();
        batch.AddRange(running);
        var clock = world.Clock;
        foreach (var co in batch)
        {
            if (!co.IsRunning) continue;
            // An inactive owner ends the sequence for good; enabling it again resumes nothing.
            if (!co.Owner.IsActiveAndEnabled) { co.IsRunning = false; continue; }
            // The arms are tried in order: physics and end-of-frame waits answer only to their own
            // pass, the other kinds only to a null one. The YieldFrame arm then holds a sequence
            // that yielded in frame 10 until frame 11, even for a zero-second wait, and its
            // condition is not called before that.
            bool ready = co.Kind switch
            {
                WaitKind.Physics => only == WaitKind.Physics,
                WaitKind.EndOfFrame => only == WaitKind.EndOfFrame,
                _ when only != null => false,
                _ when clock.FrameCount <= co.YieldFrame => false,
                WaitKind.NextFrame => true,
                WaitKind.ScaledTime => clock.Time >= co.ResumeAt,
                WaitKind.RealTime => clock.UnscaledTime >= co.ResumeAt,
                WaitKind.Condition => co.Condition!() != co.ConditionNegated,
                WaitKind.Sequence => !co.WaitingOn!.IsRunning,
                WaitKind.Operation => co.WaitingOp!.IsDone,
                _ => false,
            };
            if (ready) Advance(co);
        }
        batch.Clear();
        running.RemoveAll(static c => !c.IsRunning);
    }

    // A lambda in the switch would put its closure at the top of the switch, costing every yield an allocation.
    private static Func<bool> DoneCondition(Web.WebRequest web) => () => web.IsDone;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Advance(Coroutine co)
    {
        var clock = world.Clock;
        while (co.IsRunning)
        {
            if (!co.Owner.IsActiveAndEnabled) { co.IsRunning = false; return; }
            var top = co.Stack.Peek();
            bool more;
            more = top.MoveNext();
            // The step may have stopped its own sequence; whatever it yielded is then ignored.
            if (!co.IsRunning) return;
            if (!more)
            {
                // A finished nested iterator hands back to its parent within this call, costing no
                // frame.
                co.Stack.Pop();
                if (co.Stack.Count == 0) { co.IsRunning = false; return; }
                continue;
            }
            co.YieldFrame = clock.FrameCount;
            switch (top.Current)
            {
                case null:
                    co.Kind = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.Kind = WaitKind.ScaledTime;
                    // In a fixed step the wait counts from FixedTime, though Resume compares with
                    // Time: 0.5 seconds from 2.0 ends in the first frame pass with Time at 2.5 or
                    // later.
                    co.ResumeAt = (clock.InFixedStep ? clock.FixedTime : clock.Time) + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Kind = WaitKind.RealTime;
                    co.ResumeAt = clock.UnscaledTime + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.Kind = WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    co.Kind = WaitKind.Physics;
                    return;
                case WaitUntil w:
                    co.Kind = WaitKind.Condition; co.Condition = w.Condition; co.ConditionNegated = false;
                    return;
                case WaitWhile w:
                    co.Kind = WaitKind.Condition; co.Condition = w.Condition; co.ConditionNegated = true;
                    return;
                case Coroutine other:
                    // Already ended, so the sequence runs on without waiting a frame.
                    if (!other.IsRunning) continue;
                    co.Kind = WaitKind.Sequence; co.WaitingOn = other;
                    return;
                case AsyncOperation op:
                    if (op.IsDone) continue;
                    co.Kind = WaitKind.Operation; co.WaitingOp = op;
                    return;
                case Web.WebRequest web:
                    if (web.IsDone) continue;
                    co.Kind = WaitKind.Condition; co.Condition = DoneCondition(web); co.ConditionNegated = false;
                    return;
                case IEnumerator nested:
                    // The nested iterator takes its first step at once, on the loop's next turn.
                    co.Stack.Push(nested);
                    continue;
                default:
                    co.Kind = WaitKind.NextFrame;
                    return;
            }
        }
    }
}
