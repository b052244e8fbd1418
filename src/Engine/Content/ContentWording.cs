namespace Storyleaf.Engine.Content;

/// <summary>
/// How a content error is said, whatever kind of file it is in (scene, prefab, animator, sound,
/// story data), so an author learns one way of reading them. The file and line come in front,
/// from <see cref="ContentLoadException"/> or the checker:
/// <c>Scenes/Ward.yaml:12: unknown field "colour" in SpriteRenderer (did you mean "color"?)</c>.
/// </summary>
public static class ContentWording
{
    /// <summary>What a wrong-type error expects of a mapping.</summary>
    public const string MappingShape = "a mapping (\"key: value\" lines)";

    /// <summary>What a wrong-type error expects of a list.</summary>
    public const string ListShape = "a list (\"- \" lines or [a, b])";

    /// <summary>What a wrong-type error expects of a value written in place.</summary>
    public const string ValueShape = "a single value";

    /// <summary>A field as the subject of a message: <c>"attack" in the envelope</c>.</summary>
    public static string Field(string field, string owner) => $"{Quote(field)} in {owner}";

    public static string UnknownField(string field, string owner, IEnumerable<string> known)
    {
        var names = known.ToList();
        var hint = Closest(field, names);
        return $"unknown field {Quote(field)} in {owner}" +
            (hint != null ? $" (did you mean {Quote(hint)}?)" : $"; known fields: {string.Join(", ", names.Select(Quote))}");
    }

    /// <summary>A value that names none of the things it may name; <paramref name="known"/> null when they are too many to list.</summary>
    public static string UnknownValue(string kind, string value, IEnumerable<string>? known = null) =>
        $"unknown {kind} {Quote(value)}" + (known != null ? $"; known: {string.Join(", ", known)}" : string.Empty);

    public static string MissingField(string field, string owner) => $"{owner} needs {Quote(field)}";

    /// <summary><paramref name="found"/> is what stands there instead, as <see cref="Describe"/> says it.</summary>
    public static string WrongType(string subject, string expected, string found) => $"{subject} must be {expected}, not {found}";

    /// <summary>A file that cannot be read as its format at all.</summary>
    public static string InvalidSyntax(string format, string detail) => $"invalid {format}: {detail}";

    /// <summary>A written value as a message shows it: quoted text, or "empty" when nothing is written.</summary>
    public static string Describe(string? text) => string.IsNullOrEmpty(text) ? "empty" : Quote(text);

    public static string Quote(string name) => "\"" + name + "\"";

    /// <summary>The known name a mistyped one most likely meant, if any is close enough.</summary>
    public static string? Closest(string name, IEnumerable<string> known)
    {
        string? best = null;
        var bestDistance = 3;
        var lower = name.ToLowerInvariant();
        foreach (var candidate in known)
        {
            var distance = Distance(lower, candidate.ToLowerInvariant());
            if (distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }

        return best;
    }

    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }

            (previous, current) = (current, previous);
        }

        return previous[b.Length];
    }
}
