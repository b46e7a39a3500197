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
        Assert.Equal(1, BenchJson.Number(o, "race.started"));
        Assert.Equal(0, BenchJson.Number(o, "race.finished"));
        Assert.Null(BenchJson.Number(o, "race.allocatedBytes"));
        Assert.Null(BenchJson.Number(o, "frameMs"));
        Assert.Null(BenchJson.Number(o, "frames.median"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("truckline: cannot open a window: no display\n")]
    [InlineData("{\n  \"frames\": 1,\n")]
    public void Output_without_a_whole_object_gives_no_figures(string output) =>
        Assert.Null(BenchJson.FromOutput(output));
}
