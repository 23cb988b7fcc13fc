/*
 * Checks how the program reads its command line and how it refuses bad input, at three depths. The
 * first class calls the parsing and path-checking helpers directly. The second parses arguments
 * through the real command tree in-process, and feeds the display checks made-up drivers and
 * variables. The third starts plink.dll as a child process and judges its exit code and printed
 * text. Helpers report a problem as a non-null message and success as null, so many asserts turn
 * on null alone.
 */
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

    /// <summary>
    /// The first three rows fail on form and the last two on range. "-5x100" gets the form message,
    /// so a minus sign is refused before any range is considered, while "10x10" reads as two
    /// numbers and then falls below 64.
    /// </summary>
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
            // Null means the path can be written. The file need not exist yet, but its folder
            // must.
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

/// <summary>What the command line offers and how it refuses: help that lists each option once and only where it applies, plain messages for bad values.</summary>
public class CommandLineShapeTests
{
    /// <summary>
    /// With no verb this gives the root command's help. The text goes to a StringWriter passed in
    /// the configuration, so the console is left alone.
    /// </summary>
    private static string Help(params string[] verb)
    {
        var output = new StringWriter();
        Program.CommandLine().Parse([.. verb, "--help"]).Invoke(new System.CommandLine.InvocationConfiguration { Output = output });
        return output.ToString();
    }

    /// <summary>
    /// Splitting yields one more piece than there are matches: two matches give three pieces, and
    /// none gives one piece, so 0.
    /// </summary>
    private static int Count(string text, string word) => text.Split(word).Length - 1;

    [Theory]
    [InlineData("check", 1, false)]
    [InlineData("verify", 1, false)]
    [InlineData("record-beats", 1, false)]
    [InlineData("bench", 0, false)]
    [InlineData("screenshot", 1, true)]
    public void Each_verb_lists_content_once_and_physics_debug_only_where_something_is_drawn(string verb, int contents, bool draws)
    {
        string help = Help(verb);
        // The trailing space keeps a longer option name that starts with "--content" from being
        // counted.
        Assert.Equal(contents, Count(help, "--content "));
        Assert.Equal(draws, help.Contains("--physics-debug", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_takes_the_test_start_the_readme_lists()
    {
        string help = Help();
        Assert.Contains("--test", help);
        // Parse only builds a result and its errors. Nothing is invoked, so no game starts here.
        Assert.Empty(Program.CommandLine().Parse(["--test"]).Errors);
        Assert.Empty(Program.CommandLine().Parse(["--scene", "5", "--windowed"]).Errors);
    }

    [Theory]
    [InlineData("--scene", "abc")]
    [InlineData("--scene", "1.5")]
    public void A_scene_that_is_not_a_number_is_refused_in_plain_words(string option, string value)
    {
        // Assert.Single also fails if one bad value produces two errors.
        string error = Assert.Single(Program.CommandLine().Parse([option, value]).Errors).Message;
        Assert.Contains("expected a scene number", error);
        Assert.DoesNotContain("System.", error);
        Assert.DoesNotContain("Nullable", error);
    }

    /// <summary>
    /// The second argument is the driver asked for. An empty one counts as not asked, so "dummy"
    /// with "" is still refused.
    /// </summary>
    [Theory]
    [InlineData("offscreen", null, true)]
    [InlineData("dummy", "", true)]
    [InlineData("offscreen", "offscreen", false)] // asked for by name
    [InlineData("x11", null, false)]
    [InlineData(null, null, false)]               // where the driver cannot be asked
    public void A_fallback_to_an_offscreen_driver_is_no_display(string? driver, string? asked, bool refused) =>
        Assert.Equal(refused, VideoDriver.Problem(driver, asked) != null);

    [Theory]
    [InlineData(null, null, null, true)]
    [InlineData("", "", null, true)]
    [InlineData(":0", null, null, false)]
    [InlineData(null, "wayland-0", null, false)]
    [InlineData(null, null, "offscreen", false)]
    public void Without_a_display_the_window_is_refused_before_it_opens(string? display, string? wayland, string? driver, bool refused)
    {
        // A dictionary stands in for the environment, so the test process's own variables neither
        // affect the result nor get changed.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };
        string? problem = GameLauncher.DisplayProblem(k => env.GetValueOrDefault(k), needsDisplayVariable: true);
        Assert.Equal(refused, problem != null);
        if (refused) Assert.Contains("no display", problem);
        // Where no display variable is needed, every row passes, even those with nothing set.
        Assert.Null(GameLauncher.DisplayProblem(k => env.GetValueOrDefault(k), needsDisplayVariable: false));
    }
}

/// <summary>The program itself, run as a player or designer runs it: one clear line and a non-zero exit, never a stack trace.</summary>
public class ProgramRefusalTests
{
    /// <summary>
    /// The child inherits this process's environment, so a null value removes a variable and a name
    /// left out of the dictionary keeps its inherited value. The returned text is stderr followed
    /// by stdout.
    /// </summary>
    private static (int code, string stderr) Plink(Dictionary<string, string?> env, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "plink.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v == null) start.Environment.Remove(k);
            else start.Environment[k] = v;
        }
        using var p = System.Diagnostics.Process.Start(start)!;
        // Stdout is drained while stderr is read below. Reading one to its end before the other
        // could deadlock once the child fills the unread pipe.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("plink did not end: " + stderr); }
        stdout.Wait();
        return (p.ExitCode, stderr + stdout.Result);
    }

    [Fact]
    public void Without_a_display_the_game_refuses_at_once_with_a_clear_line()
    {
        // All three variables are removed so that the refusal is also reached on a machine that
        // has a display.
        var (code, text) = Plink(new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null }, "--windowed");
        Assert.Equal(1, code);
        Assert.Contains("no display", text);
        // .NET begins each stack trace line with this indented "at".
        Assert.DoesNotContain("   at ", text);
    }

    [Fact]
    public void A_display_that_is_not_there_ends_the_game_instead_of_running_it_unseen()
    {
        string data = Directory.CreateTempSubdirectory("plink-nodisplay-").FullName;
        try
        {
            // DISPLAY is set here, so the check for missing variables has nothing to refuse; the
            // failure has to be noticed when the display itself is tried.
            var (code, text) = Plink(new() { ["DISPLAY"] = ":4242", ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null }, "--windowed", "--data-dir", data);
            Assert.Equal(1, code);
            Assert.Contains("no display", text);
            Assert.DoesNotContain("   at ", text);
            Assert.DoesNotContain("Exception", text);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_broken_build_order_stops_the_game_with_its_problems_not_a_stack_trace()
    {
        string dir = Directory.CreateTempSubdirectory("plink-badbuild-").FullName;
        try
        {
            // 0xB9 is a UTF-8 continuation byte, and after the plain letter "b" it has no lead
            // byte, which makes the file invalid. It is written as raw bytes because a string
            // would be encoded as valid UTF-8.
            File.WriteAllBytes(Path.Combine(dir, "build.json"), [.. "{ \"scenes\": [ \"scenes/00-b"u8, 0xB9, .. ".scene.json\" ] }"u8]);
            string data = Path.Combine(dir, "data");
            // DISPLAY is given a value so that a missing variable is not what ends the run.
            var (code, text) = Plink(new() { ["DISPLAY"] = ":0", ["SDL_VIDEODRIVER"] = null }, "--content", dir, "--data-dir", data);
            Assert.Equal(1, code);
            Assert.Contains("build.json", text);
            Assert.Contains("not UTF-8", text);
            Assert.DoesNotContain("   at ", text);
            Assert.DoesNotContain("Unhandled", text);

            // Now the file is readable but names a scene that was never created. The exit code is
            // 1 as before, so only the message tells the two failures apart.
            File.WriteAllText(Path.Combine(dir, "build.json"), "{ \"scenes\": [ \"scenes/00-boot.scene.json\" ] }");
            (code, text) = Plink(new() { ["DISPLAY"] = ":0", ["SDL_VIDEODRIVER"] = null }, "--content", dir, "--data-dir", data);
            Assert.Equal(1, code);
            Assert.Contains("scenes/00-boot.scene.json: file not found", text);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
