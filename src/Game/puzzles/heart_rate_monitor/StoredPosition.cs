using System.Globalization;
using Microsoft.Xna.Framework;

/// <summary>
/// A piece's world position as kept in the environment storage: x, y and z joined by colons.
/// Written in the invariant culture so that a save reads back the same on any machine; read
/// in the invariant form first, then in the current culture's, then with a decimal comma, so
/// that values written under another system language are not lost.
/// </summary>
public static class StoredPosition
{
    public static string Format(Vector3 position) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", position.X, position.Y, position.Z);

    /// <summary>False, leaving <paramref name="position"/> zero, when the text is not three numbers.</summary>
    public static bool TryParse(string? text, out Vector3 position)
    {
        position = Vector3.Zero;
        var pieces = text?.Split(':');
        if (pieces is not { Length: 3 })
        {
            return false;
        }

        var values = new float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!TryNumber(pieces[i], out values[i]))
            {
                return false;
            }
        }

        position = new Vector3(values[0], values[1], values[2]);
        return true;
    }

    /// <summary>One stored coordinate, written with a decimal point or a decimal comma; false when it is no finite number.</summary>
    public static bool TryNumber(string piece, out float value)
    {
        const NumberStyles style = NumberStyles.Float;
        if (float.TryParse(piece, style, CultureInfo.InvariantCulture, out value)
            || float.TryParse(piece, style, CultureInfo.CurrentCulture, out value))
        {
            return IsFinite(value);
        }

        // Written with a decimal comma or a typographic minus, and read under another language.
        var normalised = piece.Replace(',', '.').Replace('\u2212', '-');
        return float.TryParse(normalised, style, CultureInfo.InvariantCulture, out value) && IsFinite(value);
    }

    private static bool IsFinite(float value) => float.IsFinite(value);
}
