/*
 * Feeds variations of a level file's trail section to the reader and checks the layout that
 * results, its defaults and its refusals. The variations start from the text of shipped level 1,
 * parsed to a JSON tree, given a new trail section and turned back into text for LevelReader. The
 * shipped trails are loaded as they are.
 */
using System.Text.Json.Nodes;
using Truckline.Content.Levels;

namespace Truckline.Tests.Trail;

/// <summary>The trail section of a level file: gates, anchors and deep water.</summary>
public sealed class TrailLevelFileTests
{
    /// <summary>
    /// Just a name handed to the parser along with the text; these tests write no such file to
    /// disk.
    /// </summary>
    private const string File = "trail99.json";

    /// <summary>
    /// Parses the text anew on each call, so a test may change the tree without affecting another.
    /// </summary>
    private static JsonObject Good() => JsonNode.Parse(LevelLibrary.Text(1))!.AsObject();

    [Fact]
    public void Every_shipped_trail_reads_with_its_gates_inside_the_track()
    {
        Assert.Equal(3, LevelLibrary.TrailCount);
        for (int n = 1; n <= LevelLibrary.TrailCount; n++)
        {
            var level = LevelLibrary.LoadTrail(n);
            var trail = Assert.IsType<TrailLayout>(level.Trail);
            Assert.NotEmpty(trail.Anchors);
            var gates = trail.GatesOn(120f);
            Assert.NotEmpty(gates);
            Assert.All(gates, g => Assert.InRange(g, 0.5f, 119.5f));
            // Comparing the list with its sorted copy shows that the gates already come in driving
            // order.
            Assert.Equal(gates.OrderBy(g => g), gates);
        }
        Assert.Equal(2, LevelLibrary.LoadTrail(2).Trail!.DeepWater);
    }

    /// <summary>
    /// With a spacing of 10 on a track of 48 the gates stand at 10, 20, 30 and 40; the next would
    /// be at 50, past the finish. Laps and bots fall back to 1.
    /// </summary>
    [Fact]
    public void Without_a_list_gates_stand_evenly_short_of_the_finish()
    {
        var root = Good();
        root["trail"] = new JsonObject { ["gateSpacing"] = 10 };
        var trail = LevelReader.Parse(File, root.ToJsonString()).Trail!;
        Assert.Equal([10f, 20f, 30f, 40f], trail.GatesOn(48f));
        Assert.Equal(1, trail.Laps);
        Assert.Equal(1, trail.Bots);
    }

    [Fact]
    public void Deep_water_joins_the_levels_water_and_anchors_take_their_kind()
    {
        var root = Good();
        // The base level may have water of its own, so the count is taken first and the deep water
        // must add exactly one to it.
        int before = LevelReader.Parse(File, root.ToJsonString()).Water.Count;
        root["trail"] = JsonNode.Parse("""
            { "laps": 2, "bots": 3, "gates": [5, 30, 60],
              "anchors": [ { "at": 12, "offset": 2, "kind": "post" }, { "at": 40 } ],
              "deepWater": [ { "path": [[0, 0], [5, 5]], "width": 3, "depth": 0.5, "level": -0.2, "fordDepth": 0.1 } ] }
            """);
        var level = LevelReader.Parse(File, root.ToJsonString());
        Assert.Equal(before + 1, level.Water.Count);
        var trail = level.Trail!;
        Assert.Equal((2, 3, 1), (trail.Laps, trail.Bots, trail.DeepWater));
        Assert.Equal([5f, 30f, 60f], trail.Gates);
        Assert.Equal(new TrailAnchorSpot(12f, 2f, TrailAnchorKind.Post), trail.Anchors[0]);
        // The second anchor gives only its position, so it shows the defaults: offset 0 and kind
        // Tree.
        Assert.Equal(new TrailAnchorSpot(40f, 0f, TrailAnchorKind.Tree), trail.Anchors[1]);
    }

    [Theory]
    [InlineData("""{ "gates": [10, 5] }""", "trail.gates")]
    [InlineData("""{ "bots": 4 }""", "trail.bots")]
    [InlineData("""{ "laps": 0 }""", "trail.laps")]
    [InlineData("""{ "anchors": [ { "at": 3, "kind": "boulder" } ] }""", "trail.anchors[0].kind")]
    [InlineData("""{ "deepWater": [ { "path": [[0, 0]], "width": 2, "level": 0 } ] }""", "trail.deepWater[0].path")]
    public void A_broken_trail_section_is_refused_by_name(string section, string field)
    {
        var root = Good();
        root["trail"] = JsonNode.Parse(section);
        var e = Assert.Throws<LevelFormatException>(() => LevelReader.Parse(File, root.ToJsonString()));
        // The error names the full path to the bad value, with the index inside a list, so a
        // level's author can find it.
        Assert.Equal(field, e.Field);
    }
}
