using SkiaSharp;
using Storyleaf.Engine.Logging;

namespace Storyleaf.Engine.Graphics.Assets;

/// <summary>The bytes of one installed font face, ready for FontStashSharp's <c>AddFont</c>.</summary>
/// <param name="FamilyName">The family the face belongs to, as the font itself names it.</param>
/// <param name="Weight">The face's own weight (400 regular, 700 bold), read from its bytes.</param>
/// <param name="Data">The whole TTF or OTF file.</param>
public sealed record FontFile(string FamilyName, int Weight, byte[] Data)
{
    public bool IsBold => Weight >= (int)SKFontStyleWeight.SemiBold;

    public override string ToString() => $"{FamilyName} {Weight} ({Data.Length} bytes)";
}

/// <summary>
/// The text faces of the interface. <see cref="Bold"/> is the regular face again when the
/// family has no bold of its own (its <see cref="FontFile.IsBold"/> is then false, and the
/// text renderer may thicken it).
/// </summary>
public sealed record UiFonts(FontFile Regular, FontFile Bold);

/// <summary>
/// Finds the interface font among the installed ones, so the game ships no font file.
/// A friendly rounded family wins when installed (Debian: fonts-comfortaa, fonts-quicksand),
/// then DejaVu Sans, then the system's sans-serif, then any installed family. A face only
/// counts when it has every letter the game's languages need (<see cref="RequiredCharacters"/>):
/// a font that shows boxes for "ș" is worse than a plain one.
/// </summary>
public static class SystemFonts
{
    /// <summary>Romanian, German and French letters and the punctuation the texts use.</summary>
    public const string RequiredCharacters = "șțăâîȘȚĂÂÎäöüßÄÖÜéèàçÉÈÀÇêëïôûœ«»…–";

    public const string FallbackFamily = "DejaVu Sans";

    /// <summary>Rounded families in order of preference, then the plain fallback.</summary>
    public static IReadOnlyList<string> PreferredFamilies { get; } = new[]
    {
        "Quicksand",
        "Comfortaa",
        "Nunito",
        "Varela Round",
        "M PLUS Rounded 1c",
        "Baloo 2",
        FallbackFamily,
    };

    private static readonly Lazy<UiFonts?> Default = new(() => Announce(Find(PreferredFamilies, RequiredCharacters)));

    /// <summary>
    /// The interface fonts of this machine, looked up once per process; null (after an
    /// error in the log) when no installed face has all the needed letters.
    /// </summary>
    public static UiFonts? FindUiFonts() => Default.Value;

    /// <summary>
    /// The first of <paramref name="families"/> (then the default sans-serif, then any
    /// installed family) whose regular face has every character of
    /// <paramref name="requiredCharacters"/>, with its bold face when that has them too.
    /// </summary>
    public static UiFonts? Find(IEnumerable<string> families, string requiredCharacters, SKFontManager? manager = null)
    {
        ArgumentNullException.ThrowIfNull(families);
        ArgumentNullException.ThrowIfNull(requiredCharacters);
        manager ??= SKFontManager.Default;

        var tried = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var family in families)
        {
            if (tried.Add(family) && TryFamily(manager, family, exact: true, requiredCharacters) is { } named)
            {
                return named;
            }
        }

        // Whatever fontconfig calls sans-serif, under whichever name it has.
        if (TryFamily(manager, "sans-serif", exact: false, requiredCharacters) is { } sans)
        {
            return sans;
        }

        foreach (var family in manager.FontFamilies.Order(StringComparer.Ordinal))
        {
            if (tried.Add(family) && TryFamily(manager, family, exact: true, requiredCharacters) is { } any)
            {
                return any;
            }
        }

        return null;
    }

    private static UiFonts? TryFamily(SKFontManager manager, string family, bool exact, string required)
    {
        var regular = Face(manager, family, SKFontStyle.Normal, exact, required);
        if (regular == null)
        {
            return null;
        }

        // The bold must come from the same family: a different family's bold looks wrong
        // next to the regular text.
        var bold = Face(manager, regular.FamilyName, SKFontStyle.Bold, exact: true, required);
        return new UiFonts(regular, bold is { IsBold: true } ? bold : regular);
    }

    /// <summary>The face's file if it is really of the family asked for and has all the letters.</summary>
    private static FontFile? Face(SKFontManager manager, string family, SKFontStyle style, bool exact, string required)
    {
        using var typeface = manager.MatchFamily(family, style);
        if (typeface == null || (exact && !string.Equals(typeface.FamilyName, family, StringComparison.OrdinalIgnoreCase)))
        {
            // fontconfig may answer with a substitute; that is not the family we wanted.
            return null;
        }

        var bytes = ReadFile(typeface);
        if (bytes == null)
        {
            return null;
        }

        // Judge the bytes we hand out, not the matched typeface: fontconfig can report a
        // synthetic bold whose file is the regular face.
        using var data = SKData.CreateCopy(bytes);
        using var parsed = SKTypeface.FromData(data);
        if (parsed == null)
        {
            return null;
        }

        using var font = parsed.ToFont();
        if (!font.ContainsGlyphs(required))
        {
            return null;
        }

        return new FontFile(parsed.FamilyName, parsed.FontWeight, bytes);
    }

    private static byte[]? ReadFile(SKTypeface typeface)
    {
        using var stream = typeface.OpenStream(out var faceIndex);
        // FontStashSharp reads the first face of a file; a later face of a collection
        // (.ttc) would come out as the wrong font.
        if (stream == null || faceIndex != 0 || !stream.HasLength || stream.Length <= 0)
        {
            return null;
        }

        var bytes = new byte[stream.Length];
        var read = stream.Read(bytes, bytes.Length);
        return read == bytes.Length ? bytes : null;
    }

    private static UiFonts? Announce(UiFonts? fonts)
    {
        if (fonts == null)
        {
            Log.Error("No installed font has all the letters the game needs; install fonts-dejavu-core or fonts-comfortaa.");
        }
        else
        {
            Log.Info($"Interface font: {fonts.Regular.FamilyName}" + (fonts.Bold.IsBold ? " with bold" : " without a bold face"));
        }

        return fonts;
    }
}
