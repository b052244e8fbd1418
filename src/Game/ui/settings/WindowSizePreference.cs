using System.Globalization;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Preferences;

/// <summary>
/// The size of the game's window, kept in the preferences under "WindowSize" ("1600x900")
/// when the game ends and used the next time it starts without a size of its own; a size
/// smaller than the window can be made is ignored.
/// </summary>
public static class WindowSizePreference
{
    public const string PreferenceKey = "WindowSize";

    /// <summary>The stored size, or null when there is none or it cannot be used.</summary>
    public static Point? Stored()
    {
        var text = PlayerPreferences.Store.GetString(PreferenceKey);
        return text != null && HostSettings.ParseSize(text) is { } size && size.X >= WindowedHost.MinimumSize.X && size.Y >= WindowedHost.MinimumSize.Y
            ? size
            : null;
    }

    public static void Remember(Point size)
    {
        if (size.X >= WindowedHost.MinimumSize.X && size.Y >= WindowedHost.MinimumSize.Y)
        {
            PlayerPreferences.Store.SetString(PreferenceKey, string.Create(CultureInfo.InvariantCulture, $"{size.X}x{size.Y}"));
        }
    }
}
