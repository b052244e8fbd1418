/*
 * Checks sounds that play once or repeatedly, a volume fade, and the choice of the first language,
 * all in an entered test room. Sound builds the source and its manager on one object, and running
 * a frame lets their start logic act. The silent flag and the language override are static, so
 * Dispose resets them for the tests that follow.
 */
using Assets.Scripts.GameController.MyPlayerPrefs;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Platform;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.RoomPlay;

public sealed class AudioAndLanguageTests : IDisposable
{
    private readonly RoomWorld room = new();

    public AudioAndLanguageTests()
    {
        AudioDevice.Silent = true;
        room.Enter();
    }

    public void Dispose()
    {
        AudioDevice.Silent = false;
        SystemLanguage.Override = null;
        room.Dispose();
    }

    private (SoundManager Manager, SoundSource Source) Sound(bool canRepeat, bool playOnStart, string key = "")
    {
        var holder = room.Add("Sound");
        var source = holder.AddComponent(new SoundSource { clip = new AudioClip("beep", new byte[8820], 44100, 1) });
        var manager = holder.AddComponent(new SoundManager { CanRepeat = canRepeat, CanPlayOnStart = playOnStart, environmentKey = key });
        return ((SoundManager)manager, (SoundSource)source);
    }

    [Fact]
    public void AOnceOnlySound_ShouldPlayOnTheFirstVisitOnly()
    {
        var (_, first) = Sound(canRepeat: false, playOnStart: true, key: "WardMusicBox");
        room.Frames(1);
        Assert.Equal(1, first.PlayCount);
        Assert.Contains("\"Sound Played\"", room.World.ReadDataFile("Chapter1/HospitalStory/environment_storage.json"), StringComparison.Ordinal);

        // The new scene has new objects, so only the stored record can tell the second sound that
        // it has been played.
        room.Loop.NewScene("Again");
        var (manager, second) = Sound(canRepeat: false, playOnStart: true, key: "WardMusicBox");
        room.Frames(1);
        // An explicit request is refused as well, not just the play on start.
        manager.PlaySound();

        Assert.Equal(0, second.PlayCount);
    }

    [Fact]
    public void ARepeatingSound_ShouldPlayEveryTimeAndStoreNothing()
    {
        var (manager, source) = Sound(canRepeat: true, playOnStart: false);
        room.Frames(1);

        manager.PlaySound();
        manager.PlaySound();

        Assert.Equal(2, source.PlayCount);
        Assert.False(File.Exists(room.World.DataFile("Chapter1/HospitalStory/environment_storage.json")));
    }

    [Fact]
    public void AFade_ShouldStepTowardsTheTargetEachFrame()
    {
        var (manager, source) = Sound(canRepeat: true, playOnStart: false);
        source.Volume = 0f;
        var volumes = new List<float>();
        // This step sets the frame time to 0.5 seconds before the fade begins. The routine takes
        // its first step inside StartRoutine, so the first sample is already 0.5 / 2 = 0.25.
        room.Loop.Step(0.5f);

        manager.StartRoutine(FadeInAudio.StartFade(source, 2f, 1f));
        volumes.Add(source.Volume);
        for (var i = 0; i < 4; i++)
        {
            room.Loop.Step(0.5f);
            volumes.Add(source.Volume);
        }

        // Quarters are exact as floats, so no tolerance is needed. The last sample shows that the
        // volume stays at the target.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 1f }, volumes);
    }

    /// <summary>
    /// Spanish falls back to English here, and in the last case the player's choice wins over the
    /// system's language.
    /// </summary>
    [Theory]
    [InlineData("de", null, "german")]
    [InlineData("es", null, "english")]
    [InlineData("ro", null, "romanian")]
    [InlineData("fr", null, "french")]
    [InlineData("de", "french", "french")]
    public void TheFirstLanguage_ShouldComeFromTheSystemUnlessChosen(string system, string? chosen, string expected)
    {
        // The override must be in place before the setup behaviour starts, since that is when the
        // language is settled.
        SystemLanguage.Override = system;
        if (chosen != null)
        {
            PlayerPrefsService.Instance.SetLanguage(chosen);
        }

        room.Add("Setup").AddComponent<LanguageSetupBehaviour>();
        room.Frames(1);

        Assert.Equal(expected, PlayerPrefsService.Instance.GetLanguage());
    }
}
