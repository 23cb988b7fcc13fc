namespace Plink.Platform.Tests.Services;

public class FileLogSinkTests
{
    [Fact]
    public void Lines_go_to_the_file_and_a_big_old_log_is_kept_as_dot_one()
    {
        using var dir = new TempFolder();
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
        Assert.EndsWith("info: 录入存档12", lines[0]);
        Assert.EndsWith("warning: 名为abc音频不存在", lines[1]);

        // A small log is appended to, not rotated.
        using (var again = new FileLogSink(dir.path, rotateBytes: 1000)) again.Write(new LogEntry(LogLevel.Error, "third"));
        Assert.Equal(3, File.ReadAllLines(dir["plink.log"]).Length);
    }

    [Fact]
    public void A_full_disk_or_an_unusable_folder_never_throws()
    {
        if (File.Exists("/dev/full"))
        {
            using var full = new FileLogSink("/dev", "full");
            for (int i = 0; i < 3; i++) full.Write(new LogEntry(LogLevel.Info, new string('y', 10000)));
            Assert.True(full.droppedLines > 0, full.openError);
        }
        using var dir = new TempFolder();
        File.WriteAllText(dir["blocker"], "a file where the folder should be");
        using var broken = new FileLogSink(Path.Combine(dir.path, "blocker", "logs"));
        broken.Write(new LogEntry(LogLevel.Warning, "dropped"));
        Assert.NotNull(broken.openError);
        Assert.Equal(1, broken.droppedLines);
    }
}
