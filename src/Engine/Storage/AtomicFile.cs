using Storyleaf.Engine.Logging;

namespace Storyleaf.Engine.Storage;

/// <summary>
/// Whole-file writes that a crash cannot tear: the bytes go to a temporary file in the same
/// folder, are flushed to disk, and the temporary file is renamed over the old one. A reader
/// sees either the old file or the new one, never a mix.
/// </summary>
public static class AtomicFile
{
    public const string TemporarySuffix = ".tmp";

    /// <summary>Writes the bytes; logs an error and returns false when the disk refuses.</summary>
    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, ReadOnlySpan<byte>.Empty);

    /// <summary>Writes <paramref name="head"/> and then <paramref name="body"/> as one file, without joining them in memory first.</summary>
    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> head, ReadOnlySpan<byte> body)
    {
        var temporary = path + TemporarySuffix;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // A leftover of a killed run is removed, and the temporary file is always made new:
            // an existing one (or a link planted in its place) is never written through.
            if (File.Exists(temporary) || new FileInfo(temporary).LinkTarget != null)
            {
                File.Delete(temporary);
            }

            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(head);
                stream.Write(body);
                stream.Flush(flushToDisk: true);
            }

            StoredFile.KeepIfPending(path);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write '{path}': {e.Message}");
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary>Deletes the file if it exists; logs an error and returns false when it cannot.</summary>
    public static bool Delete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not delete '{path}': {e.Message}");
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the next successful write replaces it.
        }
    }
}
