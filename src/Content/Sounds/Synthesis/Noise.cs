namespace Truckline.Content.Sounds.Synthesis;

/// <summary>
/// White noise from a xorshift generator: seeded, so every start-up renders the same samples,
/// and far cheaper per sample than <see cref="Random"/>.
/// </summary>
internal struct Noise
{
    private uint state;

    public Noise(int seed)
    {
        state = (uint)seed * 2654435761u ^ 0x9E3779B9u;
        if (state == 0) state = 1;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (int)state * (1f / 2147483648f);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => Next() * 0.5f + 0.5f;
}
