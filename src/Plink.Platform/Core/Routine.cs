using System.Collections;

namespace Plink.Platform;

/// <summary>
/// A timed sequence written as an object, for one that is started again and again. Every call
/// of a routine method makes a new state machine; a routine object is started anew once it has
/// ended (or been stopped), so starting it allocates nothing. <see cref="Step"/> runs what a
/// routine method runs from one yield to the next.
/// </summary>
public abstract class Routine : IEnumerator
{
    // 0: armed, not yet stepped; 1: running; 2: ended, stopped or never armed.
    private int _state = 2;

    /// <summary>True from its first step until it ends or its sequence is stopped: it cannot be started again meanwhile.</summary>
    public bool running => _state == 1;

    /// <summary>What the last step waits for.</summary>
    public object? Current { get; private set; }

    /// <summary>Readies the routine to be started; its next step is its first.</summary>
    protected void Arm()
    {
        _state = 0;
        Current = null;
    }

    /// <summary>
    /// Runs up to the next wait: true with what to wait for in <paramref name="wait"/> (null for
    /// the next frame), false once the routine has ended. <paramref name="first"/> on the first step.
    /// </summary>
    protected abstract bool Step(bool first, out object? wait);

    public bool MoveNext()
    {
        if (_state == 2) return false;
        bool first = _state == 0;
        _state = 1;
        if (Step(first, out object? wait))
        {
            Current = wait;
            return true;
        }
        Abandon();
        return false;
    }

    /// <summary>Its sequence ended or was stopped: it may be started again.</summary>
    internal void Abandon()
    {
        _state = 2;
        Current = null;
    }

    public void Reset() => throw new NotSupportedException();
}
