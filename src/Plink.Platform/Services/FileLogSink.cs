using System.Globalization;
using System.Text;

namespace Plink.Platform;

/// <summary>
/// Writes the debug log to "plink.log" beside the saves. A log over about 1 MB at start is kept
/// as "plink.log.1" and a new one begun. A full disk or a missing folder never stops the game:
/// lines that cannot be written are dropped.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "plink.log";
    public const long DefaultRotateBytes = 1024 * 1024;

    private readonly object _gate = new();
    private StreamWriter? _writer;

    public FileLogSink(string folder, string fileName = DefaultFileName, long rotateBytes = DefaultRotateBytes)
    {
        path = Path.Combine(Path.GetFullPath(folder), fileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > rotateBytes) File.Move(path, path + ".1", overwrite: true);
            var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            openError = e.Message;
            _writer = null;
        }
    }

    public string path { get; }

    /// <summary>Why the file could not be opened; null when it is being written.</summary>
    public string? openError { get; }

    /// <summary>Lines that could not be written (full disk, closed file).</summary>
    public int droppedLines { get; private set; }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_writer == null)
            {
                droppedLines++;
                return;
            }
            string level = entry.level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
            string stamp = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            try
            {
                _writer.WriteLine($"{stamp} {level}: {entry.message}");
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                droppedLines++;
                // The writer keeps what it could not flush; drop it so the next line is not stuck behind it.
                DiscardBuffer();
            }
        }
    }

    private void DiscardBuffer()
    {
        try
        {
            StreamWriter? old = _writer;
            _writer = null;
            old?.BaseStream.Dispose();
            var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _writer = null;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _writer?.Dispose(); }
            catch (IOException) { }
            _writer = null;
        }
    }
}
