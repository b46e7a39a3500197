namespace Truckline.BenchTable;

/// <summary>A figure of one build: its value over the runs (null when none gave it) and how many runs there were and succeeded.</summary>
public readonly record struct Figure(double? Value, int Runs, int Succeeded)
{
    /// <summary>Every run failed: there is nothing to show but that.</summary>
    public bool AllFailed => Runs > 0 && Succeeded == 0;
}
