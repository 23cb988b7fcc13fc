/*
 * Works on raw JSON text by index instead of parsing and reserializing it. Replace scans the
 * strings outside comments to find the key, steps over the colon, measures the old value and
 * splices Format's output between the untouched text before and after it. The scanning helpers
 * share one convention: each takes an index and returns the index where scanning resumes, with -1
 * for a string or value that does not end. Nothing here touches the disk, so the caller writes the
 * returned text.
 */
using System.Globalization;
using System.Text;

namespace Plink.Proofs;

/// <summary>
/// Rewrites the value of a scene file's one <c>"rhythmIntervalList"</c> field in the text itself,
/// so the rest of the file (comments, layout, order) stays as the designer wrote it.
/// </summary>
public static class BeatListText
{
    public const string Key = "\"rhythmIntervalList\"";

    /// <summary>The text with the beat list replaced; null and the reason when the field cannot be found once.</summary>
    public static string? Replace(string text, IReadOnlyList<Hit> beats, out string? problem)
    {
        problem = null;
        var found = new List<int>();
        // Only whole strings outside comments reach this test, so a commented-out field is not
        // counted. Both quotes are part of the comparison.
        Walk(text, (start, length) =>
        {
            if (length == Key.Length && string.CompareOrdinal(text, start, Key, 0, Key.Length) == 0) found.Add(start);
        });
        if (found.Count != 1)
        {
            problem = found.Count == 0
                ? "the file has no \"rhythmIntervalList\" field; give its RhythmJudgment one (an empty list [] will do) to record into"
                : $"the file has {found.Count} \"rhythmIntervalList\" fields; a level has one RhythmJudgment";
            return null;
        }
        int i = SkipSpace(text, found[0] + Key.Length);
        if (i >= text.Length || text[i] != ':')
        {
            problem = "\"rhythmIntervalList\" is not followed by a value";
            return null;
        }
        int valueStart = SkipSpace(text, i + 1);
        // EndOfValue accepts a start at the end of the text and returns -1, so it can run before
        // the bounds check below.
        int valueEnd = EndOfValue(text, valueStart);
        if (valueStart >= text.Length || (text[valueStart] != '[' && !text.AsSpan(valueStart).StartsWith("null")) || valueEnd < 0)
        {
            problem = "the value of \"rhythmIntervalList\" is not a list";
            return null;
        }
        string indent = IndentOf(text, found[0]);
        return string.Concat(text.AsSpan(0, valueStart), Format(beats, indent), text.AsSpan(valueEnd));
    }

    /// <summary>The beat list as the file shows it: one beat a line under the field's own indentation.</summary>
    public static string Format(IReadOnlyList<Hit> beats, string indent)
    {
        // An empty list stays on one line, the same form the error message above suggests.
        if (beats.Count == 0) return "[]";
        var sb = new StringBuilder("[\n");
        for (int i = 0; i < beats.Count; i++)
        {
            sb.Append(indent).Append("  { \"time\": ").Append(Time(beats[i].time)).Append(", \"materialType\": \"").Append(beats[i].material).Append("\" }");
            sb.Append(i + 1 < beats.Count ? ",\n" : "\n");
        }
        return sb.Append(indent).Append(']').ToString();
    }

    /// <summary>
    /// Rounds to milliseconds and drops trailing zeros: 1.23456 gives "1.235" and 0.5 gives "0.5".
    /// The invariant culture keeps the decimal point a dot, as JSON requires.
    /// </summary>
    public static string Time(float seconds) => Math.Round(seconds, 3).ToString("0.###", CultureInfo.InvariantCulture);

    private static string IndentOf(string text, int at)
    {
        // On the first line no newline is found, and -1 + 1 gives 0, the start of the text.
        int lineStart = text.LastIndexOf('\n', Math.Max(0, at - 1)) + 1;
        int k = lineStart;
        while (k < at && (text[k] == ' ' || text[k] == '\t')) k++;
        return text[lineStart..k];
    }

    private static int SkipSpace(string text, int i)
    {
        while (i < text.Length)
        {
            if (char.IsWhiteSpace(text[i])) i++;
            else if (At(text, i, "//")) i = LineEnd(text, i);
            else if (At(text, i, "/*")) i = BlockEnd(text, i);
            else break;
        }
        return i;
    }

    /// <summary>Just past the JSON value starting at <paramref name="i"/> (a list, object, string or bare word); -1 if it does not end.</summary>
    private static int EndOfValue(string text, int i)
    {
        if (i >= text.Length) return -1;
        if (text[i] == '"') return StringEnd(text, i);
        if (text[i] != '[' && text[i] != '{')
        {
            while (i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] is '.' or '-' or '+')) i++;
            return i;
        }
        // Brackets and braces share one counter: [{"a":1}] goes 1, 2, 1, 0, and the index after
        // the last bracket is returned.
        int depth = 0;
        while (i < text.Length)
        {
            char c = text[i];
            // Strings are jumped whole, so a bracket inside one does not change the depth.
            if (c == '"') { i = StringEnd(text, i); if (i < 0) return -1; continue; }
            if (At(text, i, "//")) { i = LineEnd(text, i); continue; }
            if (At(text, i, "/*")) { i = BlockEnd(text, i); continue; }
            if (c is '[' or '{') depth++;
            else if (c is ']' or '}')
            {
                depth--;
                if (depth == 0) return i + 1;
            }
            i++;
        }
        return -1;
    }

    /// <summary>Calls <paramref name="onString"/> with each string's span (quotes included), outside comments.</summary>
    private static void Walk(string text, Action<int, int> onString)
    {
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '"')
            {
                int end = StringEnd(text, i);
                // An unclosed string stops the walk, but strings already reported still count.
                if (end < 0) return;
                onString(i, end - i);
                i = end;
            }
            else if (At(text, i, "//")) i = LineEnd(text, i);
            else if (At(text, i, "/*")) i = BlockEnd(text, i);
            else i++;
        }
    }

    private static bool At(string text, int i, string s) => string.CompareOrdinal(text, i, s, 0, s.Length) == 0;

    /// <summary>
    /// Stops on the newline itself, which the callers then pass as an ordinary character.
    /// </summary>
    private static int LineEnd(string text, int i)
    {
        int n = text.IndexOf('\n', i);
        return n < 0 ? text.Length : n;
    }

    private static int BlockEnd(string text, int i)
    {
        int n = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
        return n < 0 ? text.Length : n + 2;
    }

    private static int StringEnd(string text, int i)
    {
        for (int k = i + 1; k < text.Length; k++)
        {
            // The character after a backslash is skipped, so an escaped quote does not end the
            // string.
            if (text[k] == '\\') k++;
            else if (text[k] == '"') return k + 1;
        }
        return -1;
    }
}
