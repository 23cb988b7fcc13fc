using System.Text.Json;

namespace Plink.Platform;

/// <summary>
/// Saves integers by key in a JSON object file ({"groupStartIndex": 5}). Keys are data inside the
/// file, never file names. Every change is written through at once (saves are rare: a level's
/// start), to a temporary file in the same folder that is flushed to disk and then renamed over
/// the old one, so a crash leaves either the old save or the new one, never half of either.
/// A damaged file is moved aside as "NAME.damaged-TIME", one warning is logged, and play goes on
/// with defaults. A file that cannot be read at all (no permission) may hold good progress: it is
/// left in place and never written over, the run goes on with defaults in memory, and one warning
/// says so. A write that fails keeps the values in memory, logs a warning, and is retried
/// at the next change.
/// </summary>
public sealed class FilePrefsStore : IPrefsStore
{
    public const string DefaultFileName = "prefs.json";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private bool _loaded;
    private bool _dirty;
    private bool _writeFailureLogged;
    private bool _unreadable;

    /// <param name="folder">The data folder; created on the first write.</param>
    /// <param name="fileName">A plain file name, so a designer's test start can keep a store of its own.</param>
    public FilePrefsStore(string folder, string fileName = DefaultFileName)
    {
        path = DataFile.PathIn(folder, fileName, out string full);
        this.folder = full;
    }

    public string folder { get; }

    /// <summary>The save file.</summary>
    public string path { get; }

    /// <summary>True when the save could not be read: it is kept as it is, and this run's changes stay in memory.</summary>
    public bool unreadable
    {
        get { lock (_gate) { EnsureLoaded(); return _unreadable; } }
    }

    /// <summary>Where the last damaged file was moved, if one was found.</summary>
    public string? damagedCopy { get; private set; }

    /// <summary>Writes the bytes of the temporary file; replaced by tests to simulate a failing disk.</summary>
    internal Action<FileStream, byte[]> writeBytes = static (s, b) => s.Write(b);

    /// <summary>Reads the save's bytes; replaced by tests to simulate a file without read permission (tests may run as root).</summary>
    internal Func<string, byte[]> readBytes = File.ReadAllBytes;

    public bool TryGetInt(string key, out int value)
    {
        lock (_gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out value);
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            EnsureLoaded();
            return _values.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (_values.TryGetValue(key, out int old) && old == value && !_dirty) return;
            _values[key] = value;
            _dirty = true;
            Write();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (!_values.Remove(key) && !_dirty) return;
            _dirty = true;
            Write();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            EnsureLoaded();
            _values.Clear();
            _dirty = true;
            Write();
        }
    }

    public bool Save()
    {
        lock (_gate)
        {
            EnsureLoaded();
            return !_dirty || Write();
        }
    }

    // ---- Reading ----

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        // A temporary file left by a crash mid-write is never the save; the rename did not happen.
        DataFile.TryDelete(TempPath);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = readBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damage: the progress may be whole behind a permission. Keep it as it is.
            _unreadable = true;
            Debug.LogWarning($"the save file {path} cannot be read ({e.Message}); it is left as it is and not written over, and this run starts from default values and keeps its progress in memory only");
            return;
        }
        string? problem = Parse(bytes, _values);
        if (problem != null)
        {
            _values.Clear();
            SetAside(problem);
        }
    }

    /// <summary>Fills <paramref name="into"/>; returns what is wrong with the file, or null.</summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, int> into)
    {
        if (bytes.Length == 0) return "is empty";
        if (JsonFile.FirstInvalidUtf8(bytes) is int bad) return $"is not UTF-8 text (byte 0x{bytes[bad]:X2} at offset {bad})";
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return $"holds {doc.RootElement.ValueKind.ToString().ToLowerInvariant()} where an object of integers by key belongs";
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    return $"holds {Describe(p.Value)} for key \"{p.Name}\" where a whole number belongs";
                into[p.Name] = v;
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"is not valid JSON ({e.Message})";
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            // Whatever else the reader finds wrong with it is damage too, never a reason to stop.
            return $"is not readable as a save ({e.Message})";
        }
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.String => "a string",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.True or JsonValueKind.False => "a true/false value",
        _ => "null",
    };

    private void SetAside(string problem)
    {
        (string? target, string outcome) = DataFile.SetAside(path);
        damagedCopy = target;
        if (target == null) outcome += "; it will be replaced at the next save";
        Debug.LogWarning($"the save file {path} {problem}; {outcome}; starting from default values");
    }

    // ---- Writing ----

    private string TempPath => DataFile.TempPathOf(path);

    private bool Write()
    {
        if (_unreadable) return false;
        try
        {
            DataFile.WriteReplacing(path, Serialize(_values), writeBytes);
            _dirty = false;
            _writeFailureLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One warning per run of failures: a full disk would otherwise log on every change.
            if (!_writeFailureLogged)
            {
                _writeFailureLogged = true;
                Debug.LogWarning($"could not write the save file {path} ({e.Message}); the old save is kept and the change will be written at the next save");
            }
            return false;
        }
    }

    internal static byte[] Serialize(Dictionary<string, int> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (KeyValuePair<string, int> kv in values.OrderBy(static kv => kv.Key, StringComparer.Ordinal))
                w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

}
