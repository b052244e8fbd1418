using System.Text;
using System.Text.Json;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Storage;

namespace Storyleaf.Engine.Preferences;

/// <summary>A small persistent store of string values by key.</summary>
public interface IPreferencesStore
{
    bool HasKey(string key);

    /// <summary>The stored value, or <paramref name="defaultValue"/> when the key is absent.</summary>
    string? GetString(string key, string? defaultValue = null);

    /// <summary>Stores the value and saves the store before returning.</summary>
    void SetString(string key, string value);

    void DeleteKey(string key);
}

/// <summary>
/// Preferences kept as one flat JSON object of strings, rewritten atomically on every change.
/// A damaged file is moved aside and the store starts empty; a value that is not a string is
/// skipped with a warning.
/// </summary>
public sealed class FilePreferencesStore : IPreferencesStore
{
    public const string DefaultFileName = "preferences.json";

    // A plain dictionary, sorted only when written: the sorted one's code is compiled at start
    // (it is not among the runtime's ready-made ones), on the way to the first frame.
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public FilePreferencesStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string? GetString(string key, string? defaultValue = null) =>
        values.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetString(string key, string value)
    {
        values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Save();
        }
    }

    private void Save()
    {
        var text = JsonFile.Serialize(new SortedDictionary<string, string>(values, StringComparer.Ordinal));
        AtomicFile.WriteAllBytes(FilePath, Encoding.ASCII.GetBytes(text));
    }

    private void Load()
    {
        values.Clear();
        var state = StoredFile.ReadText(FilePath, out var text, out var lossy, out var problem);
        switch (state)
        {
            case StoredFileState.Missing:
                return;
            case StoredFileState.Read:
                break;
            case StoredFileState.Directory:
                Log.Error($"Could not read '{FilePath}': {problem}. Starting with empty preferences.");
                return;
            default:
                Log.Error($"Could not read '{FilePath}': {problem}. Starting with empty preferences.");
                JsonFile.MoveAside(FilePath);
                return;
        }

        try
        {
            using var document = JsonDocument.Parse(text, StoredFile.DocumentOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold an object");
            }

            var skipped = false;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String)
                {
                    values[property.Name] = property.Value.GetString()!;
                }
                else
                {
                    skipped = true;
                    Log.Warning($"Skipped the preference '{property.Name}' of '{FilePath}': its value is not a string; {StoredFile.KeptNote(FilePath)}.");
                }
            }

            if (lossy)
            {
                Log.Warning($"Some bytes of '{FilePath}' are not text and read as '\ufffd'; {StoredFile.KeptNote(FilePath)}.");
            }

            if (skipped || lossy)
            {
                StoredFile.KeepBeforeNextWrite(FilePath);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"The file '{FilePath}' is damaged ({e.Message}). Starting with empty preferences.");
            values.Clear();
            JsonFile.MoveAside(FilePath);
        }
    }
}

/// <summary>A store that forgets everything at exit; for tests and tools.</summary>
public sealed class MemoryPreferencesStore : IPreferencesStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => values.ContainsKey(key);

    public string? GetString(string key, string? defaultValue = null) =>
        values.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetString(string key, string value) => values[key] = value;

    public void DeleteKey(string key) => values.Remove(key);
}

/// <summary>The process's preferences; by default the file in the per-user config folder.</summary>
public static class PlayerPreferences
{
    private static IPreferencesStore? store;

    public static IPreferencesStore Store
    {
        get => store ??= new FilePreferencesStore(UserFolders.ConfigFile(FilePreferencesStore.DefaultFileName));
        set => store = value;
    }

    /// <summary>Forgets the current store, so the next use opens the file again.</summary>
    public static void Reset() => store = null;
}
