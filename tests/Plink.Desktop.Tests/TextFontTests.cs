using Plink.Desktop.Rendering;

namespace Plink.Desktop.Tests;

public class TextFontTests
{
    [Fact]
    public void The_chinese_font_is_read_only_when_a_text_needs_a_letter_the_main_font_lacks()
    {
        using TextRenderer fonts = TextRenderer.TryCreate()!;
        Assert.False(fonts.wideLoaded);
        foreach (string latin in (string[])["Back", "Café — naïve «quotes» ½ °C", "Level 3 of 6 cleared\n+34 ms"])
        {
            fonts.FontFor(null, 40, latin).MeasureString(latin);
            fonts.FontFor("fonts/DejaVuSans-Bold.ttf", 40, latin);
        }
        Assert.False(fonts.wideLoaded);

        // Measured before the font was read, a Chinese text would keep the main font's empty boxes.
        float wide = fonts.FontFor(null, 40, "点击人物").MeasureString("点击人物").X;
        Assert.True(fonts.wideLoaded);
        Assert.InRange(wide, 100f, 140f);
        // A named font gets the fallback behind it too.
        Assert.InRange(fonts.FontFor("fonts/DejaVuSans-Bold.ttf", 40, "点击").MeasureString("点击").X, 50f, 70f);
    }

    [Fact]
    public void The_character_map_says_what_the_main_font_covers()
    {
        FontCoverage main = FontCoverage.Of(File.ReadAllBytes(Path.Combine(Platform.Content.root, TextRenderer.MainFont)));
        Assert.True(main.CoversAll("Hello, world! é ß € ½"));
        Assert.False(main.CoversAll("点"));
        Assert.False(main.CoversAll("🎵"));
        // Not a font at all: covers nothing, so every letter goes to the fallback.
        Assert.False(FontCoverage.Of(new byte[64]).CoversAll("a"));
    }
}
