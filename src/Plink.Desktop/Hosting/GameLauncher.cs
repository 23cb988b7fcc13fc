using System.Globalization;
using Plink.Desktop.Audio;
using Plink.Desktop.Rendering;
using Plink.Platform;

namespace Plink.Desktop.Hosting;

/// <summary>Everything between the command line and the window: folders, log, sound, build order, checks.</summary>
internal static class GameLauncher
{
    /// <summary>Where saves and the log go (the prefs service takes it from here).</summary>
    public static string? dataDir { get; private set; }

    /// <summary>Runs the window; returns the process exit code (0 fine, 1 failure).</summary>
    public static int Run(HostOptions options, string? contentDir, string? dataDirOption)
    {
        Debug.AddSink(new ConsoleLogSink { minimum = options.verbose ? LogLevel.Info : LogLevel.Warning });
        if (DisplayProblem(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) is string noDisplay)
        {
            Console.Error.WriteLine("error: " + noDisplay);
            return 1;
        }
        if (!UseContent(contentDir)) return 1;
        if (!UseDataDir(dataDirOption)) return 1;
        UseSettings(options);

        if (options.isScreenshot && Screenshot.CheckWritable(options.screenshotPath!) is string bad)
        {
            Console.Error.WriteLine("error: " + bad);
            return 1;
        }

        Wire(options);
        // Before the window, so a machine without sound is found at once and runs silent; after
        // the log file is wired, so its one warning is kept there too.
        AudioOutput.Initialize();
        ISceneSource scenes;
        bool isDemo;
        try
        {
            scenes = SceneSources.Create(out isDemo);
        }
        catch (SceneDataException e)
        {
            // A broken build order or first scene would leave a blank window: refuse, saying where.
            Console.Error.WriteLine("error: the game cannot start: its scene data is refused:");
            foreach (string p in e.problems) Console.Error.WriteLine("  " + p);
            Console.Error.WriteLine("(`plink check` lists every problem of the content folder)");
            return 1;
        }
        if (options.scene is int n && (n < 0 || n >= scenes.Count))
        {
            Console.Error.WriteLine($"error: scene {n} is not in the build order (0 to {scenes.Count - 1}{(isDemo ? ", the built-in demo" : "")})");
            return 1;
        }
        if (isDemo) Debug.Log("no scenes in the build order: showing the built-in demo");
        if (!options.isScripted) WindowsConsole.HideIfOwnedAlone();

        try
        {
            using var game = new PlinkGame(options, scenes, isDemo);
            game.Run();
            return game.exitCode;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // No display, no OpenGL, a broken driver: say so plainly instead of a stack trace.
            Console.Error.WriteLine($"error: cannot run the game window: {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Why the window cannot be shown on this machine, or null. On X11 and Wayland desktops the
    /// window needs DISPLAY or WAYLAND_DISPLAY: without either, the window library falls back to an
    /// off-screen driver and the game would run unseen for ever. An off-screen driver asked for by
    /// name (SDL_VIDEODRIVER) is a choice, not a fallback.
    /// </summary>
    internal static string? DisplayProblem(Func<string, string?> environment, bool needsDisplayVariable)
    {
        string? driver = environment("SDL_VIDEODRIVER");
        if (!string.IsNullOrEmpty(driver)) return null;
        if (!needsDisplayVariable) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "no display to open the game window on (neither DISPLAY nor WAYLAND_DISPLAY is set); "
            + "start it from a desktop session, or run it under xvfb-run; check, verify, record-beats and bench need no display";
    }

    /// <summary>Connects the engine services to this machine: scene files, saves, the log file.</summary>
    private static void Wire(HostOptions options)
    {
        ComponentTypes.Register(Plink.Game.GameAssembly.Assembly);
        StandardAssets.Register();
        SceneSources.factory = static () =>
            File.Exists(Path.Combine(Content.root, "build.json")) ? new JsonSceneSource(Content.root) : null;
        Application.persistentDataPath = dataDir!;
        Debug.AddSink(new FileLogSink(dataDir!));
        // A designer's --scene start keeps its progress in memory: the player's saves are untouched.
        Prefs.store = options.scene != null ? new MemoryPrefsStore() : new FilePrefsStore(dataDir!);
    }

    /// <summary>
    /// Loads the player's settings and puts their language in force: the command line's for this
    /// run, else the saved one, else (the very first start) the system locale's, which is saved.
    /// A designer's --scene start or a picture reads the settings but writes nothing, as it
    /// leaves the saves alone.
    /// </summary>
    private static void UseSettings(HostOptions options)
    {
        var file = new SettingsFile(dataDir!);
        bool keep = options.scene == null && !options.isScripted;
        string language = LanguageChoice.Load(file, keep, Environment.GetEnvironmentVariable);
        Strings.language = options.language ?? language;
        Settings.changed += s => Strings.language = s.language;
    }

    private static bool UseContent(string? dir)
    {
        if (dir != null)
        {
            if (!Directory.Exists(dir))
            {
                Console.Error.WriteLine($"error: the content folder \"{dir}\" does not exist");
                return false;
            }
            Content.root = dir;
            return true;
        }
        string? found = Content.Locate();
        if (found == null)
        {
            // No build order yet: the content beside the program still holds fonts and pictures.
            string beside = Path.Combine(AppContext.BaseDirectory, "content");
            if (Directory.Exists(beside)) found = beside;
        }
        if (found == null)
        {
            Console.Error.WriteLine("error: no content folder found: pass --content DIR or set PLINK_CONTENT");
            return false;
        }
        Content.root = found;
        return true;
    }

    private static bool UseDataDir(string? dir)
    {
        string chosen = dir ?? DataFolder.Default();
        try
        {
            Directory.CreateDirectory(chosen);
            dataDir = Path.GetFullPath(chosen);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: cannot use the data folder \"{chosen}\": {e.Message}");
            return false;
        }
    }

    /// <summary>Parses "1920x1080"; null and a reason for anything else.</summary>
    public static (int w, int h)? ParseSize(string text, out string? error)
    {
        error = null;
        string[] parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            if (w is >= 64 and <= 8192 && h is >= 64 and <= 8192) return (w, h);
            error = $"--size {text}: each side must be 64 to 8192 pixels";
            return null;
        }
        error = $"--size {text}: write it as WIDTHxHEIGHT, for example 1920x1080";
        return null;
    }
}
