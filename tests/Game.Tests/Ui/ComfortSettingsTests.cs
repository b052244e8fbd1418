/*
 * Checks that the comfort settings move correctly between the preference store and the static
 * values that text and motion read. One test stores a text size and applies it; the other steps a
 * toggle and reads back what was stored each time.
 */
using Storyleaf.Engine.Preferences;
using Storyleaf.Engine.Tweening;
using Storyleaf.Engine.UI;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.Ui;

public sealed class ComfortSettingsTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose()
    {
        // These statics outlive the test world, so they go back to their defaults here, or later
        // tests would run with scaled text or reduced motion.
        TextLabel.ReadingScale = 1f;
        Motion.Reduced = false;
        world.Dispose();
    }

    [Theory]
    [InlineData("larger", 2, 1.4f)]
    [InlineData("large", 1, 1.2f)]
    [InlineData("normal", 0, 1f)]
    [InlineData("huge", 0, 1f)]     // a value the game never wrote reads as normal
    [InlineData(null, 0, 1f)]
    public void TheStoredTextSize_ShouldSetTheReadingScale(string? stored, int size, float scale)
    {
        // A null case stores nothing, which stands for a player who has never chosen a size.
        if (stored != null)
        {
            PlayerPreferences.Store.SetString(ComfortSettings.TextSizeKey, stored);
        }

        ComfortSettings.Apply();

        Assert.Equal(size, ComfortSettings.TextSize);
        Assert.Equal(scale, TextLabel.ReadingScale, 3);
    }

    [Theory]
    [InlineData("TextSize", new[] { "large", "larger", "normal", "large" })]
    [InlineData("ReducedMotion", new[] { "true", "false", "true", "false" })]
    [InlineData("SoundCaptions", new[] { "true", "false", "true", "false" })]
    public void AToggle_ShouldStepItsSettingRoundAndStoreEachStep(string setting, string[] stored)
    {
        var toggle = new ComfortToggle { setting = setting };
        var seen = new List<string?>();
        for (var i = 0; i < stored.Length; i++)
        {
            toggle.Step();
            // The setting's name is also its key in the store. Text size steps from normal to
            // large, larger and back to normal, so the fourth step stores "large" again.
            seen.Add(PlayerPreferences.Store.GetString(setting));
        }

        Assert.Equal(stored, seen);
        Assert.Equal(ComfortSettings.ReducedMotion, Motion.Reduced);
    }
}
