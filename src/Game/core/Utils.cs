namespace Assets.Scripts.Utils;

public static class Utils
{
    private static Random generator = new();

    /// <summary>A random float in [min, max); seeded from the clock first when asked.</summary>
    public static float GetRandomNumber(float min, float max, bool isSeedable)
    {
        if (isSeedable)
        {
            generator = new Random(GetTotalSeconds());
        }

        return min + ((float)generator.NextDouble() * (max - min));
    }

    /// <summary>Whole seconds from 1970-01-01 00:00 UTC until now, truncated to 32 bits.</summary>
    public static int GetTotalSeconds() => unchecked((int)(long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds);
}
