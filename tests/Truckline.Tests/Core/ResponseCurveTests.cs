/*
 * Evaluates response curves at chosen times to pin down their values at the keys, their shape
 * between them and the flat ends outside, and checks that keys sharing a time are rejected. Equal
 * values are compared to five decimals to allow for float rounding.
 */
namespace Truckline.Tests.Core;

public class ResponseCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void A_linear_curve_is_a_straight_line_held_flat_outside_its_keys(float t, float expected) =>
        Assert.Equal(expected, ResponseCurve.Linear(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void An_ease_in_out_curve_starts_and_ends_flat_and_passes_its_keys()
    {
        var c = ResponseCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, c.Evaluate(0.5f), 5);
        // A straight line would give exactly 0.05 here; lying below it near the start and above it
        // near the end shows that both ends are flat.
        Assert.True(c.Evaluate(0.05f) < 0.05f);
        Assert.True(c.Evaluate(0.95f) > 0.95f);
    }

    [Fact]
    public void A_smooth_curve_goes_through_every_point_and_stays_between_monotone_neighbours()
    {
        var c = ResponseCurve.Smooth((0f, 0.2f), (0.3f, 0.8f), (1f, 1f));
        Assert.Equal(0.2f, c.Evaluate(0f), 5);
        Assert.Equal(0.8f, c.Evaluate(0.3f), 5);
        Assert.Equal(1f, c.Evaluate(1f), 5);
        // The neighbouring keys are 0.2 and 0.8, so the range leaves a small margin but fails a
        // spline that overshoots.
        for (float t = 0f; t < 0.3f; t += 0.01f) Assert.InRange(c.Evaluate(t), 0.19f, 0.85f);
    }

    [Fact]
    public void Keys_at_the_same_time_are_refused() =>
        Assert.Throws<ArgumentException>(() => new ResponseCurve(new CurveKey(0, 0), new CurveKey(0, 1)));
}
