using Plink.Content.Tests.Levels;
using Plink.Desktop;

namespace Plink.Content.Tests.Commands;

/// <summary>Scene data may set a list to null (the game takes it for empty); the checks read it the same way, and long quoted names stay short.</summary>
public sealed class NullListsCheckTests
{
    [Theory]
    [InlineData("06-level-slide.scene.json", "\"textList\":\\s*\\[[^\\]]*\\]", "\"textList\": null")]
    [InlineData("01-ui.scene.json", "\"method\": \"", "\"method\": \"{long}")]
    public void Mutations_the_fuzz_found_are_refused_cleanly(string scene, string find, string replace)
    {
        using var copy = new ContentCopy();
        string text = copy.Read(scene);
        var pattern = new System.Text.RegularExpressions.Regex(find);
        Assert.Matches(pattern, text);
        File.WriteAllText(copy.PathOf(scene), pattern.Replace(text, replace.Replace("{long}", new string('w', 3000)), 1));
        var output = new StringWriter();
        CheckCommand.Run([], copy.root, null, output);
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, l => l.Contains("please report", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.InRange(l.Length, 1, 600));
    }
}
