using System.Buffers.Binary;

namespace Plink.Desktop.Rendering;

/// <summary>
/// Which characters a TrueType font has glyphs for, read from its character map (formats 4 and
/// 12). Lets the text renderer leave the large Chinese font unread until a text needs a letter
/// the main font lacks. A font whose map cannot be read covers only what it is asked for least:
/// nothing, so every text beyond it calls for the fallback, which is the safe side.
/// </summary>
internal sealed class FontCoverage
{
    private const int Planes = 0x110000;
    private readonly ulong[] _bits = new ulong[Planes / 64];

    public bool Covers(int codepoint) => (uint)codepoint < Planes && (_bits[codepoint >> 6] & (1UL << (codepoint & 63))) != 0;

    /// <summary>True when every character of <paramref name="text"/> (spaces and controls aside) has a glyph.</summary>
    public bool CoversAll(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < 0x80 && (c <= ' ' || Covers(c))) continue;
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            if (char.IsControl(c) || c == '\u200B') continue;
            if (!Covers(cp)) return false;
        }
        return true;
    }

    private void Set(int from, int to)
    {
        from = Math.Max(from, 0);
        to = Math.Min(to, Planes - 1);
        for (int c = from; c <= to; c++) _bits[c >> 6] |= 1UL << (c & 63);
    }

    /// <summary>The characters of a font file's bytes; empty when its map cannot be read.</summary>
    public static FontCoverage Of(ReadOnlySpan<byte> font)
    {
        var cover = new FontCoverage();
        try
        {
            cover.Read(font);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // A damaged map: what was read so far stands, the rest goes to the fallback.
        }
        return cover;
    }

    private void Read(ReadOnlySpan<byte> f)
    {
        int numTables = U16(f, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            if (f[rec] == 'c' && f[rec + 1] == 'm' && f[rec + 2] == 'a' && f[rec + 3] == 'p')
            {
                cmap = (int)U32(f, rec + 8);
                break;
            }
        }
        if (cmap < 0) return;
        int subtables = U16(f, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int at = cmap + (int)U32(f, rec + 4);
            int format = U16(f, at);
            // Full Unicode maps first, then the basic plane.
            int rank = format == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 2
                : format == 4 && (platform == 0 || (platform == 3 && encoding is 1 or 10)) ? 1 : 0;
            if (rank > bestRank)
            {
                best = at;
                bestRank = rank;
            }
        }
        if (best < 0) return;
        if (bestRank == 2) ReadFormat12(f, best);
        else ReadFormat4(f, best);
    }

    private void ReadFormat4(ReadOnlySpan<byte> f, int at)
    {
        int segs = U16(f, at + 6) / 2;
        int ends = at + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
            int delta = U16(f, deltas + 2 * s), rangeAt = ranges + 2 * s, range = U16(f, rangeAt);
            if (start > end || start == 0xFFFF) continue;
            if (range == 0)
            {
                // Every character maps to (c + delta) mod 65536; only the one landing on glyph 0 is missing.
                for (int c = start; c <= end; c++)
                    if (((c + delta) & 0xFFFF) != 0) Set(c, c);
                continue;
            }
            for (int c = start; c <= end; c++)
            {
                int g = U16(f, rangeAt + range + 2 * (c - start));
                if (g != 0 && ((g + delta) & 0xFFFF) != 0) Set(c, c);
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> f, int at)
    {
        long groups = U32(f, at + 12);
        for (long i = 0; i < groups; i++)
        {
            int g = at + 16 + (int)(12 * i);
            long start = U32(f, g), end = U32(f, g + 4), glyph = U32(f, g + 8);
            if (start > end || start >= Planes) continue;
            // A group starting at glyph 0 maps its first character to "missing".
            Set((int)(glyph == 0 ? start + 1 : start), (int)Math.Min(end, Planes - 1));
        }
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
