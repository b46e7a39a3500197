/*
 * Checks the size multiplier the truck gives its tyre smoke at a launch, at speed and while
 * slowing down. Each test sets the quality level, drives with the arrow keys and reads
 * startSizeMultiplier. The particle counts, start sizes and emission flag then show whether the
 * multiplier reached the smoke itself.
 */
using Truckline.Engine.Input;
using Truckline.Engine.Rendering;
using Truckline.Tests.Vehicle;

namespace Truckline.Tests.Effects;

/// <summary>Tyre smoke: when it puffs, how big, and never on the lowest quality.</summary>
public sealed class SmokeTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void A_launch_from_a_standstill_smokes_except_on_the_lowest_quality(int quality, bool smokes)
    {
        using var f = new TruckFixture(3);
        QualitySettings.SetQualityLevel(quality);
        f.Run(0.5f);
        f.Hold(KeyCode.UpArrow);
        f.Run(0.3f);

        var left = f.Car.SmokeLeft!;
        var right = f.Car.SmokeRight!;
        Assert.Equal(smokes, f.Car.startSizeMultiplier > 0f);
        Assert.Equal(smokes, left.ParticleCount > 0 && right.ParticleCount > 0);
        if (!smokes) Assert.Equal(0, left.ParticleCount + right.ParticleCount);
    }

    public static TheoryData<string, KeyCode, float, float> Cases => new()
    {
        // what, key held after reaching speed, seconds held, expected multiplier per unit of SmokesMultiplier
        { "full throttle at speed", KeyCode.UpArrow, 0.5f, 1f },
        { "braking", KeyCode.DownArrow, 0.3f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void At_speed_the_size_follows_the_throttle(string what, KeyCode key, float seconds, float share)
    {
        using var f = new TruckFixture(1);
        // Read before the first step, so it is the unscaled size range that the multiplier is
        // later applied to.
        var template = f.Car.SmokeLeft!.StartSize;
        QualitySettings.SetQualityLevel(2);
        f.Run(0.5f);
        f.Hold(KeyCode.UpArrow);
        f.Run(2f);
        Assert.True(f.Car.Speed > 2f, $"{what}: only {f.Car.Speed:F2}");
        // No step runs between the release and the next hold, so the truck does not coast in
        // between.
        f.Release(KeyCode.UpArrow);
        f.Hold(key);
        f.Run(seconds);

        float m = f.Car.startSizeMultiplier;
        // A share of 1 expects exactly SmokesMultiplier; braking expects 0, which makes both ends
        // of the size range 0 and turns emission off.
        Assert.Equal(share * f.Car.SmokesMultiplier, m, 3);
        var size = f.Car.SmokeLeft.StartSize;
        Assert.Equal(template.Min * m, size.Min, 5);
        Assert.Equal(template.Max * m, size.Max, 5);
        Assert.Equal(m > 0f, f.Car.SmokeLeft.EmissionEnabled);
    }

    [Fact]
    public void Between_one_and_two_units_a_second_the_size_keeps_the_value_it_left_above_two()
    {
        using var f = new TruckFixture(1);
        QualitySettings.SetQualityLevel(2);
        f.Run(0.5f);
        f.Hold(KeyCode.UpArrow);
        f.Run(2f);
        f.Release(KeyCode.UpArrow);
        // The truck coasts down with no key held, so the value kept is the one in force when the
        // speed first drops below 2.
        Assert.True(f.Host.RunUntil(() => f.Car.Speed < 2f, 5f), "never slowed");
        float kept = f.Car.startSizeMultiplier;

        f.Hold(KeyCode.UpArrow);
        bool differs = false;
        for (int i = 0; i < 20 && f.Car.Speed >= 1f && f.Car.Speed <= 2f; i++)
        {
            f.Host.Step();
            // A step can carry the speed out of the band from 1 to 2, where the kept value no
            // longer has to hold, so the check stops first.
            if (f.Car.Speed < 1f || f.Car.Speed > 2f) break;
            Assert.Equal(kept, f.Car.startSizeMultiplier);
            // Notes whether the throttle alone would have given a size more than 0.05 away from
            // the kept one. Without such a step the equality above would prove nothing.
            differs |= MathF.Abs(MathF.Abs(f.Car.Input_Acceleration) * f.Car.SmokesMultiplier - kept) > 0.05f;
        }
        Assert.True(differs, "the throttle never asked for another size, so nothing was kept");
    }
}
