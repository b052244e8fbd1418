using System.Text.Json.Serialization;

namespace Assets.Scripts.GameController.EnvironmentStorageData;

/// <summary>The environment file: the story's scene state as key and value strings.</summary>
public sealed class EnvironmentFileJSON
{
    public List<EnvironmentEntryJSON> entries = new();
}

public sealed class EnvironmentEntryJSON
{
    [JsonRequired]
    public string key = string.Empty;

    [JsonRequired]
    public string value = string.Empty;
}

/// <summary>
/// State of a story's scene objects that is not a checkpoint (piece positions, open doors,
/// sounds already played), mirrored in "C/S/environment_storage.json". The components that
/// write a key own its format; the storage does not interpret values.
/// </summary>
public sealed class EnvironmentStorage : ProgressRepository<EnvironmentFileJSON>
{
    private readonly OrderedDictionary<string, string> data = new();

    public EnvironmentStorage(string fileStoragePath)
        : base(fileStoragePath) => LoadData();

    public IReadOnlyDictionary<string, string> Entries => data;

    /// <summary>The stored value, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public string? Get(string key, string? defaultValue) => data.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>Stores the value and rewrites the file, also when the value is unchanged.</summary>
    public void Set(string key, string value)
    {
        data[key] = value;
        WriteToFile();
    }

    public override void LoadData()
    {
        data.Clear();
        foreach (var element in ReadFromFile().entries)
        {
            data[element.key] = element.value;
        }
    }

    public override EnvironmentFileJSON DataToJson() => new()
    {
        entries = data.Select(entry => new EnvironmentEntryJSON { key = entry.Key, value = entry.Value }).ToList(),
    };

    public void Reset() => DeleteFileAndReload();
}

public sealed class EnvironmentStorageProvider : StoryProvider<EnvironmentStorageProvider, EnvironmentStorage>
{
    public void CreateStorage(string chapterFolder, string storyFolder) =>
        Store(chapterFolder, storyFolder, new EnvironmentStorage(
            StoryFiles.Progress(chapterFolder, storyFolder, "environment_storage.json")));

    public EnvironmentStorage GetStorage(string chapter, string story) => Lookup(chapter, story);

    protected override void Create(string chapterFolder, string storyFolder) => CreateStorage(chapterFolder, storyFolder);
}
