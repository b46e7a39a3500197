/*
 * Holds the state of one sequence: its iterators and the wait it stands on, which
 * SequenceScheduler records at a yield and tests before resuming.
 */
using System.Collections;

namespace Truckline.Engine.Sequences;

/// <summary>A running timed sequence; yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// The innermost iterator is on top; the one below continues when it finishes.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner;
    internal WaitKind Kind;
    internal float ResumeAt;
    internal int YieldFrame;
    internal Func<bool>? Condition;
    internal bool ConditionNegated;
    internal Coroutine? WaitingOn;
    internal AsyncOperation? WaitingOp;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public bool IsRunning { get; internal set; } = true;
}

internal enum WaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    EndOfFrame,
    Physics,
    Condition,
    Sequence,
    Operation,
}
