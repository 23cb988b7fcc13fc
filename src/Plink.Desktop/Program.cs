using System.CommandLine;
using Plink.Desktop.Bench;
using Plink.Desktop.Hosting;

namespace Plink.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var content = new Option<string?>("--content") { Description = "The content folder (scenes, sprites, sounds, fonts)", Recursive = true };
        var dataDir = new Option<string?>("--data-dir") { Description = "Where saves and the log are kept", Recursive = true };
        var scene = new Option<int?>("--scene") { Description = "Boot as usual, then go to scene N" };
        var windowed = new Option<bool>("--windowed") { Description = "Open in a window (the default)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open full screen (F11 toggles)" };
        var test = new Option<bool>("--test") { Description = "Test start: enter the level group at the saved progress, skipping the title" };
        var physicsDebug = new Option<bool>("--physics-debug") { Description = "Show colliders and contacts over the game (F3 toggles)", Recursive = true };

        var root = new RootCommand("Plink: a physics puzzle game with a rhythm to match.") { content, dataDir, scene, windowed, fullscreen, physicsDebug };
        root.SetAction(parse =>
        {
            if (parse.GetValue(windowed) && parse.GetValue(fullscreen))
            {
                Console.Error.WriteLine("error: choose one of --windowed and --fullscreen");
                return 1;
            }
            var options = new HostOptions { scene = parse.GetValue(scene), fullscreen = parse.GetValue(fullscreen), physicsDebug = parse.GetValue(physicsDebug) };
            return GameLauncher.Run(options, parse.GetValue(content), parse.GetValue(dataDir));
        });
        root.Subcommands.Add(BenchCommand.Create());
        root.Subcommands.Add(CheckCommand.Create());
        root.Subcommands.Add(VerifyCommand.Create());
        root.Subcommands.Add(RecordBeatsCommand.Create());
        root.Subcommands.Add(BeatSearchCommand.Create());
        root.Subcommands.Add(ScreenshotCommand(content, dataDir, physicsDebug));
        return root.Parse(args).Invoke();
    }

    private static Command ScreenshotCommand(Option<string?> content, Option<string?> dataDir, Option<bool> physicsDebug)
    {
        var scene = new Option<int?>("--scene") { Description = "Boot as usual, then go to scene N" };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the picture is taken", DefaultValueFactory = _ => 30 };
        var output = new Option<string>("--out") { Description = "The PNG file to write", Required = true };
        var size = new Option<string>("--size") { Description = "Window size as WIDTHxHEIGHT", DefaultValueFactory = _ => "1280x720" };
        var press = new Option<string[]>("--press") { Description = "Press a key at a frame, as KEY@FRAME (space@560); may be given more than once", HelpName = "KEY@FRAME" };
        var cmd = new Command("screenshot", "Open the window, run some frames, save the picture as PNG and exit") { scene, frames, output, size, press };
        cmd.SetAction(parse =>
        {
            int k = parse.GetValue(frames);
            if (k < 1)
            {
                Console.Error.WriteLine("error: --frames must be at least 1");
                return 1;
            }
            if (GameLauncher.ParseSize(parse.GetValue(size)!, out string? bad) is not (int w, int h))
            {
                Console.Error.WriteLine("error: " + bad);
                return 1;
            }
            var presses = new List<(int, Plink.Platform.KeyCode)>();
            foreach (string p in parse.GetValue(press) ?? [])
            {
                string[] parts = p.Split('@');
                if (parts.Length != 2 || !Enum.TryParse(parts[0], ignoreCase: true, out Plink.Platform.KeyCode key) || !int.TryParse(parts[1], out int at) || at < 1)
                {
                    Console.Error.WriteLine($"error: --press {p}: write it as KEY@FRAME, for example space@560");
                    return 1;
                }
                presses.Add((at, key));
            }
            var options = new HostOptions
            {
                scriptedPresses = presses,
                width = w,
                height = h,
                scene = parse.GetValue(scene),
                screenshotFrames = k,
                screenshotPath = parse.GetValue(output),
                physicsDebug = parse.GetValue(physicsDebug),
            };
            return GameLauncher.Run(options, parse.GetValue(content), parse.GetValue(dataDir));
        });
        return cmd;
    }
}
