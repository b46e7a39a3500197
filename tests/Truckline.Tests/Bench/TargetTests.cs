/*
 * Fixes the pass rules behind the bench table and the arithmetic that sums figures up. Target.Met
 * judges one figure, Target.Combine reduces the figures of several levels to one, and Stats.Median
 * does the same for repeated runs. A missing figure must not pass as a good one on any of these
 * paths.
 */
using Truckline.BenchTable;

namespace Truckline.Tests.Bench;

public class TargetTests
{
    [Theory]
    [InlineData(8.3, true)]
    [InlineData(8.29, true)]
    [InlineData(8.31, false)]
    public void An_upper_limit_passes_up_to_and_including_it(double value, bool met) =>
        Assert.Equal(met, Target.AtMost(8.3).Met(value));

    [Fact]
    public void Each_kind_of_target_passes_its_own_side_and_a_missing_figure_passes_none()
    {
        Assert.True(Target.AtLeast(300).Met(300));
        Assert.False(Target.AtLeast(300).Met(299.9));
        Assert.True(Target.Zero.Met(0));
        Assert.False(Target.Zero.Met(0.03));
        Assert.False(Target.Zero.Met(-1));
        foreach (var t in new[] { Target.AtMost(1), Target.AtLeast(1), Target.Zero })
        {
            Assert.False(t.Met(null));
            Assert.False(t.Met(double.NaN));
        }
        // A Report target sets no limit, so its answer is null, neither passed nor failed, whether
        // or not there is a figure.
        Assert.Null(Target.Report.Met(5));
        Assert.Null(Target.Report.Met(null));
    }

    [Fact]
    public void Several_levels_are_summed_up_by_the_one_furthest_from_passing()
    {
        double?[] values = [7.5, 12, 9, 3];
        Assert.Equal(12, Target.AtMost(8.3).Combine(values));
        Assert.Equal(3, Target.AtLeast(300).Combine(values));
        // For a target of zero the distance counts and not the sign, so -40 beats 16.
        Assert.Equal(-40, Target.Zero.Combine([0, 16, -40, 0]));
        // With no limit to be far from, the median stands for all: 3, 7.5, 9, 12 gives (7.5 + 9) /
        // 2 = 8.25.
        Assert.Equal(8.25, Target.Report.Combine(values));
        // One level without the figure: nothing can stand for them all.
        Assert.Null(Target.AtMost(8.3).Combine([7.5, null]));
        Assert.Null(Target.AtMost(8.3).Combine([]));
    }

    /// <summary>
    /// The input need not be sorted, and NaN is left out before the middle is sought: 2, NaN, 4
    /// gives (2 + 4) / 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 5)]
    [InlineData(new double[] { 9, 1, 5 }, 5)]
    [InlineData(new double[] { 4, 1, 10, 2 }, 3)]
    [InlineData(new double[] { 2, double.NaN, 4 }, 3)]
    public void The_median_is_the_middle_figure_or_the_mean_of_the_two_middle_ones(double[] values, double median) =>
        Assert.Equal(median, Stats.Median(values));

    [Fact]
    public void No_figures_have_no_median() => Assert.Null(Stats.Median([]));
}
