/*
 * Checks that LevelReader turns level text into a usable definition or refuses it with an error
 * that points at the fault. The refusal tests start from the text of level 1, damage one field
 * through Set, and compare the file, field and message of the LevelFormatException. The other
 * tests read nearly intact text, and the last one also builds the level in a headless host to see
 * which side of the track the opponents' corner lines fall on.
 */
using System.Text.Json.Nodes;
using Truckline.Content.Levels;

namespace Truckline.Tests.Levels;

/// <summary>A broken level file is refused with a message that names the file and the field.</summary>
public sealed class LevelReaderTests
{
    /// <summary>
    /// Only a label handed to Parse along with the text, so the errors can be matched against a
    /// name.
    /// </summary>
    private const string File = "level99.json";

    /// <summary>
    /// Parses the text anew on each call, so one test's damage can't leak into another.
    /// </summary>
    private static JsonObject Good() => JsonNode.Parse(LevelLibrary.Text(1))!.AsObject();

    /// <summary>
    /// Walks a dotted path and changes its last part. With "track.waypoints[2].z" and null it steps
    /// into track, then into the third waypoint, and removes z there. Null removes a property, but
    /// in a path that ends in an index it would store a JSON null in the array. The parts before
    /// the last must already exist.
    /// </summary>
    private static void Set(JsonObject root, string path, JsonNode? value)
    {
        var parts = path.Split('.');
        JsonNode node = root;
        for (int i = 0; i < parts.Length - 1; i++) node = Step(node, parts[i]);
        var last = parts[^1];
        if (last.EndsWith(']'))
        {
            var (name, index) = Split(last);
            node[name]!.AsArray()[index] = value;
        }
        else if (value == null) node.AsObject().Remove(last);
        else node[last] = value;

        static JsonNode Step(JsonNode n, string part)
        {
            if (!part.EndsWith(']')) return n[part]!;
            var (name, index) = Split(part);
            return n[name]!.AsArray()[index]!;
        }

        // For "waypoints[2]" the bracket is at 9, which gives the name "waypoints" and, from
        // position 10 up to the closing bracket, the index 2.
        static (string, int) Split(string part)
        {
            int open = part.IndexOf('[');
            return (part[..open], int.Parse(part[(open + 1)..^1]));
        }
    }

    /// <summary>
    /// Each row gives the path to damage, the value to put there (null removes it) and the field
    /// the error must name. Path and field are the same except for successRate_BestTargetPos, where
    /// a whole array goes in and the error must single out element 3, the 140. A JsonNode can have
    /// only one parent, so rows must not share a node.
    /// </summary>
    public static TheoryData<string, JsonNode?, string> Faults() => new()
    {
        { "title", null, "title" },
        { "theme.skyZenith", JsonValue.Create("blue"), "theme.skyZenith" },
        { "theme.ground.road", JsonValue.Create("#12345"), "theme.ground.road" },
        { "theme.fogEnd", JsonValue.Create("far"), "theme.fogEnd" },
        { "terrain.cellSize", JsonValue.Create(0.5), "terrain.cellSize" },
        { "terrain.size", new JsonArray(100), "terrain.size" },
        { "track.width", JsonValue.Create("wide"), "track.width" },
        { "track.waypoints", new JsonArray(new JsonObject { ["x"] = 0, ["z"] = 0 }, new JsonObject { ["x"] = 10, ["z"] = 0 }, new JsonObject { ["x"] = 5, ["z"] = 8 }), "track.waypoints" },
        { "track.waypoints[2].z", null, "track.waypoints[2].z" },
        { "track.waypoints[3].x", JsonValue.Create(true), "track.waypoints[3].x" },
        { "track.waypoints[4].x", JsonValue.Create(500), "track.waypoints[4].x" },
        { "track.features[0].wavelength", JsonValue.Create(0.5), "track.features[0].wavelength" },
        { "track.features[0].type", JsonValue.Create("loop"), "track.features[0].type" },
        { "aiTriggers.cornerLine.l_targetsValues", new JsonArray(0.1, 0.2), "aiTriggers.cornerLine.l_targetsValues" },
        { "aiTriggers.cornerLine.successRate_BestTargetPos", new JsonArray(100, 100, 100, 140), "aiTriggers.cornerLine.successRate_BestTargetPos[3]" },
        { "walls[0].side", JsonValue.Create("middle"), "walls[0].side" },
        { "walls[0].to", JsonValue.Create(10), "walls[0].to" },
        { "props[0].kind", JsonValue.Create("windmill"), "props[0].kind" },
        { "coins[0].count", JsonValue.Create(2.5), "coins[0].count" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_field_is_refused_by_name(string path, JsonNode? value, string field)
    {
        var root = Good();
        Set(root, path, value);
        var e = Assert.Throws<LevelFormatException>(() => LevelReader.Parse(File, root.ToJsonString()));
        Assert.Equal(File, e.File);
        Assert.Equal(field, e.Field);
        // Fixes the start of the message, for example "level99.json: title: ", with the reason
        // after it.
        Assert.StartsWith(File + ": " + field + ": ", e.Message);
    }

    [Fact]
    public void Text_that_is_not_json_is_refused_with_the_file_name()
    {
        // The text breaks off after a colon, so the JSON parser itself fails, and that failure
        // must still come out as a LevelFormatException.
        var e = Assert.Throws<LevelFormatException>(() => LevelReader.Parse(File, "{ \"name\": "));
        Assert.Equal(File, e.File);
        Assert.Contains(File, e.Message);
    }

    [Fact]
    public void The_shipped_file_reads_and_fills_in_defaults()
    {
        var root = Good();
        // The start section is optional: without it Positions stays null and Back gets a default
        // above zero.
        root.Remove("start");
        var level = LevelReader.Parse(File, root.ToJsonString());
        Assert.Equal("Level1", level.Name);
        Assert.Null(level.Start.Positions);
        Assert.True(level.Start.Back > 0f);
        Assert.Equal(16, level.Track.Waypoints.Count);
    }

    [Fact]
    public void Opponent_lines_at_corners_point_to_the_inside_of_each_bend()
    {
        var root = Good();
        // All four values are positive, so a negative offset in the built scene can only come from
        // the builder turning it towards the bend. Emptying extra keeps triggers listed there out
        // of the check.
        root["aiTriggers"]!["cornerLine"]!["l_targetsValues"] = new JsonArray(0.5, 0.5, 0.5, 0.5);
        root["aiTriggers"]!["extra"] = new JsonArray();
        var level = LevelReader.Parse(File, root.ToJsonString());
        using var host = new Truckline.Engine.Hosting.HeadlessHost();
        LevelBuilder.Build(host.World, level);
        var path = SceneObject.Find(LevelBuilder.TrackPathName)!;
        var circuit = new Truckline.Engine.Paths.Circuit(path.Transform.Children.Select(c => c.Position).ToArray());
        var triggers = SceneObject.FindGameObjectsWithTag("TriggerAI");
        Assert.NotEmpty(triggers);
        foreach (var t in triggers)
        {
            // Compares the track's direction at the trigger with its direction 8 units further on.
            // Heading (x 0, z 1) and then (x 1, z 0) gives 0 * 0 - 1 * 1 = -1, which is below
            // zero, so turn is 1 and the offset must be positive. An offset of exactly 0 has sign
            // 0 and fails for either bend.
            float d = circuit.ClosestDistance(t.Transform.Position);
            var a = circuit.GetRoutePoint(d).Direction;
            var c = circuit.GetRoutePoint(d + 8f).Direction;
            // Positive yaw change turns right, and a positive offset is to the right.
            float turn = a.X * c.Z - a.Z * c.X < 0f ? 1f : -1f;
            float offset = t.GetComponent<AiTriggerLines>()!.l_targetsValues[0];
            Assert.Equal(turn, MathF.Sign(offset));
        }
    }
}
