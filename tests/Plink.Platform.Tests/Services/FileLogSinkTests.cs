/*
 * Exercises FileLogSink both directly and behind Debug: rotation by size, targets that cannot be
 * written, the moments when held lines reach the file, and the text of interpolated lines. Debug
 * keeps its sinks in shared static state, so tests that add one remove it in a finally block. The
 * sink holds lines back, so the file is read only after a frame end, a flush or disposal has had
 * them written.
 */
namespace Plink.Platform.Tests.Services;

public class FileLogSinkTests
{
    [Fact]
    public void Lines_go_to_the_file_and_a_big_old_log_is_kept_as_dot_one()
    {
        using var dir = new TempFolder();
        // Twice the limit of 1000, so this log must end up whole in plink.log.1 while the new
        // lines start a fresh plink.log.
        File.WriteAllText(dir["plink.log"], new string('x', 2000));
        using (var sink = Debug.AddSink(new FileLogSink(dir.path, rotateBytes: 1000)))
        {
            try
            {
                Debug.Log("录入存档12");
                Debug.LogWarning("名为abc音频不存在");
            }
            finally
            {
                Debug.RemoveSink(sink);
            }
        }
        Assert.Equal(2000, new FileInfo(dir["plink.log.1"]).Length);
        string[] lines = File.ReadAllLines(dir["plink.log"]);
        Assert.Equal(2, lines.Length);
        // Compared by their ends, because other text comes before the level.
        Assert.EndsWith("info: 录入存档12", lines[0]);
        Assert.EndsWith("warning: 名为abc音频不存在", lines[1]);

        // A small log is appended to, not rotated.
        using (var again = new FileLogSink(dir.path, rotateBytes: 1000)) again.Write(new LogEntry(LogLevel.Error, "third"));
        // Two lines from before plus "third". The sink above is already disposed, so its line is
        // in the file.
        Assert.Equal(3, File.ReadAllLines(dir["plink.log"]).Length);
    }

    [Fact]
    public void A_full_disk_or_an_unusable_folder_never_throws()
    {
        // On Linux this device fails each write as a full disk would. Where it does not exist,
        // this half is skipped.
        if (File.Exists("/dev/full"))
        {
            using var full = new FileLogSink("/dev", "full");
            for (int i = 0; i < 3; i++) full.Write(new LogEntry(LogLevel.Info, new string('y', 10000)));
            // Forces held text out to the device, so the failure happens before the count is read.
            full.Flush();
            Assert.True(full.droppedLines > 0, full.openError);
        }
        using var dir = new TempFolder();
        File.WriteAllText(dir["blocker"], "a file where the folder should be");
        // The parent of the wanted folder is a file, so the folder cannot be made. The constructor
        // must keep the error in openError instead of throwing, and a later write counts as
        // dropped.
        using var broken = new FileLogSink(Path.Combine(dir.path, "blocker", "logs"));
        broken.Write(new LogEntry(LogLevel.Warning, "dropped"));
        Assert.NotNull(broken.openError);
        Assert.Equal(1, broken.droppedLines);
    }

    // The writer thread puts lines in the file at a frame's end, and a flush (exit, a failure)
    // writes what is held at once, without closing anything.
    [Fact]
    public void Held_lines_reach_the_file_at_a_frame_end_and_on_a_flush()
    {
        using var dir = new TempFolder();
        using var sink = Debug.AddSink(new FileLogSink(dir.path));
        try
        {
            Debug.Log("one");
            Debug.EndOfFrame();
            // The writer thread works on its own time after EndOfFrame, so the file is polled for
            // up to five seconds. Debug.Flush below returns only when the lines are written and
            // needs no wait.
            Assert.True(SpinWait.SpinUntil(() => Lines(dir).Length == 1, TimeSpan.FromSeconds(5)), "the frame end did not write the line");
            Debug.Log("two");
            Debug.Log(3);
            Debug.Flush();
            // " info: " is 7 characters long, so the slice starts at the message itself.
            Assert.Equal(["one", "two", "3"], Lines(dir).Select(l => l[(l.IndexOf(" info: ", StringComparison.Ordinal) + 7)..]));
        }
        finally
        {
            // Runs before the using disposes the sink, so Debug no longer holds it when it closes.
            Debug.RemoveSink(sink);
        }
    }

    private static string[] Lines(TempFolder dir)
    {
        // The sink still has the file open for writing, so the reader must share write and delete
        // access or the open can fail.
        using var f = new FileStream(dir["plink.log"], FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    // Interpolated lines are formatted into a reused buffer; they must read exactly as string
    // interpolation writes them, for the sinks that take characters and those that take strings.
    [Fact]
    public void Interpolated_lines_read_as_interpolated_strings()
    {
        float t = 1.2345678f;
        int n = -42;
        string? none = null;
        object boxed = 2.5;
        double d = 1e-7;
        // Ordinary interpolation gives the expected text, and the same holes are then passed to
        // Debug. They cover width (-42 in 5 places gets two leading spaces), hex of a negative
        // number, null, a boxed value, a number format and left alignment.
        string[] expected = [$"timer:{t} n:{n} d:{d}", $"{n,5}|{n:X}|{none}|{boxed}", $"{t:0.00} {"x",-3}!"];
        using var dir = new TempFolder();
        var capture = Debug.AddSink(new LogCapture());
        var sink = Debug.AddSink(new FileLogSink(dir.path));
        try
        {
            Debug.Log($"timer:{t} n:{n} d:{d}");
            Debug.LogWarning($"{n,5}|{n:X}|{none}|{boxed}");
            Debug.LogError($"{t:0.00} {"x",-3}!");
        }
        finally
        {
            Debug.RemoveSink(capture);
            Debug.RemoveSink(sink);
            // Disposal writes the held lines, so it must come before Lines reads the file.
            sink.Dispose();
        }
        // The capture holds bare messages and can be compared whole; lines in the file also carry
        // a prefix.
        Assert.Equal(expected, capture.messages);
        string[] lines = Lines(dir);
        Assert.EndsWith(" info: " + expected[0], lines[0]);
        Assert.EndsWith(" warning: " + expected[1], lines[1]);
        Assert.EndsWith(" error: " + expected[2], lines[2]);
    }
}
