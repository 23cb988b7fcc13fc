/*
 * Checks which log levels the console sink lets through, by redirecting standard error to a string
 * and logging two plain lines, a warning and an error.
 */
namespace Plink.Platform.Tests.Core;

public class ConsoleLogSinkTests
{
    [Theory]
    [InlineData(false, "warning: no sound device\nerror: font missing\n")]
    [InlineData(true, "失败\n正确反馈 timer:1.05\nwarning: no sound device\nerror: font missing\n")]
    public void The_console_shows_warnings_and_errors_and_the_game_lines_only_when_verbose(bool verbose, string expected)
    {
        // Console.Error and the sink list are global to the process, so both are restored in the
        // `finally` block.
        TextWriter saved = Console.Error;
        var captured = new StringWriter();
        var sink = new ConsoleLogSink { minimum = verbose ? LogLevel.Info : LogLevel.Warning };
        Console.SetError(captured);
        Debug.AddSink(sink);
        try
        {
            Debug.Log("失败");
            Debug.Log("正确反馈 timer:" + 1.05f.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Debug.LogWarning("no sound device");
            Debug.LogError("font missing");
        }
        finally
        {
            Debug.RemoveSink(sink);
            Console.SetError(saved);
        }
        // Line ends are unified so that the expected text also matches on Windows.
        Assert.Equal(expected, captured.ToString().Replace("\r\n", "\n"));
    }
}
