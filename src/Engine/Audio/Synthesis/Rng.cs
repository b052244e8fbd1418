namespace Storyleaf.Engine.Audio.Synthesis;

/// <summary>A small seeded generator (SplitMix64) so that noise is the same on every render.</summary>
internal struct Rng
{
    private ulong state;

    public Rng(ulong seed) => state = seed;

    /// <summary>Combines two numbers into a well-spread seed.</summary>
    public static ulong Mix(ulong a, ulong b)
    {
        var r = new Rng(a * 0x9E3779B97F4A7C15UL ^ (b + 0x632BE59BD9B4E019UL));
        r.NextULong();
        return r.NextULong();
    }

    public ulong NextULong()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => (NextULong() >> 11) * (2.0 / (1UL << 53)) - 1.0;
}
