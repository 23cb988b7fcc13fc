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
        double start = -Period, now = 0;
        for (int i = 0; i < loops; i++)
        {
            now = Math.Max(now, FramePacing.NextStart(start, now, Period));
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
}
