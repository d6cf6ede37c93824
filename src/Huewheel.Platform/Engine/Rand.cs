namespace Huewheel.Platform.Engine;

/// <summary>The engine's one random source; seedable so runs and tests repeat.</summary>
public static class Rand
{
    static Random random = new();

    public static void Seed(int seed) => random = new Random(seed);
    public static void Unseeded() => random = new Random();

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>Uniform float in [0, 1).</summary>
    public static float Value => (float)random.NextDouble();
}
