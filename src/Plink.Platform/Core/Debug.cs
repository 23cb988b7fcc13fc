using System.Runtime.CompilerServices;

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

/// <summary>
/// A sink that takes a line as characters: a line formatted into a reused buffer (an
/// interpolated <see cref="Debug.Log(ref LogLine)"/>, a number) reaches it without a string made.
/// </summary>
public interface ILogSpanSink : ILogSink
{
    void Write(LogLevel level, ReadOnlySpan<char> message);
}

/// <summary>A sink that holds lines and writes them out later: told at every frame end, and flushed at exit or a crash.</summary>
public interface IBufferedLogSink
{
    /// <summary>The frame is over: hand what is held to the writer (without waiting for it).</summary>
    void EndOfFrame();

    /// <summary>Writes everything held now, on the calling thread.</summary>
    void Flush();
}

/// <summary>
/// An interpolated log line, formatted as string interpolation formats it but into a pooled
/// buffer, so a line such as <c>$"timer:{t}"</c> allocates nothing.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    private DefaultInterpolatedStringHandler _inner;

    public LogLine(int literalLength, int formattedCount) => _inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount);

    public void AppendLiteral(string value) => _inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);

    // Numbers format on the stack: the shared generic path boxes them until the JIT has optimised it.
    public void AppendFormatted(float value)
    {
        Span<char> text = stackalloc char[32];
        if (value.TryFormat(text, out int n)) _inner.AppendFormatted(text[..n]);
        else _inner.AppendFormatted<float>(value);
    }

    public void AppendFormatted(double value)
    {
        Span<char> text = stackalloc char[32];
        if (value.TryFormat(text, out int n)) _inner.AppendFormatted(text[..n]);
        else _inner.AppendFormatted<double>(value);
    }

    public void AppendFormatted(int value)
    {
        Span<char> text = stackalloc char[16];
        if (value.TryFormat(text, out int n)) _inner.AppendFormatted(text[..n]);
        else _inner.AppendFormatted<int>(value);
    }
    public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => _inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => _inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => _inner.AppendFormatted(value);
    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => _inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);
    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => _inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => _inner.AppendFormatted(value, alignment, format);

    internal readonly ReadOnlySpan<char> Text => _inner.Text;

    internal void Clear() => _inner.Clear();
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
public sealed class ConsoleLogSink : ILogSpanSink
{
    /// <summary>The least level written; <see cref="LogLevel.Info"/> writes every line (--verbose).</summary>
    public LogLevel minimum { get; init; } = LogLevel.Warning;

    public void Write(in LogEntry entry)
    {
        if (entry.level < minimum) return;
        string prefix = entry.level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + entry.message);
    }

    // Lines below the minimum are passed by without a string made for them.
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (level >= minimum) Write(new LogEntry(level, message.ToString()));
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

    public static void Log(string? message) => Write(LogLevel.Info, message ?? "Null");
    public static void LogWarning(string? message) => Write(LogLevel.Warning, message ?? "Null");
    public static void LogError(string? message) => Write(LogLevel.Error, message ?? "Null");

    /// <summary>A number, written as its text without a string made for it.</summary>
    public static void Log(int value)
    {
        Span<char> text = stackalloc char[11];
        value.TryFormat(text, out int n);
        Write(LogLevel.Info, null, text[..n]);
    }

    public static void Log([InterpolatedStringHandlerArgument] ref LogLine line) => Write(LogLevel.Info, ref line);
    public static void LogWarning([InterpolatedStringHandlerArgument] ref LogLine line) => Write(LogLevel.Warning, ref line);
    public static void LogError([InterpolatedStringHandlerArgument] ref LogLine line) => Write(LogLevel.Error, ref line);

    /// <summary>Hands what buffered sinks hold to their writers; the engine calls it when a frame ends.</summary>
    public static void EndOfFrame()
    {
        ILogSink[] sinks = _sinks;
        foreach (ILogSink s in sinks)
            if (s is IBufferedLogSink b) b.EndOfFrame();
    }

    /// <summary>Writes out everything buffered sinks hold, on this thread (at exit, or when the game fails).</summary>
    public static void Flush()
    {
        ILogSink[] sinks = _sinks;
        foreach (ILogSink s in sinks)
        {
            try { if (s is IBufferedLogSink b) b.Flush(); }
            catch (IOException) { }
        }
    }

    static Debug()
    {
        // The last lines before an exit or a crash are the ones most needed.
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Flush();
        AppDomain.CurrentDomain.UnhandledException += static (_, _) => Flush();
    }

    private static void Write(LogLevel level, ref LogLine line)
    {
        try { Write(level, null, line.Text); }
        finally { line.Clear(); }
    }

    private static void Write(LogLevel level, string message) => Write(level, message, message);

    /// <summary>One line to every sink: as characters where a sink takes them, else as a string (made once, when first needed).</summary>
    private static void Write(LogLevel level, string? message, ReadOnlySpan<char> text)
    {
        ILogSink[] sinks = _sinks;
        foreach (ILogSink s in sinks)
        {
            try
            {
                if (s is ILogSpanSink span) span.Write(level, text);
                else s.Write(new LogEntry(level, message ??= text.ToString()));
            }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }
}
