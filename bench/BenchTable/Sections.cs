namespace Truckline.BenchTable;

/// <summary>The parts of the table, as <c>--only</c> names them.</summary>
[Flags]
public enum Sections
{
    None = 0,
    Frames = 1,
    Start = 2,
    Speed = 4,
    Memory = 8,
    All = Frames | Start | Speed | Memory,
}
