namespace Storyleaf.Engine.Tweening;

/// <summary>
/// The shape of a movement over time. In content files the names are written in lower
/// camel case ("outBack"); see <see cref="Easing.TryParse"/>.
/// </summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InOutBack,
    OutBounce,
    OutElastic,
}

/// <summary>
/// Easing curves shared by tweens and animation clips. Each maps progress 0..1 to an eased
/// progress that is exactly 0 at the start and exactly 1 at the end; Back and Elastic curves
/// go past the range in between, which is what makes things overshoot and settle.
/// </summary>
public static class Easing
{
    // Back curves overshoot by about 10 %; 1.525 scales that for the two halves of InOutBack.
    private const float BackOvershoot = 1.70158f;
    private const float InOutBackOvershoot = BackOvershoot * 1.525f;

    private static readonly Dictionary<string, Ease> ByName =
        Enum.GetValues<Ease>().ToDictionary(ToName, ease => ease, StringComparer.Ordinal);

    /// <summary>The eased progress for progress <paramref name="t"/>; t is clamped to 0..1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - Square(1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (Square(2f - (2f * t)) / 2f),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Cube(1f - t),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - (Cube(2f - (2f * t)) / 2f),
            Ease.InSine => InSine(t),
            Ease.OutSine => 1f - InSine(1f - t),
            Ease.InOutSine => t < 0.5f ? InSine(2f * t) / 2f : 1f - (InSine(2f - (2f * t)) / 2f),
            Ease.InBack => InBack(t, BackOvershoot),
            Ease.OutBack => 1f - InBack(1f - t, BackOvershoot),
            Ease.InOutBack => t < 0.5f
                ? InBack(2f * t, InOutBackOvershoot) / 2f
                : 1f - (InBack(2f - (2f * t), InOutBackOvershoot) / 2f),
            Ease.OutBounce => OutBounce(t),
            Ease.OutElastic => OutElastic(t),
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease."),
        };
    }

    /// <summary>The name used in content files: the enum name in lower camel case ("inOutSine").</summary>
    public static string ToName(Ease ease)
    {
        var name = ease.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    /// <summary>Reads a content-file name such as "outBack"; the match is exact (case matters).</summary>
    public static bool TryParse(string name, out Ease ease) => ByName.TryGetValue(name, out ease);

    /// <summary>Every valid content-file name, for error messages.</summary>
    public static IReadOnlyCollection<string> Names => ByName.Keys;

    private static float Square(float x) => x * x;

    private static float Cube(float x) => x * x * x;

    // Written as 1 - cos so that both ends are exact: cos(0) is exactly 1, and at t = 1 the
    // tiny error of cos(pi/2) is far below float precision next to 1.
    private static float InSine(float t) => 1f - MathF.Cos(t * MathF.PI / 2f);

    private static float InBack(float t, float overshoot) => t * t * (((overshoot + 1f) * t) - overshoot);

    private static float OutBounce(float t)
    {
        // Four parabolic hops, each lower than the last, meeting at 1.
        const float height = 7.5625f;
        const float span = 2.75f;
        if (t < 1f / span)
        {
            return height * t * t;
        }

        if (t < 2f / span)
        {
            t -= 1.5f / span;
            return (height * t * t) + 0.75f;
        }

        if (t < 2.5f / span)
        {
            t -= 2.25f / span;
            return (height * t * t) + 0.9375f;
        }

        t -= 2.625f / span;
        return (height * t * t) + 0.984375f;
    }

    private static float OutElastic(float t)
    {
        // The decaying sine only approaches 1, so the ends are pinned.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        const float period = 2f * MathF.PI / 3f;
        return (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * period)) + 1f;
    }
}
