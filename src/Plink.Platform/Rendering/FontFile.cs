/*
 * Decides whether a font's bytes can be followed by a parser that trusts their offsets, and
 * answers with a reason in words or null. Problem takes the bytes, and ProblemOfFile loads a file
 * and hands its bytes over. Both lead to Check, which reads the table directory first, then the
 * tables that give the glyph count and the index format, because the later checks are bounded by
 * those numbers. Font fields are read through Table, which throws Damage when a read falls outside
 * its span. Problem turns that exception into its return value, so the first damage found ends the
 * check. The only state shared between calls is the concurrent Verdicts cache.
 */
using System.Buffers.Binary;

namespace Plink.Platform;

/// <summary>
/// Checks a TrueType font file before a rasteriser sees it. The rasteriser follows the file's own
/// offsets without bounds checks, so a damaged font can make it read far outside the file (and
/// the process dies) or recurse without end. Every structure it follows is checked here: the
/// table directory, the metrics, the character map, the glyph index and every glyph outline,
/// kerning and pair positioning. A font that passes can be read safely.
/// </summary>
public static class FontFile
{
    /// <summary>
    /// Lets a check nested at any depth give up at once. Its message is what Problem returns, so
    /// the wording given to it reaches the caller unchanged.
    /// </summary>
    private sealed class Damage(string reason) : Exception(reason);

    // Verdicts by the file's digest: a large font is checked once per process however often it is read
    // (a digest costs a few milliseconds where the check of a 4 MB font costs tens).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Verdicts = new();

    /// <summary>What is wrong with the font in <paramref name="data"/>, or null when it is whole.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        // Only data of 262,144 bytes or more gets a digest; smaller fonts have none, so they are
        // checked on every call and never enter the cache.
        string? digest = data.Length >= 256 * 1024 ? Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(data)) : null;
        if (digest != null && Verdicts.TryGetValue(digest, out string? known)) return known.Length == 0 ? null : known;
        string? problem;
        try
        {
            Check(data);
            problem = null;
        }
        catch (Damage d)
        {
            problem = d.Message;
        }
        // Damaged fonts are remembered as well as whole ones. Two threads may check the same font
        // at once, but both write the same verdict.
        if (digest != null) Verdicts[digest] = problem ?? "";
        return problem;
    }

    /// <summary>As <see cref="Problem(ReadOnlySpan{byte})"/> for a file; unreadable files say why.</summary>
    public static string? ProblemOfFile(string file)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            // The length is tested before the bytes are loaded, so an oversized file costs no
            // memory. A missing file makes Length throw an IOException, which the catch below
            // turns into words.
            if (info.Length > 64L * 1024 * 1024) return $"{info.Length} bytes is too large for a font";
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot read it (" + e.Message + ")";
        }
        return Problem(bytes);
    }

    /// <summary>
    /// A view of the bytes from some start, with big-endian reads that are checked against its end.
    /// Positions are long, so sums and products of values from the file do not wrap before they are
    /// compared. The tag serves only the error message.
    /// </summary>
    private readonly ref struct Table(ReadOnlySpan<byte> data, string tag)
    {
        public readonly ReadOnlySpan<byte> data = data;
        public readonly string tag = tag;

        public int Length => data.Length;

        /// <summary>
        /// The range test comes first, which also makes the cast to int lossless. In a 10-byte
        /// table a read at 8 works and one at 9 throws.
        /// </summary>
        public ushort U16(long at) => at >= 0 && at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data[(int)at..]) : throw Short(tag);

        public short S16(long at) => (short)U16(at);

        public uint U32(long at) => at >= 0 && at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data[(int)at..]) : throw Short(tag);

        public byte U8(long at) => at >= 0 && at < data.Length ? data[(int)at] : throw Short(tag);

        /// <summary>
        /// Requires a whole range without reading it, so callers can prove an array fits from its
        /// count alone. A zero length at the very end passes.
        /// </summary>
        public void Need(long at, long length)
        {
            if (at < 0 || length < 0 || at + length > data.Length) throw Short(tag);
        }

        /// <summary>
        /// The view runs to the end of its parent, since an offset alone gives no length. An offset
        /// equal to the parent's length yields an empty view, whose first read throws.
        /// </summary>
        public Table Sub(long at, string what)
        {
            if (at < 0 || at > data.Length) throw Short(tag);
            return new Table(data[(int)at..], what);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that it can stand in the throw expressions
    /// of the readers.
    /// </summary>
    private static Damage Short(string tag) => new($"the \"{tag}\" table is cut short or points outside itself");

    private static void Check(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new Damage(data.Length == 0 ? "the file is empty" : "not a font file (too short)");
        var file = new Table(data, "file header");
        uint version = file.U32(0);
        if (version == 0x4F54544F) throw new Damage("an OpenType font with CFF outlines; only TrueType outlines (.ttf) can be drawn");
        if (version == 0x74746366) throw new Damage("a font collection (.ttc); give one font of it as a .ttf");
        if (version != 0x00010000 && version != 0x74727565) throw new Damage("not a TrueType font file");
        int numTables = file.U16(4);
        if (numTables == 0) throw new Damage("the font has no tables");
        // Proves the whole directory is present before the loop: 16 bytes per record after a
        // 12-byte header, so 10 tables need 172 bytes.
        file.Need(12, 16L * numTables);

        var spans = new Dictionary<string, (int at, int length)>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            long rec = 12 + 16L * i;
            string tag = string.Create(4, file.U32(rec), static (s, v) =>
            {
                for (int k = 0; k < 4; k++) s[k] = (char)((v >> (24 - 8 * k)) & 0xFF);
            });
            uint offset = file.U32(rec + 8), length = file.U32(rec + 12);
            // Widened to long because two uint values could wrap round to a small sum. Passing
            // also proves that both fit an int, which the casts below rely on.
            if ((long)offset + length > data.Length) throw new Damage($"the \"{tag}\" table lies beyond the end of the file");
            // When a tag is repeated the first record wins.
            spans.TryAdd(tag, ((int)offset, (int)length));
        }
        foreach (string required in new[] { "cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf" })
            if (!spans.ContainsKey(required))
                throw new Damage($"the font has no \"{required}\" table" + (required is "loca" or "glyf" ? " (only TrueType outlines can be drawn)" : ""));

        Table head = new Table(data.Slice(spans["head"].at, spans["head"].length), "head");
        head.Need(0, 54);
        int unitsPerEm = head.U16(18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) throw new Damage($"its units per em ({unitsPerEm}) are outside 16 to 16384");
        int locFormat = head.S16(50);
        if (locFormat is not (0 or 1)) throw new Damage($"its glyph index format ({locFormat}) is neither 0 nor 1");

        Table maxp = new Table(data.Slice(spans["maxp"].at, spans["maxp"].length), "maxp");
        int numGlyphs = maxp.U16(4);
        if (numGlyphs == 0) throw new Damage("the font has no glyphs");

        Table hhea = new Table(data.Slice(spans["hhea"].at, spans["hhea"].length), "hhea");
        hhea.Need(0, 36);
        int longMetrics = hhea.U16(34);
        if (longMetrics == 0 || longMetrics > numGlyphs) throw new Damage($"its {longMetrics} horizontal metrics do not fit its {numGlyphs} glyphs");
        // The first longMetrics glyphs take 4 bytes each and the rest 2: with 100 glyphs and 40
        // long metrics, 160 + 120 = 280 bytes.
        new Table(data.Slice(spans["hmtx"].at, spans["hmtx"].length), "hmtx").Need(0, 4L * longMetrics + 2L * (numGlyphs - longMetrics));

        CheckGlyphs(new Table(data.Slice(spans["loca"].at, spans["loca"].length), "loca"), new Table(data.Slice(spans["glyf"].at, spans["glyf"].length), "glyf"), locFormat, numGlyphs, unitsPerEm);
        CheckCmap(new Table(data.Slice(spans["cmap"].at, spans["cmap"].length), "cmap"));
        if (spans.ContainsKey("kern")) CheckKern(new Table(data.Slice(spans["kern"].at, spans["kern"].length), "kern"));
        if (spans.ContainsKey("GPOS")) CheckGpos(new Table(data.Slice(spans["GPOS"].at, spans["GPOS"].length), "GPOS"));
    }

    /// <summary>
    /// Works in two passes. The first checks each glyph's bytes and notes the parts of composites;
    /// the second looks for cycles, which must wait because a composite may name a glyph that comes
    /// later.
    /// </summary>
    private static void CheckGlyphs(Table loca, Table glyf, int locFormat, int numGlyphs, int unitsPerEm)
    {
        int size = locFormat == 0 ? 2 : 4;
        // Glyph g runs from entry g to entry g + 1, so the index holds one entry more than there
        // are glyphs.
        loca.Need(0, (long)(numGlyphs + 1) * size);
        var composites = new Dictionary<int, List<int>>();
        long limit = 16L * unitsPerEm;
        long previous = Offset(loca, locFormat, 0);
        for (int g = 0; g < numGlyphs; g++)
        {
            long start = previous, end = Offset(loca, locFormat, g + 1);
            previous = end;
            if (end < start) throw new Damage($"glyph {g} ends before it starts (a damaged \"loca\" table)");
            if (end > glyf.Length) throw new Damage($"glyph {g} lies beyond the \"glyf\" table");
            // Equal offsets mean a glyph without an outline, such as a space; it has no header to
            // read.
            if (end == start) continue;
            // The slot holds exactly this glyph's bytes, so an outline that runs on into its
            // neighbour is reported as damage.
            var slot = new Table(glyf.data.Slice((int)start, (int)(end - start)), "glyf");
            slot.Need(0, 10);
            int contours = slot.S16(0);
            int xMin = slot.S16(2), yMin = slot.S16(4), xMax = slot.S16(6), yMax = slot.S16(8);
            if (contours != 0 && (xMin > xMax || yMin > yMax || Math.Max(Math.Max(Math.Abs(xMin), Math.Abs(xMax)), Math.Max(Math.Abs(yMin), Math.Abs(yMax))) > limit))
                throw new Damage($"glyph {g} has a damaged outline box");
            if (contours > 0) CheckSimple(slot, contours, g);
            else if (contours < 0) composites[g] = CheckComposite(slot, numGlyphs, g);
        }
        // A composite that includes itself, directly or not, would be followed for ever.
        var state = new Dictionary<int, int>();
        foreach (int g in composites.Keys) Walk(g, 0);

        // Depth-first search: state 1 marks a glyph on the current path, 2 one that is finished.
        // If A holds B and B holds A, the walk meets A again at 1 and throws. A part shared by two
        // composites is met at 2 and passes. Nesting that takes the walk deeper than 16 is refused
        // with the same message.
        void Walk(int g, int depth)
        {
            if (!composites.TryGetValue(g, out List<int>? parts)) return;
            if (state.GetValueOrDefault(g) == 2) return;
            if (state.GetValueOrDefault(g) == 1 || depth > 16) throw new Damage($"composite glyph {g} is made of itself");
            state[g] = 1;
            foreach (int p in parts) Walk(p, depth + 1);
            state[g] = 2;
        }
    }

    /// <summary>
    /// The short format stores half the byte offset, so a stored 150 means byte 300.
    /// </summary>
    private static long Offset(Table loca, int locFormat, int i) => locFormat == 0 ? 2L * loca.U16(2L * i) : loca.U32(4L * i);

    private static void CheckSimple(Table slot, int contours, int g)
    {
        int last = -1;
        for (int c = 0; c < contours; c++)
        {
            int endPoint = slot.U16(10 + 2L * c);
            // End points must rise strictly, which makes the last one plus 1 the number of points:
            // ends 3 and 7 give 8.
            if (endPoint <= last) throw new Damage($"glyph {g} has contours out of order");
            last = endPoint;
        }
        int points = last + 1;
        long at = 10 + 2L * contours;
        int instructions = slot.U16(at);
        at += 2 + instructions;
        long xBytes = 0, yBytes = 0;
        // Has no step of its own, because one flag can stand for several points. The coordinates
        // are not read; only their total size is added up.
        for (int p = 0; p < points;)
        {
            byte flags = slot.U8(at++);
            int repeat = 1;
            if ((flags & 8) != 0) repeat += slot.U8(at++);
            // Stops a repeat count from running past the last point, which would overstate the
            // bytes needed.
            repeat = Math.Min(repeat, points - p);
            // A coordinate takes one byte if its short bit is set, none if it repeats the previous
            // value, otherwise two. Flag 42 (32 + 8 + 2) followed by 3 covers four points, with 4
            // bytes of x and none of y.
            xBytes += repeat * ((flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2);
            yBytes += repeat * ((flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2);
            p += repeat;
        }
        slot.Need(at, xBytes + yBytes);
    }

    /// <summary>
    /// Returns the glyph numbers this composite is built from, duplicates included, for the cycle
    /// search in CheckGlyphs. Each part moves at least 6 bytes on, so the loop must end within the
    /// slot.
    /// </summary>
    private static List<int> CheckComposite(Table slot, int numGlyphs, int g)
    {
        var parts = new List<int>();
        long at = 10;
        while (true)
        {
            int flags = slot.U16(at);
            int part = slot.U16(at + 2);
            if (part >= numGlyphs) throw new Damage($"composite glyph {g} names glyph {part}, which the font lacks");
            if ((flags & 2) == 0) throw new Damage($"composite glyph {g} places its parts by points, which cannot be drawn");
            parts.Add(part);
            // A part's size depends on its flags: 4 bytes of flags and glyph number, 2 or 4 of
            // offsets, then 0, 2, 4 or 8 of scaling. Flags 11 (8 + 2 + 1) give 4 + 4 + 2 = 10.
            at += 4 + ((flags & 1) != 0 ? 4 : 2);
            if ((flags & 8) != 0) at += 2;
            else if ((flags & 64) != 0) at += 4;
            else if ((flags & 128) != 0) at += 8;
            slot.Need(0, at);
            if ((flags & 32) == 0) return parts;
            if (parts.Count > 256) throw new Damage($"composite glyph {g} has too many parts");
        }
    }

    private static void CheckCmap(Table cmap)
    {
        int count = cmap.U16(2);
        cmap.Need(4, 8L * count);
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            long rec = 4 + 8L * i;
            int platform = cmap.U16(rec), encoding = cmap.U16(rec + 2);
            // Only Unicode maps count, and each one is checked, not just the first. Other maps are
            // passed over, and a font with nothing else is refused at the end.
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            uint offset = cmap.U32(rec + 4);
            Table sub = cmap.Sub(offset, "cmap");
            any = true;
            switch (sub.U16(0))
            {
                case 0:
                    int bytes = sub.U16(2);
                    if (bytes < 6) throw Short("cmap");
                    sub.Need(0, bytes);
                    break;
                case 2:
                    throw new Damage("its character map is of a kind (format 2) that cannot be read");
                case 4:
                    CheckFormat4(sub);
                    break;
                case 6:
                    sub.Need(10, 2L * sub.U16(8));
                    break;
                case 12 or 13:
                    // The group count is a full 32-bit number, so the product has to be computed
                    // as long.
                    sub.Need(16, 12L * sub.U32(12));
                    break;
            }
        }
        if (!any) throw new Damage("it has no Unicode character map");
    }

    private static void CheckFormat4(Table sub)
    {
        int segX2 = sub.U16(6);
        if (segX2 == 0 || segX2 % 2 != 0) throw Short("cmap");
        int segs = segX2 / 2;
        // The lookup jumps by these three numbers before it reads: they must be the ones the segment count gives.
        int power = 1, log = 0;
        // Finds the largest power of two that fits the segment count. For 39 segments it is 32
        // with log 5, so the three fields must be 64, 5 and 14.
        while (power * 2 <= segs) { power *= 2; log++; }
        if (sub.U16(8) != 2 * power || sub.U16(10) != log || sub.U16(12) != segX2 - 2 * power)
            throw new Damage("its character map's search numbers do not match its segments");
        sub.Need(14, 8L * segs + 2);
        // Four arrays of two bytes per segment follow each other, with two spare bytes after the
        // first. With 39 segments the ends start at 14, the starts at 94 and the range offsets at
        // 250.
        long ends = 14, starts = 16 + 2L * segs, rangeOffsets = 16 + 6L * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = sub.U16(ends + 2L * s), start = sub.U16(starts + 2L * s);
            int rangeOffset = sub.U16(rangeOffsets + 2L * s);
            // A zero range offset means the glyph is computed without a further read, and a
            // reversed segment matches no character.
            if (rangeOffset == 0 || end < start) continue;
            // Relative to where the offset itself sits; it may reach anywhere in the file behind the map.
            sub.Need(rangeOffsets + 2L * s + rangeOffset + 2L * (end - start), 2);
        }
    }

    private static void CheckKern(Table kern)
    {
        if (kern.Length < 4 || kern.U16(2) == 0) return;
        kern.Need(0, 18);
        // Only a first subtable with this format and direction has its pairs measured, at 6 bytes
        // each after an 18-byte start.
        if (kern.U16(8) != 1) return;
        kern.Need(18, 6L * kern.U16(10));
    }

    /// <summary>
    /// Follows offsets down from lookup list to lookup to pair subtable. Each offset counts from
    /// the start of the structure that holds it, hence the chain of Sub calls.
    /// </summary>
    private static void CheckGpos(Table gpos)
    {
        gpos.Need(0, 10);
        if (gpos.U16(0) != 1 || gpos.U16(2) != 0) return;
        Table lookups = gpos.Sub(gpos.U16(8), "GPOS");
        int count = lookups.U16(0);
        lookups.Need(2, 2L * count);
        for (int i = 0; i < count; i++)
        {
            Table lookup = lookups.Sub(lookups.U16(2 + 2L * i), "GPOS");
            int type = lookup.U16(0), subCount = lookup.U16(4);
            lookup.Need(6, 2L * subCount);
            if (type != 2) continue;
            for (int k = 0; k < subCount; k++)
            {
                Table pair = lookup.Sub(lookup.U16(6 + 2L * k), "GPOS");
                pair.Need(0, 10);
                int covered = Coverage(pair.Sub(pair.U16(2), "GPOS"));
                int format1 = pair.U16(4), format2 = pair.U16(6);
                // These formats mean one two-byte adjustment per pair. The record sizes below, 4
                // bytes in a set and 2 in the class grid, hold only for them.
                if (format1 != 4 || format2 != 0) continue;
                switch (pair.U16(0))
                {
                    case 1:
                        int sets = pair.U16(8);
                        // A glyph's coverage index picks its set, so the array must reach the
                        // larger of the two counts. With 3 sets and 5 covered glyphs, 10 bytes
                        // must exist but only 3 sets are followed.
                        pair.Need(10, 2L * Math.Max(sets, covered));
                        for (int s = 0; s < Math.Min(sets, covered); s++)
                        {
                            Table set = pair.Sub(pair.U16(10 + 2L * s), "GPOS");
                            set.Need(2, 4L * set.U16(0));
                        }
                        break;
                    case 2:
                        pair.Need(0, 16);
                        ClassDef(pair.Sub(pair.U16(8), "GPOS"));
                        ClassDef(pair.Sub(pair.U16(10), "GPOS"));
                        pair.Need(16, 2L * pair.U16(12) * pair.U16(14));
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Returns one more than the highest coverage index the table can give, or 0 for a format it
    /// does not know.
    /// </summary>
    private static int Coverage(Table t)
    {
        int count = t.U16(2);
        switch (t.U16(0))
        {
            case 1:
                t.Need(4, 2L * count);
                return count;
            case 2:
                t.Need(4, 6L * count);
                int covered = 0;
                // Takes the maximum, not a sum, because each range states its own first index.
                // Glyphs 20 to 29 starting at index 5 give 5 + 29 - 20 + 1 = 15.
                for (int r = 0; r < count; r++) covered = Math.Max(covered, t.U16(4 + 6L * r + 4) + t.U16(4 + 6L * r + 2) - t.U16(4 + 6L * r) + 1);
                return covered;
            default:
                return 0;
        }
    }

    /// <summary>
    /// Proves that the class array fits: 2 bytes per glyph after a 6-byte header in format 1, 6
    /// bytes per range after 4 in format 2.
    /// </summary>
    private static void ClassDef(Table t)
    {
        switch (t.U16(0))
        {
            case 1:
                t.Need(6, 2L * t.U16(4));
                break;
            case 2:
                t.Need(4, 6L * t.U16(2));
                break;
        }
    }
}
