namespace Truckline.BenchTable;

/// <summary>How a figure is held against its target.</summary>
public enum Goal
{
    /// <summary>Shown for information; it passes or fails nothing.</summary>
    Report,
    AtMost,
    AtLeast,
    /// <summary>Exactly the limit (a count or byte total that must be zero).</summary>
    Exactly,
}
