namespace Truckline.Content.Sounds.Synthesis;

/// <summary>The cheapest smoothing there is: one pole, 6 dB per octave.</summary>
internal struct OnePole
{
    private float a;
    public float State;

    public OnePole(float cutoff) : this() => Set(cutoff);

    public void Set(float cutoff) => a = 1f - MathF.Exp(-Osc.TwoPi * Math.Clamp(cutoff, 1f, Tone.Rate * 0.49f) / Tone.Rate);

    public float Low(float x) => State += (x - State) * a;

    public float High(float x) => x - Low(x);
}
