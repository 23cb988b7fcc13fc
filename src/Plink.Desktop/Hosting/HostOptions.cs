namespace Plink.Desktop.Hosting;

/// <summary>How the window is opened and what it runs, from the command line.</summary>
internal sealed class HostOptions
{
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;
    public bool fullscreen { get; init; }

    /// <summary>The scene to go to after scene 0; null for the normal start.</summary>
    public int? scene { get; init; }

    /// <summary>For a screenshot: the frames to run, then the file to write.</summary>
    public int screenshotFrames { get; init; }
    public string? screenshotPath { get; init; }

    /// <summary>Frames a second the game asks for (0 or less: as the display refreshes). Read every frame.</summary>
    public Func<int> targetFrameRate { get; init; } = static () => -1;

    public bool isScreenshot => screenshotPath != null;
}
