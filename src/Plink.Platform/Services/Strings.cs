using System.Text.Json;

namespace Plink.Platform;

/// <summary>
/// Every text a player reads, one table per language under content/strings/ ("en.json",
/// "zh.json"; a flat JSON object of key to text). Scene data and code name a text by key with a
/// leading "@" ("@title.start"); <see cref="Resolve"/> turns that into the text of the current
/// language. A key the current language lacks falls back to English; a key no table has is shown
/// as written, so the fault is seen rather than hidden (<c>plink check</c> names both).
/// </summary>
public static class Strings
{
    public const string English = "en";
    public const string Chinese = "zh";

    /// <summary>The languages the game ships, in menu order.</summary>
    public static readonly IReadOnlyList<string> Languages = [English, Chinese];

    /// <summary>Where the tables live, relative to the content folder.</summary>
    public const string Folder = "strings";

    private static string _language = English;
    private static Dictionary<string, Dictionary<string, string>>? _tables;
    private static string? _tablesRoot;
    private static bool _fixed;
    private static readonly object Gate = new();

    /// <summary>Raised after <see cref="language"/> changes, so texts that hold a resolved line can fetch it again.</summary>
    public static event Action? languageChanged;

    /// <summary>The language texts are shown in: "en" or "zh". Anything else reads as English.</summary>
    public static string language
    {
        get => _language;
        set
        {
            string v = Normalize(value) ?? English;
            if (v == _language) return;
            _language = v;
            languageChanged?.Invoke();
        }
    }

    /// <summary>"en", "zh" for a language name the game knows ("zh-CN", "ZH" too), else null.</summary>
    public static string? Normalize(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        string n = name.Trim().ToLowerInvariant();
        if (n == English || n.StartsWith("en-", StringComparison.Ordinal) || n.StartsWith("en_", StringComparison.Ordinal)) return English;
        if (n == Chinese || n.StartsWith("zh-", StringComparison.Ordinal) || n.StartsWith("zh_", StringComparison.Ordinal)) return Chinese;
        return null;
    }

    /// <summary>The key a text names ("@a.b" names "a.b"), or null for a plain text.</summary>
    public static string? KeyOf(string? text)
    {
        if (text is not { Length: > 1 } || text[0] != '@') return null;
        for (int i = 1; i < text.Length; i++)
        {
            char c = text[i];
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return null;
        }
        return text[1..];
    }

    /// <summary>
    /// The text to show for <paramref name="text"/>: a key's text in the current language (English
    /// when that language lacks it); anything else, including a key no table holds, as it stands.
    /// Returns the table's own string, so a caller may compare by reference to see a change.
    /// </summary>
    public static string Resolve(string? text)
    {
        if (text == null) return "";
        if (text.Length < 2 || text[0] != '@') return text;
        return TryGet(text.AsSpan(1), _language, out string? found) ? found! : text;
    }

    /// <summary>A key's text in the current language, falling back to English, else "@key".</summary>
    public static string Get(string key) => TryGet(key, _language, out string? found) ? found! : "@" + key;

    /// <summary>A key's text with {0}, {1} … filled in (invariant number format).</summary>
    public static string Format(string key, params object?[] args)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, Get(key), args);
        }
        catch (FormatException)
        {
            // A translator's stray brace must not end the game: show the text unfilled.
            return Get(key);
        }
    }

    /// <summary>Each line resolved, for panels that type lines named by key.</summary>
    public static List<string> ResolveAll(IEnumerable<string?>? lines)
    {
        var list = new List<string>();
        if (lines == null) return list;
        foreach (string? l in lines) list.Add(Resolve(l));
        return list;
    }

    /// <summary>The text of a key in one language exactly, without falling back; null when missing.</summary>
    public static string? Exact(string key, string lang)
    {
        var tables = Tables();
        return tables.TryGetValue(lang, out var t) && t.TryGetValue(key, out string? v) ? v : null;
    }

    /// <summary>Every key of a language's table (empty when it has none).</summary>
    public static IReadOnlyCollection<string> Keys(string lang) =>
        Tables().TryGetValue(lang, out var t) ? t.Keys : Array.Empty<string>();

    private static bool TryGet(ReadOnlySpan<char> key, string lang, out string? found)
    {
        var tables = Tables();
        if (tables.TryGetValue(lang, out var t) && t.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out found)) return true;
        if (lang != English && tables.TryGetValue(English, out var en) && en.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out found)) return true;
        found = null;
        return false;
    }

    // Read on first need from the content folder in use, and again when that folder changes.
    private static Dictionary<string, Dictionary<string, string>> Tables()
    {
        var t = _tables;
        if (t != null && _fixed) return t;
        string? root = ContentRoot();
        if (t != null && root == _tablesRoot) return t;
        lock (Gate)
        {
            if (_tables != null && (_fixed || root == _tablesRoot)) return _tables;
            _tables = root == null ? new() : LoadAll(root, problems: null);
            _tablesRoot = root;
            return _tables;
        }
    }

    private static string? ContentRoot()
    {
        try
        {
            return Content.root;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Uses the given tables instead of the content folder's (tests); null goes back to the files.</summary>
    public static void Use(IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>? tables)
    {
        lock (Gate)
        {
            _fixed = tables != null;
            _tablesRoot = null;
            _tables = tables?.ToDictionary(p => p.Key, p => new Dictionary<string, string>(p.Value, StringComparer.Ordinal), StringComparer.Ordinal);
        }
    }

    /// <summary>Forgets the loaded tables so the next lookup reads the files again.</summary>
    public static void Reload() => Use(null);

    /// <summary>
    /// Reads every language's table under <paramref name="contentRoot"/>. A table that cannot be
    /// read is empty (its texts fall back to English) and is reported, to
    /// <paramref name="problems"/> when given, else to the log.
    /// </summary>
    public static Dictionary<string, Dictionary<string, string>> LoadAll(string contentRoot, ICollection<string>? problems)
    {
        var result = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (string lang in Languages)
        {
            string display = $"{Folder}/{lang}.json";
            string path = Path.Combine(contentRoot, Folder, lang + ".json");
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            result[lang] = table;
            if (!File.Exists(path))
            {
                if (Directory.Exists(Path.Combine(contentRoot, Folder))) Report(problems, $"{display}: file not found; its texts show in English");
                continue;
            }
            var list = new ProblemList();
            JsonElement? root = JsonFile.Read(path, display, list);
            foreach (string p in list.items) Report(problems, p);
            if (root is not JsonElement r) continue;
            if (r.ValueKind != JsonValueKind.Object)
            {
                Report(problems, $"{display}: the table must be an object of key to text, not {JsonFile.Show(r)}");
                continue;
            }
            foreach (JsonProperty p in r.EnumerateObject())
            {
                if (KeyOf("@" + p.Name) == null)
                    Report(problems, $"{display}: key \"{p.Name}\" may hold only letters, digits, '.', '_' and '-'");
                else if (p.Value.ValueKind != JsonValueKind.String)
                    Report(problems, $"{display}: \"{p.Name}\" must be a text, not {JsonFile.Show(p.Value)}");
                else if (!table.TryAdd(p.Name, p.Value.GetString()!))
                    Report(problems, $"{display}: \"{p.Name}\" is given twice; the first holds");
            }
        }
        return result;
    }

    private static void Report(ICollection<string>? problems, string message)
    {
        if (problems != null) problems.Add(message);
        else Debug.LogWarning(message);
    }
}
