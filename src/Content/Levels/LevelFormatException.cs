namespace Truckline.Content.Levels;

/// <summary>A level file that cannot be built: which file, which field, and what is wrong with it.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string file, string field, string problem)
        : base($"{file}: {field}: {problem}")
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>The field's path in the file, such as "track.waypoints[3].x".</summary>
    public string Field { get; }

    public string Problem { get; }
}
