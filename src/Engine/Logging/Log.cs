namespace Storyleaf.Engine.Logging;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc);

/// <summary>Receives every log entry. Sinks are called under the log's lock, one entry at a time.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The one log of the process. Messages go to the console (unless turned off) and to every
/// added sink, such as the log file or a test's capture. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<ILogSink> Sinks = new();

    /// <summary>Write entries to standard error as well. On by default.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Entries below this level are dropped everywhere.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        var entry = new LogEntry(level, message, DateTime.UtcNow);
        lock (Gate)
        {
            if (ConsoleEnabled)
            {
                Console.Error.WriteLine(Format(entry));
            }

            foreach (var sink in Sinks)
            {
                sink.Write(entry);
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            Sinks.Remove(sink);
        }
    }

    /// <summary>Collects every entry until the returned capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        AddSink(capture);
        return capture;
    }

    public static string Format(in LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        return $"{entry.TimeUtc:HH:mm:ss.fff} {level} {entry.Message}";
    }
}

/// <summary>Entries written while it was attached; meant for tests and the debug overlay.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message);

    public IReadOnlyList<string> Infos => Messages(LogLevel.Info).ToList();

    public IReadOnlyList<string> Warnings => Messages(LogLevel.Warning).ToList();

    public IReadOnlyList<string> Errors => Messages(LogLevel.Error).ToList();

    public void Write(in LogEntry entry)
    {
        lock (entries)
        {
            entries.Add(entry);
        }
    }

    public void Clear()
    {
        lock (entries)
        {
            entries.Clear();
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>Appends entries to a text file; the previous run's file is kept as NAME.previous.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter? writer;

    public FileLogSink(string path)
    {
        Path = path;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            if (File.Exists(path))
            {
                File.Move(path, path + ".previous", overwrite: true);
            }

            writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read))
            {
                AutoFlush = true,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only data folder must not stop the game; the console still has the log.
            Console.Error.WriteLine($"Could not open the log file '{path}': {e.Message}");
        }
    }

    public string Path { get; }

    public void Write(in LogEntry entry) => writer?.WriteLine(Log.Format(entry));

    public void Dispose() => writer?.Dispose();
}
