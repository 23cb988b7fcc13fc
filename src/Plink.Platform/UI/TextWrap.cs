namespace Plink.Platform;

/// <summary>How wide a run of text is in one font at one size (the desktop measures with the shipped fonts).</summary>
public interface ITextMeasure
{
    /// <summary>The advance width of <paramref name="length"/> characters from <paramref name="start"/>.</summary>
    float Width(string text, int start, int length);

    /// <summary>The distance from one line to the next at spacing 1.</summary>
    float lineHeight { get; }
}

/// <summary>One line of a laid-out text: a run of the string and its width.</summary>
public readonly record struct TextLine(int start, int length, float width);

/// <summary>What a layout came to, for drawing and for the check that texts fit.</summary>
public readonly record struct TextBlock(int lines, float width, float height, bool brokeWord);

/// <summary>
/// Breaks a text into lines that fit a width. "\n" always breaks. Latin text breaks at spaces
/// (the space that breaks is not drawn); Chinese and other wide characters may break before any
/// of them, except that closing punctuation stays with the character before it and opening
/// punctuation with the one after. A single word wider than the box breaks between letters, which
/// the layout reports so a check can name it.
/// </summary>
public static class TextWrap
{
    /// <summary>Fills <paramref name="lines"/>; <paramref name="maxWidth"/> of 0 or less (or infinite) breaks only at "\n".</summary>
    public static TextBlock Layout(string text, float maxWidth, ITextMeasure measure, List<TextLine> lines, float lineSpacing = 1f)
    {
        lines.Clear();
        bool wrap = maxWidth > 0f && float.IsFinite(maxWidth);
        bool broke = false;
        int start = 0;
        while (start <= text.Length)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            int len = end - start;
            if (len > 0 && text[start + len - 1] == '\r') len--;
            if (wrap) broke |= WrapParagraph(text, start, start + len, maxWidth, measure, lines);
            else lines.Add(new TextLine(start, len, len > 0 ? measure.Width(text, start, len) : 0f));
            if (nl < 0) break;
            start = nl + 1;
        }
        float w = 0f;
        foreach (TextLine l in lines) w = MathF.Max(w, l.width);
        float spacing = float.IsFinite(lineSpacing) ? lineSpacing : 1f;
        float h = lines.Count == 0 ? 0f : measure.lineHeight * ((lines.Count - 1) * spacing + 1f);
        return new TextBlock(lines.Count, w, h, broke);
    }

    private static bool WrapParagraph(string s, int from, int to, float maxWidth, ITextMeasure m, List<TextLine> lines)
    {
        bool broke = false;
        int lineStart = from;
        while (true)
        {
            // Leading spaces of a wrapped line are not drawn.
            if (lineStart > from) while (lineStart < to && s[lineStart] == ' ') lineStart++;
            if (lineStart >= to)
            {
                if (lineStart == from) lines.Add(new TextLine(from, 0, 0f));
                return broke;
            }
            float whole = m.Width(s, lineStart, to - lineStart);
            if (whole <= maxWidth)
            {
                lines.Add(new TextLine(lineStart, to - lineStart, whole));
                return broke;
            }
            // The longest run from lineStart that fits, ending at a break opportunity.
            int best = -1;
            int lastFit = lineStart;
            for (int i = lineStart + 1; i <= to; i++)
            {
                int runEnd = TrimEnd(s, lineStart, i);
                float w = m.Width(s, lineStart, runEnd - lineStart);
                if (w > maxWidth) break;
                lastFit = i;
                if (i == to || CanBreakBefore(s, i)) best = i;
            }
            int cut = best > lineStart ? best : -1;
            if (cut < 0)
            {
                // Nothing breaks within the width: a word longer than the box goes on, cut between letters.
                cut = Math.Max(lastFit, lineStart + 1);
                if (char.IsHighSurrogate(s[cut - 1]) && cut < to) cut++;
                broke = true;
            }
            int end = TrimEnd(s, lineStart, cut);
            lines.Add(new TextLine(lineStart, end - lineStart, m.Width(s, lineStart, end - lineStart)));
            lineStart = cut;
        }
    }

    private static int TrimEnd(string s, int start, int end)
    {
        while (end > start && s[end - 1] == ' ') end--;
        return end;
    }

    /// <summary>May a line end just before <c>s[i]</c>?</summary>
    internal static bool CanBreakBefore(string s, int i)
    {
        char prev = s[i - 1], next = s[i];
        if (char.IsLowSurrogate(next)) return false;
        if (IsClosing(next) || IsOpening(prev)) return false;
        if (prev == ' ' && next != ' ') return true;
        if (prev == '-' && i >= 2 && char.IsLetter(s[i - 2]) && char.IsLetter(next)) return true;
        return IsWide(next) || IsWide(prev);
    }

    /// <summary>Characters set one by one, without spaces between words (Chinese, Japanese kana, full-width forms).</summary>
    public static bool IsWide(char c) =>
        c is >= '\u2E80' and <= '\u9FFF'   // CJK radicals, punctuation, kana, unified ideographs
        or >= '\uAC00' and <= '\uD7AF'     // Hangul syllables
        or >= '\uF900' and <= '\uFAFF'     // compatibility ideographs
        or >= '\uFF00' and <= '\uFFEF';    // full-width forms

    private static bool IsClosing(char c) => "，。、；：！？）》」』】〕…’”,.;:!?)]}%".Contains(c);

    private static bool IsOpening(char c) => "（《「『【〔‘“([{".Contains(c);
}
