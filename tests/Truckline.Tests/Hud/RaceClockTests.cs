/*
 * Checks the limits of RaceClock.Format: hundredths are cut off and not rounded, so 59.999 stays
 * 0:59.99, negative and NaN times read zero, and long times stop at 99:59.99.
 */
using Truckline.Game.Ui;

namespace Truckline.Tests.Hud;

public sealed class RaceClockTests
{
    [Theory]
    [InlineData(0f, "0:00.00")]
    [InlineData(-3f, "0:00.00")]
    [InlineData(float.NaN, "0:00.00")]
    [InlineData(0.999f, "0:00.99")]
    [InlineData(9.5f, "0:09.50")]
    [InlineData(59.999f, "0:59.99")]
    [InlineData(60f, "1:00.00")]
    [InlineData(83.456f, "1:23.45")]
    [InlineData(754.07f, "12:34.07")]
    [InlineData(1e7f, "99:59.99")]
    public void The_clock_reads_minutes_seconds_and_hundredths(float seconds, string shown) =>
        Assert.Equal(shown, RaceClock.Format(seconds));
}
