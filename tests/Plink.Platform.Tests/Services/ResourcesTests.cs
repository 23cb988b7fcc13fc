/*
 * Loads resources from real files to check that a path stays inside Resources.folder, that the
 * requested type picks the loader, and that a failure gives null and a warning. The constructor
 * points the static folder at a fresh temp folder, puts one readable file inside it and one just
 * outside, and registers a loader for TextResource. The tests then load by path and read the
 * warnings the headless host has logged. Dispose empties the folder setting again, because it is
 * static and would outlive the test.
 */
namespace Plink.Platform.Tests.Services;

public sealed class ResourcesTests : IDisposable
{
    private sealed class TextResource(string text)
    {
        public string text { get; } = text;
    }

    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host = new();

    public ResourcesTests()
    {
        Resources.folder = _dir.path;
        Directory.CreateDirectory(_dir["OptionalActionUI"]);
        File.WriteAllText(_dir["OptionalActionUI/RotateUI.json"], "rotate");
        // A real file just outside the folder, so a refusal is not mistaken for a miss.
        File.WriteAllText(Outside, "secret");
        // The loader gets the path without its extension and adds ".json" itself, so "RotateUI"
        // and "RotateUI.json" both end at the same file.
        Resources.RegisterLoader(p => new TextResource(File.ReadAllText(p + ".json")), ".json");
    }

    private string Outside => Path.Combine(Path.GetDirectoryName(_dir.path)!, "outside-secret.json");

    public void Dispose()
    {
        // This file lies beside the temp folder, not in it, so removing the folder would leave it
        // behind.
        File.Delete(Outside);
        Resources.folder = "";
        _host.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Loads_by_path_without_extension_through_the_types_loader()
    {
        Assert.Equal("rotate", Resources.Load<TextResource>("OptionalActionUI/RotateUI")?.text);
        Assert.Equal("rotate", Resources.Load<TextResource>("OptionalActionUI/RotateUI.json")?.text);
        Assert.Empty(_host.log.Of(LogLevel.Warning));
    }

    [Theory]
    [InlineData("../outside-secret", "..")]
    [InlineData("OptionalActionUI/../../outside-secret", "..")]
    [InlineData("..\\outside-secret", "..")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("", "empty")]
    [InlineData("OptionalActionUI/HorizontalUI", "not found")]
    public void Refuses_paths_that_leave_the_folder_and_reports_missing_ones(string path, string reason)
    {
        // "OptionalActionUI/../../outside-secret" goes one folder down and two up, which lands on
        // the planted file. The loader could read it, so a null here with ".." in the warning
        // shows that the path itself was refused.
        Assert.Null(Resources.Load<TextResource>(path));
        Assert.Contains(reason, Assert.Single(_host.log.Of(LogLevel.Warning)));
    }

    [Fact]
    public void A_type_without_a_loader_or_a_damaged_file_gives_null_and_a_warning()
    {
        // RotateUI.json exists, so the missing loader for Version is what stops this load.
        Assert.Null(Resources.Load<Version>("OptionalActionUI/RotateUI"));
        File.WriteAllText(_dir["broken.wav"], "not a sound");
        Assert.Null(Resources.Load<AudioClip>("broken"));
        string[] warnings = _host.log.Of(LogLevel.Warning).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains("no loader", warnings[0]);
        Assert.Contains("not a WAV", warnings[1]);
    }

    [Fact]
    public void Sprites_are_read_from_png_files_and_a_damaged_one_gives_null_and_a_warning()
    {
        // A 1x1 PNG is enough: the size comes from its header.
        File.WriteAllBytes(_dir["OptionalActionUI/VerticalUI.png"], Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg=="));
        Sprite? s = Resources.Load<Sprite>("OptionalActionUI/VerticalUI");
        // If the load fails, the tuple holds nulls and the comparison fails with a readable
        // message instead of a null reference.
        Assert.Equal(("VerticalUI", 1, 1), (s?.name, s?.width, s?.height));
        File.WriteAllText(_dir["OptionalActionUI/HorizontalUI.png"], "not a picture");
        Assert.Null(Resources.Load<Sprite>("OptionalActionUI/HorizontalUI"));
        Assert.Contains("not a PNG", Assert.Single(_host.log.Of(LogLevel.Warning)));
    }
}
