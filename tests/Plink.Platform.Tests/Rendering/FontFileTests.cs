/*
 * Runs the font check over whole, deliberately broken and randomly broken files. The check answers
 * null for a sound font and a message otherwise, and the tests look for a telling word in that
 * message. Broken fonts are made by patching the bytes of a real one, with TableOf finding where a
 * table begins.
 */
using System.Buffers.Binary;

namespace Plink.Platform.Tests.Rendering;

/// <summary>A font is checked before the rasteriser follows its offsets: the shipped fonts pass, damaged ones are named.</summary>
public class FontFileTests
{
    /// <summary>
    /// Climbs from the test's output folder towards the root and takes the first content/fonts
    /// folder holding the file, so it does not depend on how deep the build output lies.
    /// </summary>
    internal static string ShippedFont(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string f = Path.Combine(d.FullName, "content", "fonts", name);
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException(name);
    }

    /// <summary>
    /// Reads the file anew at each use, so a damage function may write into the array without
    /// spoiling the next case.
    /// </summary>
    private static byte[] DejaVu => File.ReadAllBytes(ShippedFont("DejaVuSans.ttf"));

    // Where a table of the font lies, from its directory.
    private static (int at, int length) TableOf(byte[] font, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            // The directory starts at byte 12 with 16 bytes a record, so record 1 is at 28; offset
            // and length sit 8 and 12 bytes into it, high byte first.
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12)));
        }
        throw new KeyNotFoundException(tag);
    }

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    [InlineData("DroidSansFallbackFull.ttf")]
    public void The_shipped_fonts_are_whole(string name) => Assert.Null(FontFile.ProblemOfFile(ShippedFont(name)));

    /// <summary>
    /// Each row holds a label, a function that breaks the font, and a piece of text the message
    /// must contain.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages => new()
    {
        { "empty", _ => [], "empty" },
        { "a picture named .ttf", _ => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52], "not a TrueType font" },
        { "cut in half", f => f[..(f.Length / 2)], "beyond the end of the file" },
        { "cut after the directory", f => f[..1000], "beyond the end of the file" },
        { "a table offset far out", f => { BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(12 + 8), 0x7FFF0000); return f; }, "beyond the end of the file" },
        { "a glyph beyond glyf", f => { var (loca, _) = TableOf(f, "loca"); BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(loca + 4 * 40), 0x0FFFFFFF); return f; }, "glyph" },
        { "units per em of 0", f => { var (head, _) = TableOf(f, "head"); BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(head + 18), 0); return f; }, "units per em" },
        { "more metrics than glyphs", f => { var (hhea, _) = TableOf(f, "hhea"); BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(hhea + 34), 65535); return f; }, "horizontal metrics" },
        { "a character map jumping wrong", f => { var (cmap, _) = TableOf(f, "cmap"); BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(cmap + 2), 9000); return f; }, "cmap" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_named_with_what_is_wrong(string _, Func<byte[], byte[]> damage, string reason)
    {
        string? problem = FontFile.Problem(damage(DejaVu));
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Random_damage_is_judged_without_the_check_itself_failing()
    {
        byte[] whole = DejaVu;
        // A fixed seed, so a failing case comes back on the next run.
        var random = new Random(18);
        int refused = 0;
        for (int i = 0; i < 300; i++)
        {
            byte[] f = (byte[])whole.Clone();
            // The limit is drawn again on each pass, so one to eight bytes are written. Even
            // passes aim at the first 4096 bytes, where the directory lies; odd ones may hit
            // anywhere.
            for (int k = 0; k < 1 + random.Next(8); k++) f[random.Next(Math.Min(f.Length, k % 2 == 0 ? 4096 : f.Length))] = (byte)random.Next(256);
            if (FontFile.Problem(f) != null) refused++;
        }
        // Harmless damage may pass, so one refusal is enough; the main demand is that no call
        // throws.
        Assert.InRange(refused, 1, 300);
    }
}
