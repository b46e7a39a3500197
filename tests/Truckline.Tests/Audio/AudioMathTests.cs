/*
 * Checks AudioMath's decibel and gain conversions against fixed pairs in each direction, then as a
 * round trip. -80 dB is the floor: it converts to a gain of exactly 0, and gains too small, zero
 * or negative convert back to -80.
 */
using Truckline.Engine.Audio;

namespace Truckline.Tests.Audio;

public class AudioMathTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(20f, 10f)]
    [InlineData(-79.9f, 1.0116e-4f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void Decibels_convert_to_gain_and_minus_80_is_silence(float db, float linear)
    {
        // The tolerance is 0.1 % of the expected gain but at least 1e-6, which takes over for the
        // smallest gains.
        Assert.Equal(linear, AudioMath.DbToLinear(db), MathF.Max(1e-6f, linear * 1e-3f));
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.01f, -40f)]
    [InlineData(10f, 20f)]
    [InlineData(1e-5f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(-1f, -80f)]
    public void Gain_converts_to_decibels_and_never_goes_below_minus_80(float linear, float db)
    {
        Assert.Equal(db, AudioMath.LinearToDb(linear), 3);
    }

    [Theory]
    [InlineData(-79f)]
    [InlineData(-33.3f)]
    [InlineData(0f)]
    [InlineData(12f)]
    public void Conversions_invert_each_other_above_the_floor(float db) =>
        Assert.Equal(db, AudioMath.LinearToDb(AudioMath.DbToLinear(db)), 3);
}
