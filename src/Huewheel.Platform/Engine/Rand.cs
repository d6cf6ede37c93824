namespace Huewheel.Platform.Engine;

/// <summary>The engine's one random source; seedable so runs and tests repeat.</summary>
public static class Rand
{
    sealed class Source
    {
        internal Random random = new();
    }

    static Random Random => Session.Current.Get<Source>().random;

    public static void Seed(int seed) => Session.Current.Get<Source>().random = new Random(seed);
    public static void Unseeded() => Session.Current.Get<Source>().random = new Random();

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Random.Next(min, maxExclusive);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    /// <summary>Uniform float in [0, 1).</summary>
    public static float Value => (float)Random.NextDouble();
}
