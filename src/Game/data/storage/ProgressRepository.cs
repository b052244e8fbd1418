using Storyleaf.Engine.Storage;

namespace Assets.Scripts.GameController;

/// <summary>
/// A store of the player's data that mirrors one JSON file under the persistent data folder.
/// The file is read once when the repository is made and rewritten whole, atomically, on every
/// change. A damaged file is moved aside and the store starts empty.
/// </summary>
/// <typeparam name="TFile">The record the file holds.</typeparam>
public abstract class ProgressRepository<TFile>
    where TFile : class, new()
{
    protected ProgressRepository(string fileStoragePath) => FileStoragePath = fileStoragePath;

    /// <summary>The file's path relative to the data folder, parts joined with "/".</summary>
    public string FileStoragePath { get; }

    /// <summary>The file's path on disk.</summary>
    public string FullPath => UserFolders.DataFile(FileStoragePath);

    public bool FileExists() => File.Exists(FullPath);

    /// <summary>The stored record; an empty one when there is no file (or it was damaged).</summary>
    public TFile ReadFromFile() => JsonFile.Read<TFile>(FullPath);

    /// <summary>Writes <see cref="DataToJson"/> pretty-printed, as ASCII, creating missing folders.</summary>
    public void WriteToFile() => JsonFile.Write(FullPath, DataToJson());

    /// <summary>Replaces the in-memory data by the file's content.</summary>
    public abstract void LoadData();

    /// <summary>The in-memory data as the file record, in enumeration order.</summary>
    public abstract TFile DataToJson();

    /// <summary>Deletes the file and reloads, which leaves the store empty.</summary>
    protected void DeleteFileAndReload()
    {
        AtomicFile.Delete(FullPath);
        LoadData();
    }
}

/// <summary>Reads a built-in content resource into its record.</summary>
public static class ContentResource
{
    /// <summary>
    /// The parsed resource, or an empty record (after an error) when it is missing or malformed:
    /// the game goes on without that content instead of stopping.
    /// </summary>
    public static TFile Read<TFile>(string resourcePath)
        where TFile : class, new()
    {
        var text = Storyleaf.Engine.Content.Resources.LoadText(resourcePath);
        if (text == null)
        {
            return new TFile();
        }

        if (JsonFile.TryParse<TFile>(text, resourcePath, out var record, out var problem))
        {
            return record;
        }

        Storyleaf.Engine.Logging.Log.Error($"The resource '{resourcePath}' is malformed ({problem}).");
        return record;
    }
}
