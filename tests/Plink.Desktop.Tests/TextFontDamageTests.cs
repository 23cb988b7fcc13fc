/*
 * Damages one font file in a private copy of the shipped fonts and checks that text is still drawn
 * with a usable width at the price of one warning. The constructor fills a temporary folder with
 * the two fonts, each theory overwrites or adds a file there, and only then is the renderer
 * created on that folder. Both theories draw their broken bytes from the same table, so a new kind
 * of damage is tried as the main font and as a font named by a text.
 */
using System.Buffers.Binary;
using Plink.Desktop.Rendering;
using Plink.Platform;

namespace Plink.Desktop.Tests;

/// <summary>A damaged font costs that font: the other shipped font or the game's own stands in, with one warning.</summary>
public sealed class TextFontDamageTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("plink-fonts-").FullName;

    /// <summary>
    /// The font constants are relative paths, so the copies keep their place below the root; the
    /// fonts folder must exist before File.Copy runs.
    /// </summary>
    public TextFontDamageTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "fonts"));
        foreach (string f in new[] { TextRenderer.MainFont, TextRenderer.WideFont })
            File.Copy(Path.Combine(Platform.Content.root, f), Path.Combine(_root, f));
    }

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Reads the shipped file again on each access, so a case may edit the returned array without
    /// touching another case.
    /// </summary>
    private static byte[] Main => File.ReadAllBytes(Path.Combine(Platform.Content.root, TextRenderer.MainFont));

    /// <summary>
    /// Walks the font's table directory: the table count is at byte 4, and 16-byte records start at
    /// byte 12 with the tag first and the table's offset 8 bytes in. Record 2, for example, starts
    /// at byte 44 and has its offset at byte 52. A missing tag throws, so a case cannot quietly
    /// leave the font undamaged.
    /// </summary>
    private static int TableAt(byte[] font, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < n; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i + 8));
        throw new KeyNotFoundException(tag);
    }

    /// <summary>
    /// Each case is a function, so its bytes are built when the test body calls it, not when the
    /// table is made.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Damaged => new()
    {
        { "a picture", () => File.ReadAllBytes(Directory.EnumerateFiles(Path.Combine(Platform.Content.root, "sprites"), "*.png", SearchOption.AllDirectories).First()) },
        { "cut in half", () => Main[..(Main.Length / 2)] },
        { "empty", () => [] },
        { "glyphs pointing far outside", () => { byte[] f = Main; int loca = TableAt(f, "loca"); for (int g = 30; g < 90; g++) BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(loca + 4 * g), 0x7FFF0000u + (uint)g); return f; } },
        { "a character map pointing far outside", () => { byte[] f = Main; int cmap = TableAt(f, "cmap"); BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(cmap + 8), 0x7FFFFFF0); BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(cmap + 16), 0x7FFFFFF0); return f; } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_main_font_gives_way_to_the_other_with_one_warning(string what, Func<byte[]> bytes)
    {
        File.WriteAllBytes(Path.Combine(_root, TextRenderer.MainFont), bytes());
        using var host = new HeadlessHost();
        using TextRenderer? fonts = TextRenderer.TryCreate(_root);
        Assert.NotNull(fonts);
        Assert.True(fonts!.Measure("Back 点", 40).X > 40f, what);
        string warning = Assert.Single(host.log.Of(LogLevel.Warning));
        Assert.Contains(TextRenderer.MainFont, warning);
        Assert.Empty(host.log.Of(LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_text_naming_a_damaged_or_foreign_file_uses_the_games_font_with_one_warning(string what, Func<byte[]> bytes)
    {
        File.WriteAllBytes(Path.Combine(_root, "fonts", "Other.ttf"), bytes());
        using var host = new HeadlessHost();
        using TextRenderer fonts = TextRenderer.TryCreate(_root)!;
        // Asking three times shows that the warning comes once for the file and not once per
        // request.
        for (int i = 0; i < 3; i++) Assert.True(fonts.FontFor("fonts/Other.ttf", 40, "Back").MeasureString("Back").X > 40f, what);
        Assert.Contains("fonts/Other.ttf", Assert.Single(host.log.Of(LogLevel.Warning)));
    }
}
