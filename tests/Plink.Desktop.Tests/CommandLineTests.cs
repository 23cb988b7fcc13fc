using Plink.Desktop.Hosting;
using Plink.Desktop.Rendering;

namespace Plink.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData(" 800X600 ", 800, 600)]
    public void Sizes_parse_as_width_by_height(string text, int w, int h) =>
        Assert.Equal((w, h), GameLauncher.ParseSize(text, out _));

    [Theory]
    [InlineData("1920", "WIDTHxHEIGHT")]
    [InlineData("axb", "WIDTHxHEIGHT")]
    [InlineData("-5x100", "WIDTHxHEIGHT")]
    [InlineData("10x10", "64 to 8192")]
    [InlineData("100000x100", "64 to 8192")]
    public void Bad_sizes_are_refused_with_the_reason(string text, string reason)
    {
        Assert.Null(GameLauncher.ParseSize(text, out string? error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_screenshot_path_is_checked_before_the_window_opens()
    {
        string dir = Directory.CreateTempSubdirectory("plink-shot-").FullName;
        try
        {
            Assert.Null(Screenshot.CheckWritable(Path.Combine(dir, "shot.png")));
            Assert.Empty(Directory.GetFiles(dir)); // the probe leaves nothing behind
            Assert.Contains("does not exist", Screenshot.CheckWritable(Path.Combine(dir, "no", "such", "shot.png")));
            Assert.Contains("is a folder", Screenshot.CheckWritable(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
