namespace Plink.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the debug log.</summary>
public readonly record struct LogEntry(LogLevel level, string message);

/// <summary>Where log lines go: the console, a file beside the saves, a capture for tests.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>A sink that keeps every line, for tests.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();

    public IReadOnlyList<LogEntry> entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IEnumerable<string> messages => entries.Select(e => e.message);

    public IEnumerable<string> Of(LogLevel level) => entries.Where(e => e.level == level).Select(e => e.message);

    public void Write(in LogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}

/// <summary>
/// Writes lines to standard error with their level. By default only warnings and errors: the
/// game's own log lines belong in the log file, and a player's console stays quiet.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>The least level written; <see cref="LogLevel.Info"/> writes every line (--verbose).</summary>
    public LogLevel minimum { get; init; } = LogLevel.Warning;

    public void Write(in LogEntry entry)
    {
        if (entry.level < minimum) return;
        string prefix = entry.level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + entry.message);
    }
}

/// <summary>The debug log. Messages are plain text; the game quotes several of its own exactly.</summary>
public static class Debug
{
    private static ILogSink[] _sinks = [];
    private static readonly object Gate = new();

    /// <summary>Adds a sink; returns it so a test can remove it again.</summary>
    public static T AddSink<T>(T sink) where T : ILogSink
    {
        lock (Gate) _sinks = [.. _sinks, sink];
        return sink;
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    private static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        ILogSink[] sinks = _sinks;
        foreach (ILogSink s in sinks)
        {
            try { s.Write(entry); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }
}
