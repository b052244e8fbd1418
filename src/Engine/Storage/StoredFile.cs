using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Storyleaf.Engine.Logging;

namespace Storyleaf.Engine.Storage;

/// <summary>What reading a stored file found.</summary>
public enum StoredFileState
{
    /// <summary>There is no file: the data starts empty, quietly.</summary>
    Missing,

    /// <summary>The file was read.</summary>
    Read,

    /// <summary>A folder stands where the file should be.</summary>
    Directory,

    /// <summary>Something other than a regular file (a named pipe, a device) stands there.</summary>
    NotAFile,

    /// <summary>The file is larger than any real one of its kind.</summary>
    TooLarge,

    /// <summary>The disk or the permissions refused.</summary>
    Unreadable,
}

/// <summary>
/// Reads the player's stored files (progress, preferences, caches) the one careful way: only
/// regular files are opened, never a named pipe or a device that would block or never end, and
/// never more than a cap far beyond any real file. Text drops a leading byte-order mark, and
/// JSON allows comments and trailing commas, so a file edited by hand reads like any other.
/// </summary>
public static class StoredFile
{
    /// <summary>The most a stored JSON file may hold; a real save is a few kilobytes.</summary>
    public const int MaxTextBytes = 4 * 1024 * 1024;

    /// <summary>How the game's stored JSON is parsed, whichever file it is.</summary>
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly HashSet<string> KeepPending = new(StringComparer.Ordinal);
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's bytes when it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static StoredFileState ReadBytes(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        problem = string.Empty;
        try
        {
            if (System.IO.Directory.Exists(path))
            {
                problem = "it is a folder, not a file";
                return StoredFileState.Directory;
            }

            var state = Open(path, out var handle, out problem);
            if (state != StoredFileState.Read)
            {
                return state;
            }

            using var stream = new FileStream(handle!, FileAccess.Read, bufferSize: 0);
            // Straight into an array of the file's length: a growing buffer copied out at the end
            // makes about four times a large file (a cached tune) in garbage.
            var expected = stream.Length;
            if (expected > maxBytes)
            {
                problem = $"it holds more than {maxBytes / 1024} KB";
                return StoredFileState.TooLarge;
            }

            var whole = new byte[expected];
            var got = stream.ReadAtLeast(whole, whole.Length, throwOnEndOfStream: false);
            var chunk = new byte[got < whole.Length ? 0 : 81920];
            var count = chunk.Length == 0 ? 0 : stream.Read(chunk, 0, chunk.Length);
            if (count == 0)
            {
                bytes = got == whole.Length ? whole : whole.AsSpan(0, got).ToArray();
                return StoredFileState.Read;
            }

            // It grew while being read: the rest in pieces, still within the cap.
            using var buffer = new MemoryStream();
            buffer.Write(whole, 0, got);
            do
            {
                if (buffer.Length + count > maxBytes)
                {
                    problem = $"it holds more than {maxBytes / 1024} KB";
                    return StoredFileState.TooLarge;
                }

                buffer.Write(chunk, 0, count);
            }
            while ((count = stream.Read(chunk, 0, chunk.Length)) > 0);

            bytes = buffer.ToArray();
            return StoredFileState.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return StoredFileState.Unreadable;
        }
    }

    /// <summary>
    /// The file's text, without a byte-order mark. Bytes that are not UTF-8 become U+FFFD and
    /// <paramref name="lossy"/> says so, since writing that text back would lose them.
    /// </summary>
    public static StoredFileState ReadText(string path, out string text, out bool lossy, out string problem)
    {
        text = string.Empty;
        lossy = false;
        var state = ReadBytes(path, MaxTextBytes, out var bytes, out problem);
        if (state != StoredFileState.Read)
        {
            return state;
        }

        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }

        try
        {
            text = StrictUtf8.GetString(span);
        }
        catch (DecoderFallbackException)
        {
            text = Encoding.UTF8.GetString(span);
            lossy = true;
        }

        return state;
    }

    /// <summary>
    /// Marks a file that was read with something left out (an entry that did not fit, bytes
    /// that were not text): the next write keeps the file as it was beside it, as
    /// NAME.corrupt-TIMESTAMP, so what was left out is not lost.
    /// </summary>
    public static void KeepBeforeNextWrite(string path)
    {
        lock (KeepPending)
        {
            KeepPending.Add(Path.GetFullPath(path));
        }
    }

    /// <summary>The words a warning adds when its file will be kept before the next write.</summary>
    public static string KeptNote(string path) =>
        $"the file as it is now is kept beside it as {Path.GetFileName(path)}.corrupt-TIMESTAMP before it is next saved";

    /// <summary>Before a write: copies a file marked by <see cref="KeepBeforeNextWrite"/> aside, once.</summary>
    internal static void KeepIfPending(string path)
    {
        var full = Path.GetFullPath(path);
        lock (KeepPending)
        {
            if (!KeepPending.Remove(full))
            {
                return;
            }
        }

        if (!File.Exists(full))
        {
            return;
        }

        var target = CorruptName(full);
        try
        {
            File.Copy(full, target);
            Log.Warning($"Kept '{path}' as it was, as '{Path.GetFileName(target)}', before saving over the entries it could not read.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep a copy of '{path}' before saving: {e.Message}");
        }
    }

    /// <summary>A free NAME.corrupt-TIMESTAMP name beside the file.</summary>
    internal static string CorruptName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(target) || System.IO.Directory.Exists(target); n++)
        {
            target = $"{path}.corrupt-{stamp}-{n}";
        }

        return target;
    }

    private static StoredFileState Open(string path, out SafeFileHandle? handle, out string problem)
    {
        handle = null;
        problem = string.Empty;
        if (OperatingSystem.IsLinux())
        {
            return OpenOnLinux(path, out handle, out problem);
        }

        if (!File.Exists(path))
        {
            return StoredFileState.Missing;
        }

        handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return StoredFileState.Read;
    }

    /// <summary>
    /// Opens without blocking (a named pipe with no writer would wait for ever) and asks the
    /// opened file, not the path, what it is, so nothing can be swapped in between.
    /// </summary>
    private static StoredFileState OpenOnLinux(string path, out SafeFileHandle? handle, out string problem)
    {
        handle = null;
        problem = string.Empty;
        const int readOnly = 0, noControllingTerminal = 0x100, nonBlocking = 0x800, closeOnExec = 0x80000;
        var fd = Native.open(path, readOnly | noControllingTerminal | nonBlocking | closeOnExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            const int noEntry = 2, notADirectory = 20;
            if (errno is noEntry or notADirectory)
            {
                return StoredFileState.Missing;
            }

            problem = $"the system refused to open it ({Marshal.GetPInvokeErrorMessage(errno)})";
            return StoredFileState.Unreadable;
        }

        handle = new SafeFileHandle(fd, ownsHandle: true);
        const int emptyPath = 0x1000;
        const uint typeMask = 0x1;
        const int modeOffset = 28;
        var status = new byte[256];
        if (Native.statx(fd, string.Empty, emptyPath, typeMask, status) != 0)
        {
            problem = $"its type could not be told ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})";
            handle.Dispose();
            handle = null;
            return StoredFileState.Unreadable;
        }

        var type = BitConverter.ToUInt16(status, modeOffset) & 0xF000;
        const int regular = 0x8000, folder = 0x4000, pipe = 0x1000, socket = 0xC000;
        if (type == regular)
        {
            return StoredFileState.Read;
        }

        handle.Dispose();
        handle = null;
        if (type == folder)
        {
            problem = "it is a folder, not a file";
            return StoredFileState.Directory;
        }

        problem = type switch
        {
            pipe => "it is a named pipe, not a file",
            socket => "it is a socket, not a file",
            _ => "it is a device, not a file",
        };
        return StoredFileState.NotAFile;
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
        public static extern int open(string path, int flags);

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
        public static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
    }
}
