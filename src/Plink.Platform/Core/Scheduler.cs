using System.Collections;
using System.Reflection;

namespace Plink.Platform;

/// <summary>
/// Runs timed sequences and delayed calls by name.
/// A sequence runs at once up to its first wait when started; afterwards it is resumed once per
/// frame, after Update, when its wait is over. No wait resumes in the frame it began.
/// Resuming allocates nothing: waits are read from the yielded object, nested routines sit on a
/// per-sequence stack, and the lists are compacted in place. Records nobody can hold (sequences
/// started without a handle, delayed calls) are kept once they end and used again.
/// </summary>
internal sealed class Scheduler
{
    private readonly Engine engine;
    private readonly List<Coroutine> _running = new(64);
    private readonly List<DelayedCall> _calls = new(16);
    private readonly Stack<Coroutine> _spareRoutines = new(64);
    private readonly Stack<DelayedCall> _spareCalls = new(16);
    private bool _callsDirty;

    public Scheduler(Engine engine)
    {
        this.engine = engine;
        // Some records from the start, so the first sequences and calls of a level in play make none.
        for (int i = 0; i < 16; i++) _spareRoutines.Push(new Coroutine());
        for (int i = 0; i < 8; i++) _spareCalls.Push(new DelayedCall());
    }

    private sealed class DelayedCall
    {
        public MonoBehaviour owner = null!;
        public string name = "";
        public MethodInfo? method;
        public Action<MonoBehaviour>? call;
        public double due;
        public float repeat;
        public bool cancelled;
    }

    public int RunningCount => _running.Count;

    /// <summary>
    /// Starts a sequence. A <paramref name="detached"/> one hands out no handle, so its record can
    /// be used again once it has ended and been dropped from the running list.
    /// </summary>
    public Coroutine Start(MonoBehaviour owner, IEnumerator? routine, string? methodName, bool detached = false)
    {
        if (routine == null) return Coroutine.Finished;
        if (!owner.IsAlive || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"sequence {methodName ?? routine.GetType().Name} of \"{owner.name}\" not started: {owner.StateForMessage()}");
            return Coroutine.Finished;
        }
        Coroutine co = detached && _spareRoutines.TryPop(out Coroutine? spare) ? spare : new Coroutine();
        co.owner = owner;
        co.methodName = methodName;
        co.root = routine;
        co.detached = detached;
        co.done = false;
        co.stack.Push(routine);
        _running.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>Steps the sequence until it yields a wait that is not over, or ends.</summary>
    private void Advance(Coroutine co)
    {
        Component? saved = engine.caller;
        engine.caller = co.owner;
        try
        {
            while (!co.done && co.stack.Count > 0)
            {
                IEnumerator top = co.stack.Peek();
                bool more;
                try
                {
                    more = top.MoveNext();
                }
                catch (Exception e)
                {
                    engine.ReportException(e, co.owner);
                    Finish(co);
                    return;
                }
                if (co.done) return; // stopped from inside itself
                if (!more)
                {
                    co.stack.Pop();
                    continue;
                }
                if (SetWait(co, top.Current)) return;
            }
            Finish(co);
        }
        finally
        {
            engine.caller = saved;
        }
    }

    /// <summary>Records what the sequence waits for; false when it should run on at once (a nested routine).</summary>
    private bool SetWait(Coroutine co, object? y)
    {
        co.readyFrame = engine.frameCount + 1;
        co.waitObject = null;
        switch (y)
        {
            case null:
                co.wait = Coroutine.WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                co.wait = Coroutine.WaitKind.ScaledTime;
                co.until = engine.timeD + w.seconds;
                return true;
            case WaitForSecondsRealtime r:
                co.wait = Coroutine.WaitKind.RealTime;
                co.until = engine.unscaledTimeD + r.waitTime;
                return true;
            case AsyncOperation op:
                co.wait = Coroutine.WaitKind.Operation;
                co.waitObject = op;
                return true;
            case Coroutine other:
                co.wait = Coroutine.WaitKind.Routine;
                co.waitObject = other;
                return true;
            case CustomYieldInstruction c:
                co.wait = Coroutine.WaitKind.Custom;
                co.waitObject = c;
                return true;
            case IEnumerator nested:
                co.stack.Push(nested);
                return false;
            default:
                co.wait = Coroutine.WaitKind.NextFrame;
                return true;
        }
    }

    private bool Ready(Coroutine co)
    {
        if (engine.frameCount < co.readyFrame) return false;
        return co.wait switch
        {
            Coroutine.WaitKind.NextFrame => true,
            Coroutine.WaitKind.ScaledTime => engine.timeD >= co.until - 1e-9,
            Coroutine.WaitKind.RealTime => engine.unscaledTimeD >= co.until - 1e-9,
            Coroutine.WaitKind.Operation => ((AsyncOperation)co.waitObject!).isDone,
            Coroutine.WaitKind.Routine => ((Coroutine)co.waitObject!).done,
            Coroutine.WaitKind.Custom => !((CustomYieldInstruction)co.waitObject!).keepWaiting,
            _ => true,
        };
    }

    private static void Finish(Coroutine co)
    {
        co.done = true;
        // A routine object stopped part way may be started again.
        foreach (IEnumerator e in co.stack)
            if (e is Routine r) r.Abandon();
        co.stack.Clear();
        co.waitObject = null;
    }

    // Compacts the running list in place; the records of ended detached sequences go back to the spares.
    private void DropEnded()
    {
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            Coroutine co = _running[i];
            if (!co.done) _running[kept++] = co;
            else if (co.detached)
            {
                co.owner = null;
                co.root = null;
                co.methodName = null;
                _spareRoutines.Push(co);
            }
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    /// <summary>Frame step 7: resumes every sequence whose wait is over, then fires due delayed calls.</summary>
    public void Resume()
    {
        // Sequences started during this pass are appended and looked at too; their readyFrame keeps them waiting.
        for (int i = 0; i < _running.Count; i++)
        {
            Coroutine co = _running[i];
            if (co.done) continue;
            MonoBehaviour o = co.owner!;
            if (!o.IsAlive || !o.gameObject.activeInHierarchy) { Finish(co); continue; }
            if (Ready(co)) Advance(co);
        }
        DropEnded();
        FireDueCalls();
    }

    /// <summary>A paused frame: only the sequences of components that run while paused go on; no delayed call fires.</summary>
    public void ResumePausedOnly()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            Coroutine co = _running[i];
            if (co.done || !co.owner!.runsWhilePaused) continue;
            MonoBehaviour o = co.owner!;
            if (!o.IsAlive || !o.gameObject.activeInHierarchy) { Finish(co); continue; }
            if (Ready(co)) Advance(co);
        }
    }

    public void Stop(MonoBehaviour owner, Coroutine? routine)
    {
        if (routine == null || routine.owner != owner) return;
        Finish(routine);
    }

    public void Stop(MonoBehaviour owner, IEnumerator? routine)
    {
        if (routine == null) return;
        foreach (Coroutine co in _running)
            if (!co.done && co.owner == owner && ReferenceEquals(co.root, routine)) Finish(co);
    }

    public void Stop(MonoBehaviour owner, string methodName)
    {
        foreach (Coroutine co in _running)
            if (!co.done && co.owner == owner && co.methodName == methodName) Finish(co);
    }

    public void StopAll(MonoBehaviour owner)
    {
        foreach (Coroutine co in _running)
            if (co.owner == owner) Finish(co);
    }

    /// <summary>Deactivation stops the sequences of every component on the object.</summary>
    public void StopAllOn(GameObject go)
    {
        foreach (Coroutine co in _running)
            if (!co.done && ReferenceEquals(co.owner!.gameObject, go)) Finish(co);
    }

    public void Invoke(MonoBehaviour owner, string name, float delay, float repeat)
    {
        // Only a method without parameters is found.
        MethodInfo? m = Engine.FindMethod(owner.GetType(), name);
        if (m == null)
        {
            Debug.LogError($"{owner.GetType().Name} has no method \"{name}\" to call later");
            return;
        }
        DelayedCall c = _spareCalls.TryPop(out DelayedCall? spare) ? spare : new DelayedCall();
        c.owner = owner;
        c.name = name;
        c.method = m;
        c.call = Engine.CallerOf(m);
        c.due = engine.timeD + Math.Max(0f, delay);
        c.repeat = repeat;
        c.cancelled = false;
        _calls.Add(c);
    }

    public void CancelInvoke(MonoBehaviour owner, string? name)
    {
        foreach (DelayedCall c in _calls)
            if (c.owner == owner && (name == null || c.name == name)) { c.cancelled = true; _callsDirty = true; }
    }

    public bool IsInvoking(MonoBehaviour owner, string name)
    {
        foreach (DelayedCall c in _calls)
            if (!c.cancelled && c.owner == owner && c.name == name) return true;
        return false;
    }

    private void FireDueCalls()
    {
        int n = _calls.Count;
        for (int i = 0; i < n && i < _calls.Count; i++)
        {
            DelayedCall c = _calls[i];
            if (c.cancelled) continue;
            if (!c.owner.IsAlive) { c.cancelled = true; _callsDirty = true; continue; }
            if (engine.timeD < c.due - 1e-9) continue;
            if (c.repeat > 0f) c.due += c.repeat;
            else { c.cancelled = true; _callsDirty = true; }
            Component? saved = engine.caller;
            engine.caller = c.owner;
            try
            {
                if (c.call != null) c.call(c.owner);
                else c.method!.Invoke(c.owner, null);
            }
            catch (Exception e)
            {
                engine.ReportException(c.call == null && e is TargetInvocationException { InnerException: { } inner } ? inner : e, c.owner);
            }
            finally { engine.caller = saved; }
        }
        if (_callsDirty)
        {
            int kept = 0;
            for (int i = 0; i < _calls.Count; i++)
            {
                DelayedCall c = _calls[i];
                if (!c.cancelled) _calls[kept++] = c;
                else
                {
                    c.owner = null!;
                    c.method = null;
                    _spareCalls.Push(c);
                }
            }
            _calls.RemoveRange(kept, _calls.Count - kept);
            _callsDirty = false;
        }
    }
}
