using Plink.Content.Tests.Levels;
using Plink.Desktop;

namespace Plink.Content.Tests.Commands;

/// <summary><c>plink check</c> opens every picture and font the scenes name (and the game's own fonts) and names the damaged ones.</summary>
public sealed class MediaCheckTests
{
    private static (int code, string[] lines) Check(string root)
    {
        var output = new StringWriter();
        int code = CheckCommand.Run([], root, null, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Damaged_pictures_and_fonts_are_reported_where_scenes_name_them()
    {
        using var copy = new ContentCopy();
        Assert.Equal(0, Check(copy.root).code);

        // A picture whose header is whole but whose pixels are cut off: loading reads the header only.
        string title = Path.Combine(copy.root, "sprites/backgrounds/title.png");
        byte[] png = File.ReadAllBytes(title);
        File.WriteAllBytes(title, png[..64]);
        string bold = Path.Combine(copy.root, "fonts/DejaVuSans-Bold.ttf");
        File.WriteAllBytes(bold, File.ReadAllBytes(bold)[..5000]);
        File.WriteAllText(Path.Combine(copy.root, "fonts/DroidSansFallbackFull.ttf"), "not a font");

        var (code, lines) = Check(copy.root);
        Assert.Equal(1, code);
        Assert.Contains(lines, l => l.StartsWith("scenes/02-title.scene.json: object", StringComparison.Ordinal) && l.Contains("component Image, field \"sprite\": the picture sprites/backgrounds/title.png is damaged"));
        Assert.Contains(lines, l => l.StartsWith("scenes/02-title.scene.json: object", StringComparison.Ordinal) && l.Contains("component Text, field \"font\": the font \"fonts/DejaVuSans-Bold.ttf\" cannot be used"));
        Assert.Contains("fonts/DroidSansFallbackFull.ttf: the game's font cannot be used: not a font file (too short)", lines);
        Assert.DoesNotContain(lines, l => l.Contains("please report", StringComparison.Ordinal));
    }
}
