using System.Globalization;

namespace Storyleaf.Engine.Platform;

/// <summary>The language the player's system is set to, as a two-letter code ("ro", "de").</summary>
public static class SystemLanguage
{
    /// <summary>Overrides what the system says; for tests and the --lang option.</summary>
    public static string? Override { get; set; }

    public static string TwoLetterCode => Override ?? Detect(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);

    /// <summary>LC_ALL, LC_MESSAGES, LANG (as on Unix), then the UI culture; "en" when nothing says.</summary>
    internal static string Detect(Func<string, string?> env, CultureInfo culture)
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(variable);
            if (!string.IsNullOrWhiteSpace(value) && value != "C" && value != "POSIX" && !value.StartsWith("C.", StringComparison.Ordinal))
            {
                var code = value.Split('_', '.', '@', '-')[0].ToLowerInvariant();
                if (code.Length is 2 or 3)
                {
                    return code;
                }
            }
        }

        var name = culture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(name) || name == "iv" ? "en" : name;
    }
}
