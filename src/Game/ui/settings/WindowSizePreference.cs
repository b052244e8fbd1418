using System.Globalization;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Preferences;

/// <summary>
/// The size of the game's window, kept in the preferences under "WindowSize" ("1600x900")
/// when the game ends and used the next time it starts without a size of its own.
/// </summary>
public static class WindowSizePreference
{
    public const string PreferenceKey = "WindowSize";

    /// <summary>A window smaller than this would not show the room properly; such a stored size is ignored.</summary>
    public static readonly Point Smallest = new(480, 270);

    /// <summary>The stored size, or null when there is none or it cannot be used.</summary>
    public static Point? Stored()
    {
        var text = PlayerPreferences.Store.GetString(PreferenceKey);
        return text != null && HostSettings.ParseSize(text) is { } size && size.X >= Smallest.X && size.Y >= Smallest.Y
            ? size
            : null;
    }

    public static void Remember(Point size)
    {
        if (size.X >= Smallest.X && size.Y >= Smallest.Y)
        {
            PlayerPreferences.Store.SetString(PreferenceKey, string.Create(CultureInfo.InvariantCulture, $"{size.X}x{size.Y}"));
        }
    }
}
