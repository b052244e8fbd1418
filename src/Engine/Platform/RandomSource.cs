namespace Storyleaf.Engine.Platform;

/// <summary>The game's random numbers; seed it to make a run repeatable (tests, walkthroughs).</summary>
public static class RandomSource
{
    private static Random generator = new();

    public static void Seed(int seed) => generator = new Random(seed);

    /// <summary>A float in [min, max).</summary>
    public static float Range(float min, float max) => min + ((float)generator.NextDouble() * (max - min));

    /// <summary>An int in [min, max).</summary>
    public static int Range(int min, int max) => generator.Next(min, max);

    public static double NextDouble() => generator.NextDouble();
}
