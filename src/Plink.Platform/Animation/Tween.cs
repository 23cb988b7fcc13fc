namespace Plink.Platform;

/// <summary>Moves transforms over time with an easing. Tweens step once a frame, after Update and the timed sequences.</summary>
public static class Tween
{
    /// <summary>
    /// Moves <paramref name="target"/>'s world position from where it stands now to
    /// <paramref name="endValue"/> over <paramref name="duration"/> seconds of scaled time. It lands
    /// exactly on the end value in the frame its time runs out. Yield the handle to wait for it.
    /// </summary>
    public static TweenHandle Move(Transform target, Vector3 endValue, float duration, Ease ease = Ease.OutQuad)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = new TweenHandle(target, target.position, endValue, duration, ease);
        Engine.Require().GetSystem<AnimationSystem>().Add(t);
        return t;
    }

    /// <summary>As <see cref="Move"/>, for the local position.</summary>
    public static TweenHandle MoveLocal(Transform target, Vector3 endValue, float duration, Ease ease = Ease.OutQuad)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = new TweenHandle(target, target.localPosition, endValue, duration, ease) { local = true };
        Engine.Require().GetSystem<AnimationSystem>().Add(t);
        return t;
    }
}

/// <summary>A running tween. It ends when its time is over, when killed, or when its transform is destroyed.</summary>
public sealed class TweenHandle : CustomYieldInstruction
{
    private readonly Transform _target;
    private readonly Vector3 _from;
    private readonly Vector3 _to;
    private float _elapsed;
    private bool _killed;
    internal bool local;

    internal TweenHandle(Transform target, Vector3 from, Vector3 to, float duration, Ease ease)
    {
        _target = target;
        _from = from;
        _to = to;
        // A bad duration (negative, NaN) finishes at the next step rather than never.
        this.duration = duration > 0f ? duration : 0f;
        this.ease = ease;
    }

    public float duration { get; }

    public Ease ease { get; set; }

    /// <summary>Steps with real time, whatever the time scale.</summary>
    public bool ignoreTimeScale { get; set; }

    /// <summary>Called once, in the frame the tween reaches its end (not when killed).</summary>
    public Action? onComplete { get; set; }

    public bool isComplete { get; private set; }

    /// <summary>Still moving: not complete and not killed.</summary>
    public bool isActive => !isComplete && !_killed;

    public float elapsed => _elapsed;

    public Transform target => _target;

    /// <summary>A coroutine yielding the handle waits while it runs.</summary>
    public override bool keepWaiting => isActive;

    public TweenHandle SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    public TweenHandle SetUpdate(bool ignoreScale)
    {
        ignoreTimeScale = ignoreScale;
        return this;
    }

    public TweenHandle OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    /// <summary>Stops it where it stands; with <paramref name="complete"/> it jumps to the end first and calls onComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete)
        {
            Finish();
            return;
        }
        _killed = true;
    }

    internal void Step(float dt)
    {
        if (!_target.IsAlive)
        {
            _killed = true;
            return;
        }
        if (dt > 0f) _elapsed += dt;
        if (_elapsed >= duration)
        {
            Finish();
            return;
        }
        float k = Easing.Evaluate(ease, _elapsed / duration);
        Apply(Vector3.LerpUnclamped(_from, _to, k));
    }

    private void Finish()
    {
        _elapsed = duration;
        if (_target.IsAlive) Apply(_to);
        isComplete = true;
        Action? done = onComplete;
        onComplete = null;
        done?.Invoke();
    }

    private void Apply(Vector3 p)
    {
        if (local) _target.localPosition = p;
        else _target.position = p;
    }
}
