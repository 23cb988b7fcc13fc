/*
 * Turns the command line into a HostOptions and hands it to GameLauncher.Run, whose result becomes
 * the exit code. CommandLine builds the command tree: with no verb the root's action starts the
 * game, screenshot's action is built here, and the other verbs come from their own Create methods.
 * Errors in a single option such as --scene or --language are caught while parsing, before an
 * action runs. Conflicts between options, and the size, key and pointer texts, are checked inside
 * the actions, which write to standard error and return 1 before launching anything.
 */
using System.CommandLine;
using Plink.Desktop.Bench;
using Plink.Desktop.Hosting;

namespace Plink.Desktop;

internal static class Program
{
    /// <summary>
    /// Parse collects errors instead of throwing; Invoke then prints them and returns a non-zero
    /// code without running the action.
    /// </summary>
    private static int Main(string[] args) => CommandLine().Parse(args).Invoke();

    // Options that open the window are on the game and on screenshot only; each verb lists its own
    // --content once, and none that draws nothing offers --physics-debug.
    private static Option<string?> ContentOption() => new("--content") { Description = "The content folder (scenes, sprites, sounds, fonts)", HelpName = "DIR" };

    private static Option<string?> DataDirOption() => new("--data-dir") { Description = "Where saves and the log are kept", HelpName = "DIR" };

    private static Option<bool> PhysicsDebugOption() => new("--physics-debug") { Description = "Show colliders and contacts over the game (F3 toggles)" };

    private static Option<string?> LanguageOption()
    {
        var language = new Option<string?>("--language") { Description = "Show the game in this language for this run: en or zh (default: the saved choice, at first the system's)", HelpName = "LANG" };
        // Leaving the option out gives null, which passes. Strings.Normalize decides what counts
        // as a language: a text it maps to null is refused here, and the actions store its result
        // rather than the typed text.
        language.Validators.Add(r =>
        {
            string? v = r.GetValueOrDefault<string?>();
            if (v != null && Plink.Platform.Strings.Normalize(v) == null) r.AddError($"--language {v}: choose en or zh");
        });
        return language;
    }

    private static Option<bool> VerboseOption() => new("--verbose") { Description = "Also write the game's log lines to standard error (they always go to the log file)" };

    /// <summary>
    /// Nullable, so leaving --scene out (null) stays distinct from --scene 0.
    /// </summary>
    private static Option<int?> SceneOption() => new("--scene")
    {
        Description = "Boot as usual, then go to scene N",
        HelpName = "N",
        CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // The invariant culture makes the same text parse alike under every system locale.
            if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)) return n;
            r.AddError($"--scene {text}: expected a scene number (a whole number such as 5)");
            // This null is not taken for a missing --scene: AddError has already failed the parse,
            // so the action does not run.
            return null;
        },
    };

    internal static RootCommand CommandLine()
    {
        Option<string?> content = ContentOption(), dataDir = DataDirOption();
        Option<int?> scene = SceneOption();
        var windowed = new Option<bool>("--windowed") { Description = "Open in a window this time (otherwise as the settings keep it)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open full screen this time (F11 toggles, and is kept)" };
        var test = new Option<bool>("--test") { Description = "Test start: enter the level group at the saved progress, skipping the title" };
        Option<bool> physicsDebug = PhysicsDebugOption(), verbose = VerboseOption();
        Option<string?> language = LanguageOption();

        // For timing a start from the outside: the process ends once the title takes a press.
        var exitWhenInteractive = new Option<bool>("--exit-when-interactive") { Hidden = true };
        // An option is recognised only if it is listed here, and none is marked recursive, so the
        // verbs do not inherit these. That is why screenshot makes its own instances, and why
        // --windowed written after screenshot is a parse error.
        var root = new RootCommand("Plink: a physics puzzle game with a rhythm to match.") { content, dataDir, scene, test, windowed, fullscreen, physicsDebug, language, verbose, exitWhenInteractive };
        root.SetAction(parse =>
        {
            if (parse.GetValue(windowed) && parse.GetValue(fullscreen))
            {
                Console.Error.WriteLine("error: choose one of --windowed and --fullscreen");
                return 1;
            }
            // The scene is compared with null, not 0, so --test with --scene 0 is refused too.
            if (parse.GetValue(test) && parse.GetValue(scene) != null)
            {
                Console.Error.WriteLine("error: choose one of --test and --scene");
                return 1;
            }
            // The fullscreen value has three states: true for --fullscreen, false for --windowed,
            // and null for neither, which leaves the choice to the settings. Having both was
            // refused above, so the order of the two tests cannot matter.
            var options = new HostOptions
            {
                scene = parse.GetValue(scene),
                test = parse.GetValue(test),
                fullscreen = parse.GetValue(fullscreen) ? true : parse.GetValue(windowed) ? false : null,
                physicsDebug = parse.GetValue(physicsDebug),
                language = Plink.Platform.Strings.Normalize(parse.GetValue(language)),
                verbose = parse.GetValue(verbose),
                exitWhenInteractive = parse.GetValue(exitWhenInteractive),
            };
            return GameLauncher.Run(options, parse.GetValue(content), parse.GetValue(dataDir));
        });
        root.Subcommands.Add(BenchCommand.Create());
        root.Subcommands.Add(CheckCommand.Create());
        root.Subcommands.Add(VerifyCommand.Create());
        root.Subcommands.Add(RecordBeatsCommand.Create());
        root.Subcommands.Add(BeatSearchCommand.Create());
        root.Subcommands.Add(ScreenshotCommand());
        return root;
    }

    private static Command ScreenshotCommand()
    {
        Option<string?> content = ContentOption(), dataDir = DataDirOption();
        Option<bool> physicsDebug = PhysicsDebugOption(), verbose = VerboseOption();
        Option<string?> language = LanguageOption();
        Option<int?> scene = SceneOption();
        var frames = new Option<int>("--frames") { Description = "Frames to run before the picture is taken", DefaultValueFactory = _ => 30 };
        // Required makes a missing --out a parse error, so the action reads the path without
        // checking for null.
        var output = new Option<string>("--out") { Description = "The PNG file to write", Required = true };
        var size = new Option<string>("--size") { Description = "Window size as WIDTHxHEIGHT", DefaultValueFactory = _ => "1280x720" };
        var press = new Option<string[]>("--press") { Description = "Press a key at a frame, as KEY@FRAME (space@560); may be given more than once", HelpName = "KEY@FRAME" };
        var click = new Option<string[]>("--click") { Description = "Click at a point of the window at a frame, as X,Y@FRAME in pixels; may be given more than once", HelpName = "X,Y@FRAME" };
        var drag = new Option<string[]>("--drag") { Description = "Drag from one point to another over 30 frames, as X1,Y1:X2,Y2@FRAME in pixels; may be given more than once", HelpName = "X1,Y1:X2,Y2@FRAME" };
        var worldOnly = new Option<bool>("--world-only") { Description = "Draw the world without the interface's canvases" };
        var cmd = new Command("screenshot", "Open the window, run some frames, save the picture as PNG and exit") { scene, frames, output, size, press, click, drag, worldOnly, content, dataDir, physicsDebug, language, verbose };
        cmd.SetAction(parse =>
        {
            int k = parse.GetValue(frames);
            // ScreenshotCapture counts frames from 1 and captures the frame whose number equals
            // its count: 1 is the first frame drawn, 30 the thirtieth.
            if (k < 1)
            {
                Console.Error.WriteLine("error: --frames must be at least 1");
                return 1;
            }
            // The pattern both tests for null and unpacks the size, so w and h are set only past
            // this check; on refusal, bad holds the reason.
            if (GameLauncher.ParseSize(parse.GetValue(size)!, out string? bad) is not (int w, int h))
            {
                Console.Error.WriteLine("error: " + bad);
                return 1;
            }
            // Pairs are stored frame first, the reverse of the typed KEY@FRAME: space@560 becomes
            // (560, Space).
            var presses = new List<(int, Plink.Platform.KeyCode)>();
            foreach (string p in parse.GetValue(press) ?? [])
            {
                string[] parts = p.Split('@');
                // Exactly one @ is accepted, case is ignored in the key's name, and frames start
                // at 1.
                if (parts.Length != 2 || !Enum.TryParse(parts[0], ignoreCase: true, out Plink.Platform.KeyCode key) || !int.TryParse(parts[1], out int at) || at < 1)
                {
                    Console.Error.WriteLine($"error: --press {p}: write it as KEY@FRAME, for example space@560");
                    return 1;
                }
                presses.Add((at, key));
            }
            var pointer = new ScriptedPointer();
            // AddClick returns null on success, so the pattern matches only an error text, and the
            // first bad click ends the command.
            foreach (string c in parse.GetValue(click) ?? [])
                if (pointer.AddClick(c) is string wrong) { Console.Error.WriteLine("error: " + wrong); return 1; }
            // Drags are added after the clicks, and ScriptedPointer.At answers with the first
            // gesture running at a frame, so a click wins where they overlap. A click at frame 200
            // covers 200 to 208; a drag from 205 is first seen at 209, already 4/30 of the way
            // along.
            foreach (string d in parse.GetValue(drag) ?? [])
                if (pointer.AddDrag(d) is string wrong) { Console.Error.WriteLine("error: " + wrong); return 1; }
            // Here fullscreen is false rather than null, so a saved full-screen setting does not
            // replace the window of the asked size.
            var options = new HostOptions
            {
                scriptedPresses = presses,
                scriptedPointer = pointer,
                width = w,
                height = h,
                fullscreen = false,
                scene = parse.GetValue(scene),
                screenshotFrames = k,
                screenshotPath = parse.GetValue(output),
                physicsDebug = parse.GetValue(physicsDebug),
                worldOnly = parse.GetValue(worldOnly),
                language = Plink.Platform.Strings.Normalize(parse.GetValue(language)),
                verbose = parse.GetValue(verbose),
            };
            return GameLauncher.Run(options, parse.GetValue(content), parse.GetValue(dataDir));
        });
        return cmd;
    }
}
