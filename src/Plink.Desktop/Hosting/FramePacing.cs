namespace Plink.Desktop.Hosting;

/// <summary>
/// The window's frame pacing. The window only paces: it runs one update and one draw per loop
/// and hands the engine the real time since the previous frame began; <c>Engine.Tick</c> alone
/// splits a stall into catch-up frames. Nothing here catches up: after a frame that ran a whole
/// period or more late, the count starts again from that frame, so a stall never leaves a burst
/// of near-zero frames behind it.
/// </summary>
internal static class FramePacing
{
    /// <summary>
    /// The time the next frame is due (seconds on the host's clock): one period after the previous
    /// frame was due, so a frame that starts a little late (a display's beat that does not divide
    /// the period, a sleep that overshoots) does not push every later frame back and the rate
    /// holds on average. A frame due a whole period or more ago starts the count again from
    /// <paramref name="now"/>. <paramref name="period"/> 0 or less means no target rate: now.
    /// </summary>
    public static double NextDue(double previousDue, double now, double period)
    {
        if (!(period > 0)) return now;
        double due = previousDue + period;
        return now - due >= period ? now : due;
    }

    /// <summary>
    /// When to stop waiting for a frame due at <paramref name="due"/>: that time less
    /// <paramref name="slack"/>, or at once if it has passed. Under vsync a little slack keeps
    /// the wait from missing the display's own beat, which then paces the frame.
    /// </summary>
    public static double WaitUntil(double due, double now, double slack = 0) => Math.Max(now, due - Math.Max(0, slack));
}
