/*
 * Supplies a story's texts in the language the player chose. The repository merges the story's
 * text resource with the shared one into a single table that maps a key to its text per language.
 * The language is read from the preferences on each lookup, so a changed preference takes effect
 * without a reload. The service forwards to the repository and adds a key check that logs nothing,
 * and the providers build both for a chapter and story folder.
 */
using System.Text.Json.Serialization;
using Assets.Scripts.GameController.MyPlayerPrefs;
using Storyleaf.Engine.Logging;

namespace Assets.Scripts.GameController.Languages;

/// <summary>
/// Member names are matched with the stored preference, so renaming one makes saved choices of it
/// fall back to English. English must stay 0, the value that results when no name matches. A new
/// member also needs a field in LanguageJSON and an entry in GenerateDataFromRaw, or GetText throws
/// for that language.
/// </summary>
public enum Language
{
    English = 0,
    Romanian = 1,
    German = 2,
    French = 3,
}

/// <summary>A text resource (a story's or the shared one).</summary>
public sealed class LanguageParentJSON
{
    public List<TextJSON> texts = new();
}

public sealed class TextJSON
{
    [JsonRequired]
    public string key = string.Empty;

    [JsonRequired]
    public LanguageJSON languages = new();
}

/// <summary>
/// No field is required, so a translation left out of the resource loads as an empty string, and
/// GetText returns it without a warning.
/// </summary>
public sealed class LanguageJSON
{
    public string english = string.Empty;
    public string romanian = string.Empty;
    public string german = string.Empty;
    public string french = string.Empty;
}

/// <summary>A story's texts together with the shared texts, in all four languages.</summary>
public sealed class LanguageRepository
{
    /// <summary>
    /// Each inner dictionary is filled with all four languages, which lets GetText index it without
    /// a check.
    /// </summary>
    private readonly Dictionary<string, Dictionary<Language, string>> data = new();

    public LanguageRepository(string fileStoragePath, string globalStoragePath)
    {
        FileStoragePath = fileStoragePath;
        GlobalStoragePath = globalStoragePath;
        LoadFromFile(fileStoragePath, globalStoragePath);
    }

    public string FileStoragePath { get; }

    public string GlobalStoragePath { get; }

    public IReadOnlyDictionary<string, Dictionary<Language, string>> Data => data;

    /// <summary>The language stored in the preferences; English when none (or an unknown one) is stored.</summary>
    public static Language ChosenLanguage
    {
        get
        {
            // Names only: Enum.TryParse would also take "2" for German.
            var stored = PlayerPrefsService.Instance.GetLanguage();
            // A stored "german" matches German. Null or "Italian" matches nothing, and
            // FirstOrDefault then returns the enum's zero value, English.
            return Enum.GetValues<Language>().FirstOrDefault(
                language => string.Equals(language.ToString(), stored, StringComparison.OrdinalIgnoreCase));
        }
    }

    public void LoadFromFile(string resourcePath, string globalResourcePath)
    {
        // Both resources are read before the table is cleared, so an exception while reading
        // leaves the earlier texts in place.
        var story = ContentResource.Read<LanguageParentJSON>(resourcePath);
        var global = ContentResource.Read<LanguageParentJSON>(globalResourcePath);
        data.Clear();
        // Shared texts come last, so they win over a story text with the same key.
        GenerateDataFromRaw(story);
        GenerateDataFromRaw(global);
    }

    /// <summary>The key's text in the chosen language; empty (after a warning) for an unknown key.</summary>
    public string GetText(string key)
    {
        // Read before the lookup, because the warning for an unknown key names the language too.
        var language = ChosenLanguage;
        if (data.TryGetValue(key, out var texts))
        {
            return texts[language];
        }

        Log.Warning(string.Format("Something went wrong: key {0} was not found for language {1}", key, language));
        return string.Empty;
    }

    /// <summary>
    /// Adds to what the table already holds, so the order of the calls decides which text wins.
    /// </summary>
    private void GenerateDataFromRaw(LanguageParentJSON raw)
    {
        foreach (var text in raw.texts)
        {
            var texts = new Dictionary<Language, string>
            {
                [Language.English] = text.languages.english,
                [Language.Romanian] = text.languages.romanian,
                [Language.German] = text.languages.german,
                [Language.French] = text.languages.french,
            };
            // Catches a key repeated within one resource as well as a story key replaced by a
            // shared one. The whole entry is replaced: if the later one has only English, the
            // earlier German text is lost too.
            if (data.ContainsKey(text.key))
            {
                Log.Warning("Already existing language text key '" + text.key + "' was overwritten.");
            }

            data[text.key] = texts;
        }
    }
}

public sealed class LanguageService
{
    private readonly LanguageRepository repository;

    public LanguageService(LanguageRepository repository) => this.repository = repository;

    public IReadOnlyDictionary<string, Dictionary<Language, string>> Data => repository.Data;

    public string FileStoragePath => repository.FileStoragePath;

    public string GetText(string key) => repository.GetText(key);

    /// <summary>Whether the key has a text (without the warning an unknown key brings).</summary>
    public bool HasText(string key) => repository.Data.ContainsKey(key);
}

public sealed class LanguageRepositoryProvider : StoryProvider<LanguageRepositoryProvider, LanguageRepository>
{
    /// <summary>
    /// The same path goes to each story's repository, so every repository reads the shared texts
    /// itself and holds its own table of them.
    /// </summary>
    public const string GlobalLanguagesPath = "Data/global_languages";

    public void CreateRepo(string chapterFolder, string storyFolder) =>
        Store(chapterFolder, storyFolder, new LanguageRepository(
            StoryFiles.Resource(chapterFolder, storyFolder, "languages"), GlobalLanguagesPath));

    public LanguageRepository GetRepository(string chapter, string story) => Lookup(chapter, story);

    protected override void Create(string chapterFolder, string storyFolder) => CreateRepo(chapterFolder, storyFolder);
}

/// <summary>
/// The service keeps no texts, so it takes the repository of the same chapter and story when it is
/// built.
/// </summary>
public sealed class LanguageServiceProvider : StoryProvider<LanguageServiceProvider, LanguageService>
{
    public void CreateService(string chapterFolder, string storyFolder) =>
        Store(chapterFolder, storyFolder, new LanguageService(
            LanguageRepositoryProvider.Instance.GetRepository(chapterFolder, storyFolder)));

    public LanguageService GetService(string chapter, string story) => Lookup(chapter, story);

    protected override void Create(string chapterFolder, string storyFolder) => CreateService(chapterFolder, storyFolder);
}
