using System.Text;
using System.Text.Json;

namespace Plink.Platform;

/// <summary>
/// The settings file ("settings.json" beside the saves). Reading never fails: each field that is
/// missing, of the wrong kind or out of range takes its default, the others keep what the file
/// says, and one warning names every field that fell back. A file that is not a JSON object at
/// all is moved aside ("NAME.damaged-TIME") so nothing the player had is lost. Writing goes to a
/// temporary file in the same folder that is flushed and renamed over the old one, so a crash
/// leaves the old settings or the new ones, never half of either.
/// </summary>
public sealed class SettingsFile
{
    public const string DefaultFileName = "settings.json";

    private static readonly string[] FieldNames =
        ["masterVolume", "musicVolume", "effectsVolume", "mute", "fullScreen", "windowWidth", "windowHeight", "language", "pauseOnFocusLoss"];

    private bool _writeFailureLogged;

    public SettingsFile(string folder, string fileName = DefaultFileName)
    {
        path = DataFile.PathIn(folder, fileName, out string full);
        this.folder = full;
    }

    public string folder { get; }

    public string path { get; }

    private string TempPath => DataFile.TempPathOf(path);

    /// <summary>The settings in the file, with defaults for whatever it lacks or holds wrongly; no file gives the defaults silently.</summary>
    public GameSettings Read()
    {
        var s = new GameSettings();
        DataFile.TryDelete(TempPath); // a write cut short by a crash: the rename never happened
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return s;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"the settings file {path} could not be read ({e.Message}); using the default settings");
            return s;
        }

        // Checked first: the reader would stop at a text it cannot decode, not refuse it.
        if (JsonFile.FirstInvalidUtf8(bytes) is int bad)
        {
            SetAside(s, $"is not UTF-8 text (byte 0x{bytes[bad]:X2} at offset {bad})");
            return s;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            SetAside(s, bytes.Length == 0 ? "is empty" : "is not valid JSON");
            return s;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside(s, "does not hold an object of settings");
                return s;
            }
            var fallen = new List<string>();
            JsonElement root = doc.RootElement;
            s.masterVolume = Volume(root, "masterVolume", s.masterVolume, fallen);
            s.musicVolume = Volume(root, "musicVolume", s.musicVolume, fallen);
            s.effectsVolume = Volume(root, "effectsVolume", s.effectsVolume, fallen);
            s.mute = Flag(root, "mute", s.mute, fallen);
            s.fullScreen = Flag(root, "fullScreen", s.fullScreen, fallen);
            s.windowWidth = Side(root, "windowWidth", s.windowWidth, fallen);
            s.windowHeight = Side(root, "windowHeight", s.windowHeight, fallen);
            s.language = Language(root, "language", s.language, fallen);
            s.pauseOnFocusLoss = Flag(root, "pauseOnFocusLoss", s.pauseOnFocusLoss, fallen);
            if (fallen.Count > 0)
                Debug.LogWarning($"the settings file {path} has {string.Join(", ", fallen)}; those settings use their defaults, the others are kept");
        }
        return s;
    }

    /// <summary>Writes every field; false (with one warning per run of failures) when the disk refused.</summary>
    public bool Write(GameSettings s)
    {
        try
        {
            DataFile.WriteReplacing(path, Serialize(s), static (fs, b) => fs.Write(b));
            _writeFailureLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailureLogged)
            {
                _writeFailureLogged = true;
                Debug.LogWarning($"could not write the settings file {path} ({e.Message}); the settings hold for this run and the old file is kept");
            }
            return false;
        }
    }

    internal static byte[] Serialize(GameSettings s)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("masterVolume", Math.Round(s.masterVolume, 3));
            w.WriteNumber("musicVolume", Math.Round(s.musicVolume, 3));
            w.WriteNumber("effectsVolume", Math.Round(s.effectsVolume, 3));
            w.WriteBoolean("mute", s.mute);
            w.WriteBoolean("fullScreen", s.fullScreen);
            w.WriteNumber("windowWidth", s.windowWidth);
            w.WriteNumber("windowHeight", s.windowHeight);
            w.WriteString("language", s.language);
            w.WriteBoolean("pauseOnFocusLoss", s.pauseOnFocusLoss);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    // ---- One field each: the file's value when it is good, else the default and a note ----

    private static bool Find(JsonElement root, string name, List<string> fallen, out JsonElement value)
    {
        if (root.TryGetProperty(name, out value)) return true;
        fallen.Add($"no \"{name}\"");
        return false;
    }

    private static float Volume(JsonElement root, string name, float fallback, List<string> fallen)
    {
        if (!Find(root, name, fallen, out JsonElement v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d >= 0 && d <= 1) return (float)d;
        fallen.Add($"\"{name}\" {Shown(v)} (a volume is 0 to 1)");
        return fallback;
    }

    private static bool Flag(JsonElement root, string name, bool fallback, List<string> fallen)
    {
        if (!Find(root, name, fallen, out JsonElement v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        fallen.Add($"\"{name}\" {Shown(v)} (true or false)");
        return fallback;
    }

    private static int Side(JsonElement root, string name, int fallback, List<string> fallen)
    {
        if (!Find(root, name, fallen, out JsonElement v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= GameSettings.MinWindowSide && n <= GameSettings.MaxWindowSide) return n;
        fallen.Add($"\"{name}\" {Shown(v)} ({GameSettings.MinWindowSide} to {GameSettings.MaxWindowSide} pixels)");
        return fallback;
    }

    private static string Language(JsonElement root, string name, string fallback, List<string> fallen)
    {
        if (!Find(root, name, fallen, out JsonElement v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && IsLanguageCode(v.GetString())) return v.GetString()!;
        fallen.Add($"\"{name}\" {Shown(v)} (a language code such as \"en\")");
        return fallback;
    }

    /// <summary>Letters, digits and '-', 2 to 16 of them: a code, never a path.</summary>
    public static bool IsLanguageCode(string? code)
    {
        if (code is not { Length: >= 2 and <= 16 }) return false;
        foreach (char c in code)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
        return true;
    }

    private static string Shown(JsonElement v)
    {
        string raw = v.GetRawText();
        if (raw.Length > 40) raw = raw[..40] + "...";
        return "is " + raw;
    }

    private void SetAside(GameSettings s, string problem)
    {
        (_, string outcome) = DataFile.SetAside(path);
        Debug.LogWarning($"the settings file {path} {problem}; {outcome}; using the default settings");
    }

    internal static IReadOnlyList<string> fieldNames => FieldNames;
}
