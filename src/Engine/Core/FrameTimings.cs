namespace Truckline.Engine;

/// <summary>What the last frame cost, phase by phase; the --bench run collects these.</summary>
public sealed class FrameTimings
{
    /// <summary>Seconds spent in the last frame's physics steps (FixedUpdate, world step, callbacks).</summary>
    public double Physics;

    /// <summary>Seconds spent in Update, sequences, tweens and LateUpdate.</summary>
    public double Update;

    /// <summary>Seconds spent rendering.</summary>
    public double Render;

    /// <summary>Seconds for the whole World.Step.</summary>
    public double Frame;

    /// <summary>Physics steps taken in the last frame.</summary>
    public int PhysicsSteps;

    /// <summary>Bytes allocated on the loop's thread during the last frame's physics steps.</summary>
    public long PhysicsAllocatedBytes;
}
