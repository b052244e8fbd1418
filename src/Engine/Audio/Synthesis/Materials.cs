namespace Storyleaf.Engine.Audio.Synthesis;

/// <summary>The partial tables of the mallet voice: frequency ratio, level, ring relative to the fundamental.</summary>
internal static class Materials
{
    public static readonly IReadOnlyDictionary<string, IReadOnlyList<Partial>> Partials =
        new Dictionary<string, IReadOnlyList<Partial>>(StringComparer.Ordinal)
        {
            // A tuned bar over a resonator: strong fundamental, the fourth and tenth harmonic above it.
            ["marimba"] = new Partial[] { new(1, 1, 1), new(3.99, 0.3, 0.3), new(9.85, 0.08, 0.12) },

            // A thin steel tine: a pure tone with a faint, quickly fading inharmonic shimmer.
            ["kalimba"] = new Partial[] { new(1, 1, 1), new(2.0, 0.05, 0.5), new(5.3, 0.15, 0.25), new(13.5, 0.04, 0.1) },

            // The comb of a music box rings as a clamped bar: 1, 6.27, 17.55.
            ["musicbox"] = new Partial[] { new(1, 1, 1), new(2.0, 0.04, 0.6), new(6.27, 0.2, 0.3), new(17.55, 0.04, 0.1) },

            // A small hand bell: near-harmonic with a soft, long-ringing top.
            ["bell"] = new Partial[] { new(1, 1, 1), new(2.0, 0.35, 0.6), new(3.0, 0.12, 0.4), new(4.2, 0.08, 0.25), new(5.4, 0.04, 0.2) },

            // Free metal bar (glockenspiel): 1, 2.76, 5.40, 8.93.
            ["glass"] = new Partial[] { new(1, 1, 1), new(2.756, 0.3, 0.45), new(5.404, 0.12, 0.25), new(8.933, 0.05, 0.15) },

            // A hollow wood block: inharmonic and short.
            ["wood"] = new Partial[] { new(1, 1, 1), new(2.57, 0.45, 0.5), new(4.2, 0.25, 0.3), new(6.1, 0.12, 0.2) },

            // Felt hammers on strings: harmonic, slightly stretched, upper partials fading first.
            ["piano"] = new Partial[]
            {
                new(1, 1, 1), new(2.001, 0.5, 0.7), new(3.004, 0.28, 0.5), new(4.008, 0.16, 0.4),
                new(5.013, 0.1, 0.3), new(6.02, 0.06, 0.25), new(7.03, 0.035, 0.2), new(8.04, 0.02, 0.18),
            },

            // A plucked string, for pizzicato: harmonic with a fast-fading top.
            ["pluck"] = new Partial[]
            {
                new(1, 1, 1), new(2, 0.6, 0.6), new(3, 0.35, 0.45), new(4, 0.22, 0.35), new(5, 0.13, 0.28), new(6, 0.08, 0.22),
            },
        };

    public static double DefaultRing(string material) => material switch
    {
        "marimba" => 0.9,
        "kalimba" => 2.0,
        "musicbox" => 2.5,
        "bell" => 2.5,
        "glass" => 2.0,
        "wood" => 0.15,
        "piano" => 3.0,
        "pluck" => 0.6,
        _ => 1.0,
    };
}
