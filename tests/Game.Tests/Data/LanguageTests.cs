/*
 * Checks how a text is chosen by its key and by the language stored in the preferences. The
 * constructor writes texts for one story and a global file that has one key, Shared, in common
 * with it. Tests set the language through PlayerPrefsService or directly in the store, then read
 * texts through the story's LanguageService. Loading logs a warning for the common key, so tests
 * that compare warnings depend on when Texts is first used.
 */
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Storyleaf.Engine.Preferences;
using Storyleaf.Game.Tests.Support;
using Xunit;
using static Storyleaf.Game.Tests.Support.Stories;

namespace Storyleaf.Game.Tests.Data;

public sealed class LanguageTests : IDisposable
{
    private readonly TestWorld world = new();

    public LanguageTests()
    {
        world.WriteStoryFile(C1, S1, "languages", new
        {
            texts = new[]
            {
                Text("Duck", "A duck.", "O rață.", "Eine Ente.", "Un canard."),
                Text("Shared", "story", "poveste", "Geschichte", "histoire"),
            },
        });
        world.WriteContent("Data/global_languages.json", new
        {
            texts = new[] { Text("Shared", "shared", "comun", "gemeinsam", "partagé"), Text("Ok", "OK", "Bine", "Gut", "D'accord") },
        });
    }

    private static LanguageService Texts => LanguageServiceProvider.Instance.GetService(C1, S1);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The four texts are plain strings in the order English, Romanian, German, French, so a
    /// swapped pair would still compile.
    /// </summary>
    private static object Text(string key, string en, string ro, string de, string fr) =>
        new { key, languages = new { english = en, romanian = ro, german = de, french = fr } };

    [Fact]
    public void WithNoStoredLanguage_TextsShouldBeEnglish()
    {
        Assert.False(PlayerPrefsService.Instance.HasKeyLanguage());
        // With no key stored, GetLanguage itself supplies english.
        Assert.Equal("english", PlayerPrefsService.Instance.GetLanguage());
        Assert.Equal("A duck.", Texts.GetText("Duck"));
    }

    /// <summary>
    /// Language names match in any letter case. An unknown name falls back to English, and so does
    /// 2, which is not read as an index.
    /// </summary>
    [Theory]
    [InlineData("german", "Eine Ente.")]
    [InlineData("German", "Eine Ente.")]
    [InlineData("ROMANIAN", "O rață.")]
    [InlineData("french", "Un canard.")]
    [InlineData("klingon", "A duck.")]
    [InlineData("2", "A duck.")]
    public void TheStoredLanguage_ShouldChooseTheText(string stored, string expected)
    {
        // Goes straight to the store, under the key that SetLanguage saves to, so that names like
        // klingon are tested at the lookup.
        PlayerPreferences.Store.SetString("Language", stored);

        Assert.Equal(expected, Texts.GetText("Duck"));
    }

    [Fact]
    public void SettingTheLanguage_ShouldNotifyOnceAndTakeEffectAtTheNextLookup()
    {
        var changes = 0;
        PlayerPrefsService.Instance.LanguageChanged += (_, _) => changes++;

        PlayerPrefsService.Instance.SetLanguage("german");

        Assert.Equal(1, changes);
        Assert.Equal("Eine Ente.", Texts.GetText("Duck"));
        Assert.True(PlayerPrefsService.Instance.HasKeyLanguage());
    }

    [Fact]
    public void TheChosenLanguage_ShouldSurviveARestart()
    {
        PlayerPrefsService.Instance.SetLanguage("romanian");

        world.Restart();

        Assert.Equal("romanian", PlayerPrefsService.Instance.GetLanguage());
        Assert.Equal("{\n  \"Language\": \"romanian\"\n}", world.ReadDataFile("preferences.json").ReplaceLineEndings("\n"));
    }

    [Fact]
    public void AGlobalText_ShouldWinOverTheStorysWithOneWarning()
    {
        PlayerPrefsService.Instance.SetLanguage("french");

        // French makes the winner visible: partagé comes from the global file, histoire from the
        // story.
        Assert.Equal("partagé", Texts.GetText("Shared"));
        Assert.Equal("D'accord", Texts.GetText("Ok"));
        Assert.Equal(new[] { "Already existing language text key 'Shared' was overwritten." }, world.Logs.Warnings);
    }

    [Theory]
    [InlineData("english", "English")]
    [InlineData("german", "German")]
    public void AnUnknownKey_ShouldGiveEmptyTextAndAWarning(string language, string name)
    {
        PlayerPrefsService.Instance.SetLanguage(language);
        // Loads the texts first, so that the warning about Shared is logged and cleared before the
        // lookup being checked.
        _ = Texts;
        world.Logs.Clear();

        Assert.Equal(string.Empty, Texts.GetText("Nope"));
        Assert.Equal(new[] { $"Something went wrong: key Nope was not found for language {name}" }, world.Logs.Warnings);
    }

    [Fact]
    public void EveryStory_ShouldHoldItsOwnCopyOfTheSharedTexts()
    {
        var home = LanguageServiceProvider.Instance.GetService(C2, S2);

        // Ok comes from the global file, although this test gives the second story no texts of its
        // own. Duck stays with the first story.
        Assert.Equal("OK", home.GetText("Ok"));
        Assert.False(home.Data.ContainsKey("Duck"));
        Assert.Equal("Data/Chapter2/HomeStory/languages", home.FileStoragePath);
    }

    [Fact]
    public void ADamagedPreferencesFile_ShouldBeMovedAsideAndGiveEnglish()
    {
        // The JSON breaks off inside the value. Reading it must not throw: the file gets a new
        // name with a corrupt suffix, an error names its full path, and English applies.
        world.WriteDataFile("preferences.json", "{ \"Language\": \"germ");

        Assert.Equal("english", PlayerPrefsService.Instance.GetLanguage());
        Assert.Single(Directory.GetFiles(world.DataPath, "preferences.json.corrupt-*"));
        Assert.Contains(world.Logs.Errors, e => e.Contains(world.DataFile("preferences.json"), StringComparison.Ordinal));
    }

    [Fact]
    public void DiacriticsInTexts_ShouldArriveIntact()
    {
        PlayerPrefsService.Instance.SetLanguage("romanian");

        // The letters ț and ă lie outside ASCII, so a wrong encoding on writing or reading the
        // files would show here.
        Assert.Equal("O rață.", Texts.GetText("Duck"));
        Assert.Equal("comun", Texts.GetText("Shared"));
    }
}
