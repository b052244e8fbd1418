/*
 * Checks WindowSizePreference through the PlayerPreferences store: text put straight into the
 * store must come back as a size or as null, and a remembered size must survive a later attempt to
 * remember a tiny one.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Preferences;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Ui;

/// <summary>The window's size, remembered from one run to the next.</summary>
public sealed class WindowSizePreferenceTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("1600x900", 1600, 900)]
    [InlineData("1024×768", 1024, 768)]
    [InlineData("300x200", 0, 0)]      // too small to show a room
    [InlineData("wide", 0, 0)]
    [InlineData("-1600x900", 0, 0)]
    public void AStoredSize_ShouldBeUsedOnlyWhenItMakesAWindow(string stored, int width, int height)
    {
        PlayerPreferences.Store.SetString(WindowSizePreference.PreferenceKey, stored);

        // InlineData cannot carry a Point, so a width of 0 marks the rows that expect null:
        // "300x200" must give no size at all, not a 0 by 0 one.
        var expected = width == 0 ? (Point?)null : new Point(width, height);
        Assert.Equal(expected, WindowSizePreference.Stored());
    }

    [Fact]
    public void RememberingASize_ShouldReadBackAndIgnoreATinyWindow()
    {
        WindowSizePreference.Remember(new Point(1366, 768));
        WindowSizePreference.Remember(new Point(200, 100));

        Assert.Equal("1366x768", PlayerPreferences.Store.GetString(WindowSizePreference.PreferenceKey));
        Assert.Equal(new Point(1366, 768), WindowSizePreference.Stored());
    }
}
