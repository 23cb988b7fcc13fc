namespace Plink.Desktop.Hosting;

/// <summary>
/// The window's frame pacing. The window only paces: it runs one update and one draw per loop
/// and hands the engine the real time since the previous frame began; <c>Engine.Tick</c> alone
/// splits a stall into catch-up frames. Nothing here catches up: the frame after a stall is paced
/// from the stall's own frame, so a stall never leaves a burst of near-zero frames behind it.
/// </summary>
internal static class FramePacing
{
    /// <summary>
    /// When the next frame may begin (seconds on the host's clock): one period after the previous
    /// frame began, less <paramref name="slack"/>, or at once if that time has passed.
    /// <paramref name="period"/> 0 or less means no target rate: at once. Under vsync a little
    /// slack keeps the wait from missing the display's own beat, which then paces the frame.
    /// </summary>
    public static double NextStart(double previousStart, double now, double period, double slack = 0)
    {
        if (!(period > 0)) return now;
        return Math.Max(now, previousStart + period - Math.Max(0, slack));
    }
}
