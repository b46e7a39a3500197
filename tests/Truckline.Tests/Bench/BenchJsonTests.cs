/*
 * Tests how benchmark figures are read from a game's printed output and how the frame that loaded
 * the level is separated from later hitches. BenchJson finds the JSON object in the text and looks
 * up numbers by dotted path. LoadFrame then works on the sinceLoad part, where slowest lists pairs
 * of frame index and milliseconds, and frame 0 is the load.
 */
using System.Text.Json.Nodes;
using Truckline.BenchTable;

namespace Truckline.Tests.Bench;

public class BenchJsonTests
{
    [Fact]
    public void The_figures_are_read_from_the_object_the_game_prints_last()
    {
        string output = """
            truckline: something said on the way
            {
              "frames": 12,
              "frameMs": {
                "median": 7.5
              },
              "sinceLoad": {
                "slowest": [
                  [
                    0,
                    266
                  ]
                ]
              },
              "race": {
                "started": true,
                "finished": false,
                "timesRealTime": 210.4
              }
            }

            """;
        var o = BenchJson.FromOutput(output);
        Assert.NotNull(o);
        Assert.Equal(12, BenchJson.Number(o, "frames"));
        Assert.Equal(7.5, BenchJson.Number(o, "frameMs.median"));
        Assert.Equal(210.4, BenchJson.Number(o, "race.timesRealTime"));
        // Booleans read as 1 or 0, so they can be treated like the other figures.
        Assert.Equal(1, BenchJson.Number(o, "race.started"));
        Assert.Equal(0, BenchJson.Number(o, "race.finished"));
        // A missing name, a path that ends on an object and a path that goes on through a number
        // all give null, not zero or an exception.
        Assert.Null(BenchJson.Number(o, "race.allocatedBytes"));
        Assert.Null(BenchJson.Number(o, "frameMs"));
        Assert.Null(BenchJson.Number(o, "frames.median"));
    }

    /// <summary>
    /// Nothing at all, plain text without an object, and an object cut off before its closing
    /// brace.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("truckline: cannot open a window: no display\n")]
    [InlineData("{\n  \"frames\": 1,\n")]
    public void Output_without_a_whole_object_gives_no_figures(string output) =>
        Assert.Null(BenchJson.FromOutput(output));

    [Fact]
    public void The_frame_that_built_the_level_is_kept_out_of_the_hitches_and_shown_on_its_own()
    {
        var o = (JsonObject)JsonNode.Parse("""
            {"sinceLoad": {"worstFrameMs": 266, "framesOver16_7Ms": 40, "framesOver33Ms": 3,
              "slowest": [[0, 266], [32, 58.8], [33, 52.3], [1, 20.1]]}}
            """)!;
        Assert.Equal(266, LoadFrame.Ms(o));
        Assert.Equal(58.8, LoadFrame.WorstAfter(o));
        // The limit is 2000/60 = 33.3 ms. The load frame took 266 ms and is among the 3 counted,
        // which leaves 2.
        Assert.Equal(2, LoadFrame.CountOverAfter(o, "framesOver33Ms", 2000.0 / 60));
        Assert.Equal(39, LoadFrame.CountOverAfter(o, "framesOver16_7Ms", 1000.0 / 60));

        // A quick load is no hitch to take away, and one not among the slowest is not guessed at.
        var quick = (JsonObject)JsonNode.Parse("""
            {"sinceLoad": {"framesOver16_7Ms": 2, "framesOver33Ms": 1, "slowest": [[7, 40], [0, 25], [3, 17]]}}
            """)!;
        Assert.Equal(40, LoadFrame.WorstAfter(quick));
        // The load frame took 25 ms, under 33.3, so it was not in this count and nothing is
        // subtracted. It is over 16.7 ms, so the next count drops from 2 to 1.
        Assert.Equal(1, LoadFrame.CountOverAfter(quick, "framesOver33Ms", 2000.0 / 60));
        Assert.Equal(1, LoadFrame.CountOverAfter(quick, "framesOver16_7Ms", 1000.0 / 60));
        var unlisted = (JsonObject)JsonNode.Parse("""
            {"sinceLoad": {"framesOver33Ms": 9, "slowest": [[5, 60], [6, 50]]}}
            """)!;
        Assert.Null(LoadFrame.Ms(unlisted));
        // Frame 0 is not listed, so its time is unknown and the count is returned unchanged.
        Assert.Equal(9, LoadFrame.CountOverAfter(unlisted, "framesOver33Ms", 2000.0 / 60));
        Assert.Null(LoadFrame.WorstAfter(JsonNode.Parse("{}")!.AsObject()));
    }
}
