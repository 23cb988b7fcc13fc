/*
 * Checks how elapsed time given to the host turns into frames, deltas and fixed steps. FrameClock
 * sits in the scene and gathers what its callbacks see, and the tests drive the host and compare.
 * Building the host already runs one frame, so counts are cleared or taken as a baseline first.
 */
using Plink.Platform;

namespace Plink.Platform.Tests.Core;

public class FrameTests
{
    private sealed class FrameClock : MonoBehaviour
    {
        public readonly List<float> deltas = new();
        public int fixedSteps;
        protected internal override void Update() => deltas.Add(Time.deltaTime);
        protected internal override void FixedUpdate() => fixedSteps++;
    }

    [Fact]
    public void A_half_second_stall_runs_as_whole_frames_of_at_most_a_sixtieth()
    {
        using var host = Scenes.HostWith(_ => new GameObject("clock").AddComponent<FrameClock>());
        var clock = GameObject.Find("clock")!.GetComponent<FrameClock>()!;
        clock.deltas.Clear();
        int frames = host.Tick(0.5f);
        Assert.Equal(20, frames); // capped at 1/3 s, cut into 1/60 s frames
        Assert.Equal(20, clock.deltas.Count);
        Assert.All(clock.deltas, d => Assert.InRange(d, 1f / 60f - 1e-6f, 1f / 60f + 1e-6f));
        Assert.Equal(1f / 3f, clock.deltas.Sum(), 4);
    }

    /// <summary>
    /// A thirtieth still runs as one frame, while 0.05 s is cut into three sixtieths. Negative and
    /// NaN input still give one frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1)]
    [InlineData(1f / 30f, 1)]
    [InlineData(0.05f, 3)]
    [InlineData(-1f, 1)]
    [InlineData(float.NaN, 1)]
    public void Tick_cuts_long_frames_and_ignores_nonsense(float elapsed, int expectedFrames)
    {
        using var host = Scenes.HostWith(_ => { });
        Assert.Equal(expectedFrames, host.Tick(elapsed));
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulated_time()
    {
        using var host = Scenes.HostWith(_ => new GameObject("clock").AddComponent<FrameClock>());
        var clock = GameObject.Find("clock")!.GetComponent<FrameClock>()!;
        int before = clock.fixedSteps;
        host.Frames(60);
        // Sixty frames of a sixtieth make one second; the margin of one step absorbs rounding in
        // the accumulated time.
        Assert.InRange(clock.fixedSteps - before, 119, 121); // 120 steps a second
    }
}
