namespace Plink.Platform;

// The game's pause. While it holds, a frame runs only what a pause menu needs: input, widget
// presses, and the components marked [RunsWhilePaused] (their Update, LateUpdate and sequences).
// Game time stands still (scaled and unscaled clocks alike, so real-time waits keep their place),
// no fixed step, collider report, animator, tween, particle or delayed call runs, no scene load
// comes in, and every sound that was playing is held where it was. Resuming gives the game the
// very frames it would have had: its clocks, bodies, sequences and sounds go on from the same
// values, so a paused attempt is judged exactly as an unpaused one.
public sealed partial class Engine
{
    private bool _paused;

    /// <summary>Real seconds since start, paused or not (the game's own clocks stop in a pause).</summary>
    internal double realTimeD;

    /// <summary>Real seconds of this frame, paused or not; sounds started in a pause run on it.</summary>
    internal float realDeltaTime;

    internal bool paused => _paused;

    internal void SetPaused(bool value)
    {
        if (value == _paused) return;
        _paused = value;
        AudioSystem audio = GetSystem<AudioSystem>();
        if (value) audio.HoldAll();
        else audio.ReleaseAll();
    }

    /// <summary>A frame while paused; see the note at the top of this file.</summary>
    private void RunPausedFrame(float dt)
    {
        frameCount++;
        deltaTime = 0f;
        unscaledDeltaTime = 0f;

        input.BeginFrame();
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i].runsWhilePaused) _systems[i].FrameStart();

        RunStarts();
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i].runsWhilePaused) _systems[i].Pointer();

        RunPausedCallbacks(late: false);
        scheduler.ResumePausedOnly();
        RunPausedCallbacks(late: true);

        EndOfFrame();
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i].runsWhilePaused) _systems[i].EndFrame();
        Debug.EndOfFrame(); // the log file's lines go out now, off the game thread
    }

    private void RunPausedCallbacks(bool late)
    {
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            MonoBehaviour b = _behaviours[i];
            if (!b.runsWhilePaused || b.state != LifecycleState.Started || !b.enableCalled) continue;
            if (late) { if (b.hasLateUpdate) Call(b, static x => x.LateUpdate()); }
            else if (b.hasUpdate) Call(b, static x => x.Update());
        }
    }
}

/// <summary>
/// Marks a component that keeps running while the game is paused (a pause menu, a settings
/// panel): its Update, LateUpdate and timed sequences go on; everything else stands still.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsWhilePausedAttribute : Attribute;

/// <summary>
/// Pauses and resumes the game. Execution order: a change made during a frame takes effect from
/// the next frame on, so the frame that asks is finished in the mode it began in.
/// </summary>
public static class GamePause
{
    /// <summary>True while the game is paused.</summary>
    public static bool isPaused => Engine.Current?.paused ?? false;

    /// <summary>Stops the game's time and holds every playing sound. Does nothing when already paused.</summary>
    public static void Pause() => Engine.Require().SetPaused(true);

    /// <summary>Goes on exactly where <see cref="Pause"/> stopped, and lets the held sounds play on.</summary>
    public static void Resume() => Engine.Current?.SetPaused(false);
}
