using Plink.Platform;

namespace Plink.Desktop.Hosting;

/// <summary>
/// One frame of the window as a script measured it: update, draw (CPU side) and Present, and the
/// managed bytes of all three; then update, draw and Present in the game thread's own CPU time,
/// what the draw walked and drew, and how often the system gave the game thread's core to another
/// thread meanwhile (see <see cref="ThreadClock.Preemptions"/>).
/// </summary>
internal readonly record struct WindowFrame(double updateMs, double drawMs, double presentMs, long bytes, double updateThreadMs = 0, double drawThreadMs = 0,
    double presentThreadMs = 0, Rendering.DrawWork work = default, int preempted = 0);

/// <summary>
/// A benchmark's player for the real window. Its body runs on a thread of its own and asks for
/// frames one at a time (<see cref="Frame"/>): the window runs each asked frame (update with the
/// script's keys and pointer instead of the devices, draw, Present) and hands back its figures,
/// while the body waits; so the body may look at the game between frames as a headless run does.
/// When the body returns, the window closes.
/// </summary>
internal sealed class WindowScript(Action<WindowScript> body)
{
    private readonly SemaphoreSlim _asked = new(0);
    private readonly SemaphoreSlim _answered = new(0);
    private volatile bool _finished;
    private WindowFrame _last;

    /// <summary>What stopped the body, if it threw.</summary>
    public Exception? failure { get; private set; }

    /// <summary>The engine's input, which the window leaves to the script.</summary>
    public InputState input => Engine.Current!.input;

    /// <summary>A picture of the next frame is saved here when set (taken and cleared by the window).</summary>
    public volatile string? pictureOfNextFrame;

    /// <summary>Runs one frame of the window and returns its figures (on the script's thread).</summary>
    public WindowFrame Frame()
    {
        _asked.Release();
        _answered.Wait();
        return _last;
    }

    // ---- the window's side ----

    internal void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "plink window script" };
        thread.Start();
    }

    /// <summary>Waits until the body asks for a frame; false when it has finished.</summary>
    internal bool WaitForAsk()
    {
        _asked.Wait();
        return !_finished;
    }

    internal void Answer(WindowFrame frame)
    {
        _last = frame;
        _answered.Release();
    }

    private void Run()
    {
        try { body(this); }
        catch (Exception e) { failure = e; }
        finally
        {
            _finished = true;
            _asked.Release();
        }
    }
}
