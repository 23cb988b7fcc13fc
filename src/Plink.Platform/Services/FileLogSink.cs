using System.Globalization;
using System.Text;

namespace Plink.Platform;

/// <summary>
/// Writes the debug log to "plink.log" beside the saves. A log over about 1 MB at start is kept
/// as "plink.log.1" and a new one begun. A line is only copied into a buffer on the game thread;
/// a writer thread of the sink's own puts the buffer in the file when a frame ends, at once for a
/// warning or an error, and everything is written before exit or when the game fails (see
/// <see cref="Debug.Flush"/>). A full disk or a missing folder never stops the game: lines that
/// cannot be written are dropped.
/// </summary>
public sealed class FileLogSink : ILogSpanSink, IBufferedLogSink, IDisposable
{
    public const string DefaultFileName = "plink.log";
    public const long DefaultRotateBytes = 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(false);

    // _gate guards the buffer the game thread fills; _fileGate the file and the buffer being written.
    private readonly object _gate = new();
    private readonly object _fileGate = new();
    private byte[] _filling = new byte[16 * 1024];
    private int _filled;
    private byte[] _writing = new byte[16 * 1024];
    private FileStream? _stream;
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread? _writer;
    private volatile bool _closed;
    private int _dropped;

    public FileLogSink(string folder, string fileName = DefaultFileName, long rotateBytes = DefaultRotateBytes)
    {
        path = Path.Combine(Path.GetFullPath(folder), fileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > rotateBytes) File.Move(path, path + ".1", overwrite: true);
            _stream = Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            openError = e.Message;
            _stream = null;
            return;
        }
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "plink log writer" };
        _writer.Start();
    }

    public string path { get; }

    /// <summary>Why the file could not be opened; null when it is being written.</summary>
    public string? openError { get; }

    /// <summary>Lines that could not be written (full disk, closed file).</summary>
    public int droppedLines => Volatile.Read(ref _dropped);

    private static FileStream Open(string path) =>
        new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);

    public void Write(in LogEntry entry) => Write(entry.level, entry.message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (_stream == null || _closed)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        Span<char> head = stackalloc char[40];
        DateTime.UtcNow.TryFormat(head, out int n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        string name = level switch { LogLevel.Warning => " warning: ", LogLevel.Error => " error: ", _ => " info: " };
        name.AsSpan().CopyTo(head[n..]);
        n += name.Length;
        lock (_gate)
        {
            int need = n + Utf8.GetMaxByteCount(message.Length) + 1;
            if (_filling.Length - _filled < need) Array.Resize(ref _filling, Math.Max(_filling.Length * 2, _filled + need));
            _filled += Utf8.GetBytes(head[..n], _filling.AsSpan(_filled));
            _filled += Utf8.GetBytes(message, _filling.AsSpan(_filled));
            _filling[_filled++] = (byte)'\n';
        }
        // A warning or an error may be the last thing the game says: out at once.
        if (level != LogLevel.Info && _writer != null) _wake.Set();
    }

    public void EndOfFrame()
    {
        if (_filled > 0 && _writer != null && !_closed) _wake.Set();
    }

    public void Flush() => WriteOut();

    private void WriterLoop()
    {
        while (!_closed)
        {
            _wake.WaitOne();
            WriteOut();
        }
    }

    /// <summary>Swaps the buffers and writes what the game thread filled; on a failure the lines are counted as dropped and the file opened again.</summary>
    private void WriteOut()
    {
        lock (_fileGate)
        {
            int count;
            lock (_gate)
            {
                (_filling, _writing) = (_writing, _filling);
                count = _filled;
                _filled = 0;
            }
            if (count == 0 || _stream == null) return;
            try
            {
                _stream.Write(_writing, 0, count);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                Interlocked.Add(ref _dropped, _writing.AsSpan(0, count).Count((byte)'\n'));
                Reopen();
            }
        }
    }

    private void Reopen()
    {
        try { _stream?.Dispose(); }
        catch (IOException) { }
        try { _stream = Open(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _stream = null;
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _wake.Set();
        _writer?.Join(2000);
        WriteOut();
        lock (_fileGate)
        {
            try { _stream?.Dispose(); }
            catch (IOException) { }
            _stream = null;
        }
        _wake.Dispose();
    }
}
