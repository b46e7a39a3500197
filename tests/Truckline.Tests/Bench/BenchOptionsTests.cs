/*
 * Pins down how the bench tool reads its command line, from the text of a level list to a full set
 * of options. LevelList.Parse is checked on its own, then again through BenchOptions.Parse
 * together with the defaults and the other options. Input that cannot be used has to end in a
 * BenchUsageException with a message, not in a quietly adjusted value.
 */
using Truckline.BenchTable;

namespace Truckline.Tests.Bench;

public class BenchOptionsTests
{
    /// <summary>
    /// Single levels and ranges may be mixed, with spaces around the parts: " 9, 2-4 ,3" names 3
    /// twice and starts with the highest, yet gives 2, 3, 4, 9.
    /// </summary>
    [Theory]
    [InlineData("1,3,5", new[] { 1, 3, 5 })]
    [InlineData("1-15", new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 })]
    [InlineData(" 9, 2-4 ,3", new[] { 2, 3, 4, 9 })]
    [InlineData("7-7", new[] { 7 })]
    public void A_level_list_gives_each_level_once_in_order(string text, int[] levels) =>
        Assert.Equal(levels, LevelList.Parse(text));

    /// <summary>
    /// 0, 16 and 3-20 leave the range 1 to 15, 4-2 runs backwards, and the others have a part that
    /// is empty or no whole number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("16")]
    [InlineData("3-20")]
    [InlineData("4-2")]
    [InlineData("1,,2")]
    [InlineData("1-")]
    [InlineData("-3")]
    [InlineData("two")]
    [InlineData("1.5")]
    public void A_wrong_level_list_is_refused_with_a_reason(string text)
    {
        var e = Assert.Throws<BenchUsageException>(() => LevelList.Parse(text));
        Assert.Contains("--levels", e.Message);
    }

    [Fact]
    public void Without_options_the_whole_table_runs_once_on_every_level()
    {
        var o = BenchOptions.Parse([]);
        Assert.Equal(Enumerable.Range(1, 15), o.Levels);
        Assert.Equal(Sections.All, o.Sections);
        Assert.Equal(20, o.Seconds);
        Assert.Equal(1, o.Repeat);
        Assert.Empty(o.Builds);
    }

    [Fact]
    public void Two_builds_are_run_twice_each_unless_the_repeat_is_given()
    {
        // The default follows the number of builds, 2 for two builds but 1 for none, and a given
        // --repeat wins over it either way.
        Assert.Equal(2, BenchOptions.Parse(["--build", "/a", "--build", "/b"]).Repeat);
        Assert.Equal(3, BenchOptions.Parse(["--build", "/a", "--build", "/b", "--repeat", "3"]).Repeat);
        Assert.Equal(4, BenchOptions.Parse(["--repeat", "4"]).Repeat);
        var o = BenchOptions.Parse(["--build", "/a", "--only", "speed, frames", "--levels", "2-3", "--seconds", "5.5", "--json", "out.json", "--core", "3"]);
        Assert.Equal(["/a"], o.Builds);
        Assert.Equal(Sections.Speed | Sections.Frames, o.Sections);
        Assert.Equal([2, 3], o.Levels);
        Assert.Equal(5.5, o.Seconds);
        Assert.Equal("out.json", o.JsonPath);
        Assert.Equal(3, o.Core);
    }

    /// <summary>
    /// A --build followed by --levels counts as a missing value; otherwise the option's name would
    /// be taken for a build. NaN needs a case of its own because a check such as "seconds &lt;= 0"
    /// is false for it.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--build")]
    [InlineData("--build", "--levels", "1")]
    [InlineData("--repeat", "0")]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--only", "frames,sound")]
    [InlineData("--only", "")]
    [InlineData("--core", "-1")]
    public void Wrong_options_are_refused_with_a_reason(params string[] args)
    {
        var e = Assert.Throws<BenchUsageException>(() => BenchOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
