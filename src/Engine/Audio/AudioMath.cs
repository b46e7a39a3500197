namespace Truckline.Engine.Audio;

/// <summary>Conversions between decibels and linear gain as the mixer uses them.</summary>
public static class AudioMath
{
    /// <summary>The floor of the mixer's volume range: at or below it a signal is silent.</summary>
    public const float MinDecibels = -80f;

    /// <summary>The top of the mixer's volume range.</summary>
    public const float MaxDecibels = 20f;

    /// <summary>10^(dB/20); -80 dB and below is exactly 0 so that a muted group costs nothing to hear.</summary>
    public static float DbToLinear(float db) =>
        db <= MinDecibels || float.IsNaN(db) ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>20·log10(gain), never below -80 dB; zero or negative gain gives -80.</summary>
    public static float LinearToDb(float linear)
    {
        if (!(linear > 0f)) return MinDecibels;
        return MathF.Max(MinDecibels, 20f * MathF.Log10(linear));
    }
}
