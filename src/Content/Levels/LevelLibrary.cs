/*
 * Finds level and trail JSON files embedded as resources in this assembly, by number. A number
 * becomes a file name, the name joined to the prefix becomes a resource name, and the text goes to
 * LevelReader.Parse, or for Build on to LevelBuilder. Nothing is cached, so each load reads and
 * parses again.
 */
using System.Reflection;
using Truckline.Engine;

namespace Truckline.Content.Levels;

/// <summary>The level files shipped inside the game, found by level number.</summary>
public static class LevelLibrary
{
    private const string Prefix = "Truckline.Content.levels.";

    /// <summary>
    /// Pads to two digits: 3 gives level03.json, 12 gives level12.json and 100 gives level100.json.
    /// </summary>
    public static string FileName(int level) => $"level{level:00}.json";

    public static bool Has(int level) => level > 0 && typeof(LevelLibrary).Assembly.GetManifestResourceInfo(Prefix + FileName(level)) != null;

    /// <summary>The level numbers that have a file, in order.</summary>
    public static IReadOnlyList<int> Levels() =>
        typeof(LevelLibrary).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(Prefix + "level", StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
            .Select(n => int.TryParse(n.AsSpan(Prefix.Length + 5, n.Length - Prefix.Length - 10), out int v) ? v : 0)
            .Where(v => v > 0).Order().ToArray();

    public static string Text(int level)
    {
        // A number without a resource throws here, before any parsing; ask Has first when the
        // number may be missing.
        using var stream = typeof(LevelLibrary).Assembly.GetManifestResourceStream(Prefix + FileName(level))
            ?? throw new ArgumentOutOfRangeException(nameof(level), $"there is no {FileName(level)}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static LevelDefinition Load(int level) => LevelReader.Parse(FileName(level), Text(level));

    public static string TrailFileName(int trail) => $"trail{trail:00}.json";

    public static bool HasTrail(int trail) => trail > 0 && typeof(LevelLibrary).Assembly.GetManifestResourceInfo(Prefix + TrailFileName(trail)) != null;

    /// <summary>How many trails there are: trail01.json, trail02.json and on without a gap.</summary>
    public static int TrailCount
    {
        get
        {
            // Counts up from 1 and stops at the first gap, so trails 1, 2 and 4 give 2. Each read
            // of the property probes the resources again.
            int n = 0;
            while (HasTrail(n + 1)) n++;
            return n;
        }
    }

    public static LevelDefinition LoadTrail(int trail)
    {
        var file = TrailFileName(trail);
        using var stream = typeof(LevelLibrary).Assembly.GetManifestResourceStream(Prefix + file)
            ?? throw new ArgumentOutOfRangeException(nameof(trail), $"there is no {file}");
        using var reader = new StreamReader(stream);
        return LevelReader.Parse(file, reader.ReadToEnd());
    }

    public static void Build(World world, int level) => LevelBuilder.Build(world, Load(level));
}
