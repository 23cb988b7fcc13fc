namespace Plink.Desktop.Hosting;

/// <summary>How the window is opened and what it runs, from the command line.</summary>
internal sealed class HostOptions
{
    /// <summary>The window's size; null takes the size kept in the settings.</summary>
    public int? width { get; init; }
    public int? height { get; init; }

    /// <summary>--fullscreen or --windowed for this run; null follows the settings (F11 and the panel change them).</summary>
    public bool? fullscreen { get; init; }

    /// <summary>Start with the physics debug view shown (F3 toggles it).</summary>
    public bool physicsDebug { get; init; }

    /// <summary>The test start: skip the title and enter the level group at the saved progress.</summary>
    public bool test { get; init; }

    /// <summary>The scene to go to after scene 0; null for the normal start.</summary>
    public int? scene { get; init; }

    /// <summary>For a screenshot: the frames to run, then the file to write.</summary>
    public int screenshotFrames { get; init; }
    public string? screenshotPath { get; init; }

    /// <summary>Frames a second the game asks for (0 or less: as the display refreshes). Read every frame.</summary>
    public Func<int> targetFrameRate { get; init; } = static () => -1;

    public bool isScreenshot => screenshotPath != null;

    /// <summary>For a screenshot: draw the world only, without the canvases (the level list's pictures).</summary>
    public bool worldOnly { get; init; }

    /// <summary>"en" or "zh" for this run only; null: the saved choice, or on the first start the system's.</summary>
    public string? language { get; init; }

    /// <summary>Every log line on standard error too, not only warnings and errors.</summary>
    public bool verbose { get; init; }

    /// <summary>For a screenshot: keys pressed at given frames (counted from 1), so a picture can show a level in play.</summary>
    public IReadOnlyList<(int frame, Plink.Platform.KeyCode key)> scriptedPresses { get; init; } = [];

    /// <summary>For a screenshot: clicks and drags at given frames.</summary>
    public ScriptedPointer scriptedPointer { get; init; } = new();

    /// <summary>For the window benchmark: frames to measure after a warm-up, and what was found.</summary>
    public WindowMeasure? measure { get; init; }

    /// <summary>For timing a start: close as soon as the title takes a press, saying when that was.</summary>
    public bool exitWhenInteractive { get; init; }

    /// <summary>For a benchmark that plays: the script that gives the keys and pointer and asks for each frame.</summary>
    public WindowScript? script { get; init; }

    /// <summary>Runs a fixed script (a screenshot or a measurement): steady 1/60 s frames, input read even when unfocused.</summary>
    public bool isScripted => isScreenshot || measure != null || script != null;
}

/// <summary>What the window benchmark asks for and gets back: managed bytes and engine time per frame in the real loop.</summary>
internal sealed class WindowMeasure
{
    public int warmup { get; init; } = 120;
    public int frames { get; init; } = 600;

    /// <summary>Managed bytes allocated on the game thread over the measured frames (update and draw).</summary>
    public long bytes { get; set; } = -1;

    /// <summary>Milliseconds of each measured frame's update: input, engine tick, sound.</summary>
    public double[] updateMs { get; set; } = [];

    /// <summary>Milliseconds of each measured frame's drawing (CPU side, until the buffers swap).</summary>
    public double[] drawMs { get; set; } = [];
}
