namespace Truckline.Engine;

/// <summary>
/// The one random source of a run. Seeding it (the --seed option) makes every random
/// choice of the game repeat, so that a race can be replayed.
/// </summary>
public static class Rng
{
    [ThreadStatic] private static Random? random;

    public static Random Shared => random ??= new Random();

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>Uniform in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Shared.NextDouble() * (max - min);

    /// <summary>Uniform integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : Shared.Next(min, max);

    public static float Value => (float)Shared.NextDouble();
}
