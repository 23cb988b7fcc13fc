using System.Collections;

namespace Plink.Platform;

/// <summary>The handle of a running timed sequence; yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal static readonly Coroutine Finished = new() { done = true };

    internal MonoBehaviour? owner;
    internal string? methodName;
    internal IEnumerator? root;
    // Nested routines run inline: the top of the stack is the one being resumed.
    internal readonly Stack<IEnumerator> stack = new(2);
    internal bool done;
    // Started without a handle: the scheduler may use the record again once it has ended.
    internal bool detached;

    // What the sequence is waiting for.
    internal WaitKind wait;
    internal int readyFrame;
    internal double until;
    internal object? waitObject;

    /// <summary>True once the sequence has ended or been stopped.</summary>
    public bool isDone => done;

    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        Operation,
        Routine,
        Custom,
    }
}
