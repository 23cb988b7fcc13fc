using Plink.Desktop.Hosting;
using Plink.Platform;

namespace Plink.Desktop.Tests;

public class FramePacingTests
{
    private const double Period = 1.0 / 60.0;

    // An ordinary frame's update and draw.
    private const double Work = 0.004;

    private sealed class FrameLog : MonoBehaviour
    {
        public readonly List<float> frames = new();

        protected override void Update() => frames.Add(Time.unscaledDeltaTime);
    }

    /// <summary>
    /// The window loop on a pretend clock: wait as the pacing says, hand the engine the real time
    /// since the previous frame began, work; frame <paramref name="stallAt"/> works
    /// <paramref name="stall"/> seconds longer. Returns every engine frame and the real time run.
    /// </summary>
    private static (List<float> frames, double real) Window(double stall, int stallAt = 10, int loops = 40)
    {
        FrameLog log = null!;
        using var host = new HeadlessHost(new DelegateSceneSource().Add("window", _ => log = new GameObject("log").AddComponent<FrameLog>()));
        host.LoadScene(0);
        host.Frame(0f);
        log.frames.Clear();
        double start = -Period, due = -Period, now = 0;
        for (int i = 0; i < loops; i++)
        {
            due = FramePacing.NextDue(due, now, Period);
            now = FramePacing.WaitUntil(due, now);
            host.Tick((float)(now - start));
            start = now;
            now += Work + (i == stallAt ? stall : 0);
        }
        return (log.frames, start + Period);
    }

    [Fact]
    public void A_short_stall_reaches_the_engine_whole_and_no_near_zero_frames_follow()
    {
        (List<float> frames, double real) = Window(stall: 0.1);

        Assert.Equal(real, frames.Sum(f => (double)f), 4);
        Assert.All(frames, f => Assert.True(f >= 1f / 120f, $"a frame of {f * 1000:0.00} ms"));
        // The stall's frame (its 100 ms and its own work) is cut into whole frames of at most 1/60 s.
        Assert.Equal(7, frames.Count(f => MathF.Abs(f - 0.104f / 7) < 1e-5f));
    }

    [Fact]
    public void A_long_stall_gives_the_capped_frames_and_nothing_else()
    {
        (List<float> frames, _) = Window(stall: 2.0, loops: 40);

        // 39 paced frames, and the stall's frame capped at 1/3 s in twenty frames of 1/60 s.
        Assert.Equal(39 + 20, frames.Count);
        Assert.All(frames, f => Assert.Equal(1f / 60f, f, 5));
    }

    /// <summary>
    /// Frames begun in <paramref name="seconds"/> when the display lets a frame begin only on its
    /// own beat (<paramref name="refresh"/> Hz): the wait ends with the slack, then the frame waits
    /// for the next beat, as Present does under vsync.
    /// </summary>
    private static int FramesUnderVsync(double refresh, double seconds)
    {
        double beat = 1.0 / refresh, due = -Period, now = 0;
        int frames = 0;
        while (now < seconds)
        {
            due = FramePacing.NextDue(due, now, Period);
            now = FramePacing.WaitUntil(due, now, slack: 0.0005);
            now = Math.Ceiling(now / beat - 1e-9) * beat;
            frames++;
            now += Work;
        }
        return frames;
    }

    [Theory]
    [InlineData(60.0)]
    [InlineData(75.0)]
    [InlineData(144.0)]
    [InlineData(165.0)]
    public void Under_vsync_the_target_rate_holds_on_average_whatever_the_display_rate(double refresh)
    {
        // Paced from the frame's late start, a 144 Hz display gave 48 frames a second, not 60.
        int frames = FramesUnderVsync(refresh, seconds: 10);

        Assert.InRange(frames, 599, 602);
    }

    [Fact]
    public void A_wait_that_overshoots_does_not_push_the_later_frames_back()
    {
        double due = 0, now = 0;
        int frames = 0;
        while (now < 10)
        {
            due = FramePacing.NextDue(due, now, Period);
            now = FramePacing.WaitUntil(due, now) + 0.001; // the sleep wakes 1 ms late
            frames++;
            now += Work;
        }

        Assert.InRange(frames, 599, 602);
    }
}
