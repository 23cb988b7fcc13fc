namespace Plink.Platform;

/// <summary>
/// Runs the engine without a window: frames of a given length, scripted keys and pointer, no
/// drawing. Tests, level proofs and benchmarks run on it. Exceptions thrown by components are
/// logged as in the game and, by default, rethrown after the frame so a test fails loudly.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(ISceneSource? scenes = null, bool failOnException = true)
    {
        engine = new Engine(scenes);
        this.failOnException = failOnException;
        log = Debug.AddSink(new LogCapture());
    }

    public Engine engine { get; }

    /// <summary>Every line logged while this host runs.</summary>
    public LogCapture log { get; }

    public bool failOnException { get; set; }

    public InputState input => engine.input;

    /// <summary>Runs real elapsed time (stalls become several frames). Returns the number of frames run.</summary>
    public int Tick(float realElapsed)
    {
        int n = engine.Tick(realElapsed);
        ThrowIfFailed();
        return n;
    }

    /// <summary>Runs one frame of exactly <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt = 1f / 60f)
    {
        engine.RunFrame(dt);
        ThrowIfFailed();
    }

    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> have passed.</summary>
    public void RunSeconds(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Frames(n, dt);
    }

    /// <summary>Runs frames until the condition holds; false if it still fails after <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f, float dt = 1f / 60f)
    {
        int max = (int)MathF.Ceiling(maxSeconds / dt);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Frame(dt);
        }
        return condition();
    }

    /// <summary>Presses a key for the next frame (down in that frame, released in the one after).</summary>
    public void PressKey(KeyCode key) => engine.input.TapKey(key);

    public void HoldKey(KeyCode key, bool held) => engine.input.SetKey(key, held);

    public void MovePointer(Vector2 screen) => engine.input.SetPointer(screen);

    /// <summary>Puts the pointer there and holds (true) or releases (false) the button from the next frame.</summary>
    public void Pointer(Vector2 screen, bool held)
    {
        engine.input.SetPointer(screen);
        engine.input.SetButton(0, held);
    }

    public AsyncOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Additive) =>
        engine.LoadSceneAsync(buildIndex, mode);

    private void ThrowIfFailed()
    {
        if (!failOnException || engine.exceptions.Count == 0) return;
        List<Exception> list = engine.TakeExceptions();
        throw list.Count == 1 ? new AggregateException("a component failed during the frame", list[0]) : new AggregateException("components failed during the frame", list);
    }

    public void Dispose()
    {
        Debug.RemoveSink(log);
        engine.Dispose();
    }
}
