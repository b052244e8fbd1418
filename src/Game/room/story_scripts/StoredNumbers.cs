using System.Globalization;
using Microsoft.Xna.Framework;

/// <summary>
/// Numbers that story scripts keep as text in the environment storage. They are written in the
/// invariant form, so a progress file moved to a machine set to another language reads back the
/// same; reading also understands the form of the machine's current culture, which is how a
/// careless writer would have put them.
/// </summary>
internal static class StoredNumbers
{
    private const char PositionSeparator = ',';

    public static string FormatCount(int count) => count.ToString(CultureInfo.InvariantCulture);

    public static bool TryParseCount(string text, out int count) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out count)
        || int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out count);

    /// <summary>x, y and z joined by commas, each with up to seven significant digits and a decimal point.</summary>
    public static string FormatPosition(Vector3 position) => string.Join(
        PositionSeparator,
        Format(position.X),
        Format(position.Y),
        Format(position.Z));

    /// <summary>
    /// The position given by the first three numbers of the text. A culture with a decimal comma
    /// writes one comma more for every number with a fraction ("1,5,-2,0"); such a text is read
    /// in that culture when it splits into three numbers in exactly one way.
    /// </summary>
    public static bool TryParsePosition(string text, out Vector3 position)
    {
        position = default;
        var pieces = text.Split(PositionSeparator);
        if (pieces.Length < 3)
        {
            return false;
        }

        var culture = CultureInfo.CurrentCulture;
        var commaCulture = culture.NumberFormat.NumberDecimalSeparator == PositionSeparator.ToString();
        if (pieces.Length > 3 && commaCulture)
        {
            var groupings = Groupings(pieces, culture).Take(2).ToList();
            if (groupings.Count == 1)
            {
                position = groupings[0];
                return true;
            }

            if (groupings.Count > 1)
            {
                return false;
            }
        }

        var numbers = new float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!TryParse(pieces[i], CultureInfo.InvariantCulture, out numbers[i])
                && !TryParse(pieces[i], culture, out numbers[i]))
            {
                return false;
            }
        }

        position = new Vector3(numbers[0], numbers[1], numbers[2]);
        return true;
    }

    private static string Format(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    private static bool TryParse(string text, IFormatProvider culture, out float value) =>
        float.TryParse(text.Trim(), NumberStyles.Float, culture, out value) && float.IsFinite(value);

    /// <summary>Every way of reading all the pieces as three numbers with decimal commas.</summary>
    private static IEnumerable<Vector3> Groupings(string[] pieces, CultureInfo culture)
    {
        // Each number takes one piece, or two when the second is its fraction.
        for (var first = 1; first <= 2; first++)
        {
            for (var second = 1; second <= 2; second++)
            {
                var third = pieces.Length - first - second;
                if (third is < 1 or > 2)
                {
                    continue;
                }

                if (TryNumber(pieces, 0, first, culture, out var x)
                    && TryNumber(pieces, first, second, culture, out var y)
                    && TryNumber(pieces, first + second, third, culture, out var z))
                {
                    yield return new Vector3(x, y, z);
                }
            }
        }
    }

    private static bool TryNumber(string[] pieces, int start, int count, CultureInfo culture, out float value)
    {
        value = 0f;
        if (count == 2 && !(IsWhole(pieces[start]) && IsFraction(pieces[start + 1])))
        {
            return false;
        }

        return TryParse(string.Join(PositionSeparator, pieces, start, count), culture, out value);
    }

    private static bool IsWhole(string piece)
    {
        var digits = piece.TrimStart('-', '+', '\u2212');
        return digits.Length > 0 && digits.All(char.IsAsciiDigit);
    }

    /// <summary>Digits that do not end in zero (the shortest form never does), maybe with an exponent.</summary>
    private static bool IsFraction(string piece)
    {
        var exponent = piece.IndexOfAny(new[] { 'E', 'e' });
        var digits = exponent < 0 ? piece : piece[..exponent];
        return digits.Length > 0 && digits.All(char.IsAsciiDigit) && digits[^1] != '0';
    }
}
