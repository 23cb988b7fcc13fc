using System.Collections;
using System.Reflection;

namespace Plink.Platform;

/// <summary>
/// Base of the game's components. Override the callbacks you need; the engine calls only those a
/// type overrides for the per-frame ones.
/// Execution order: Awake, OnEnable, Start (before the first FixedUpdate or Update), FixedUpdate
/// per fixed step, physics reports after each step, pointer reports, Update, timed sequences and
/// delayed calls, LateUpdate; OnDisable on deactivation; OnDestroy at the end of the frame.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    /// <summary>The callbacks this component's type overrides.</summary>
    internal readonly CallbackMask callbacks;

    protected MonoBehaviour() => callbacks = CallbackMasks.Of(GetType());

    internal bool hasUpdate => (callbacks & CallbackMask.Update) != 0;
    internal bool hasFixedUpdate => (callbacks & CallbackMask.FixedUpdate) != 0;
    internal bool hasLateUpdate => (callbacks & CallbackMask.LateUpdate) != 0;
    internal bool runsWhilePaused => (callbacks & CallbackMask.RunsWhilePaused) != 0;

    /// <summary>Called once when the object first becomes active in a loaded scene.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Called each time the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called once, before the component's first FixedUpdate or Update.</summary>
    protected internal virtual void Start() { }
    /// <summary>Called once per fixed step, before the physics step.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Called once per frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Called once per frame after Update and the timed sequences.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Called when the component stops being enabled and active.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Called at the end of the frame that destroys it (only if it was awoken).</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>A solid contact began (first contact of the pair), delivered after the physics step.</summary>
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    /// <summary>A solid contact ended, delivered after the physics step.</summary>
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    /// <summary>Another collider entered a trigger (either side a trigger), delivered after the physics step.</summary>
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    /// <summary>Another collider left a trigger, delivered after the physics step (and on deactivation or destruction).</summary>
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>The pointer went down over this object's collider (the topmost listening one).</summary>
    protected internal virtual void OnMouseDown() { }
    /// <summary>The pointer was released after a press on this object's collider, wherever it is now.</summary>
    protected internal virtual void OnMouseUp() { }
    /// <summary>The pointer moved onto this object's collider.</summary>
    protected internal virtual void OnMouseEnter() { }
    /// <summary>The pointer moved off this object's collider.</summary>
    protected internal virtual void OnMouseExit() { }
    /// <summary>Each frame while the pointer is held after a press on this object's collider.</summary>
    protected internal virtual void OnMouseDrag() { }

    // ---- Timed sequences ----

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Require().scheduler.Start(this, routine, null);

    /// <summary>
    /// Starts a routine exactly as <see cref="StartCoroutine(IEnumerator)"/> does, but hands back
    /// no handle: its record is used again once it ends, so starting one allocates nothing. It can
    /// still be stopped by its routine object or with <see cref="StopAllCoroutines"/>.
    /// </summary>
    public void RunCoroutine(IEnumerator routine) => Engine.Require().scheduler.Start(this, routine, null, detached: true);

    /// <summary>Starts the routine method of this name (so it can be stopped by name).</summary>
    public Coroutine StartCoroutine(string methodName)
    {
        MethodInfo? m = Engine.FindMethod(GetType(), methodName);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType) || m.GetParameters().Length != 0)
        {
            Debug.LogError($"{GetType().Name} has no routine named \"{methodName}\"");
            return Coroutine.Finished;
        }
        var routine = (IEnumerator)m.Invoke(this, null)!;
        return Engine.Require().scheduler.Start(this, routine, methodName);
    }

    public void StopCoroutine(Coroutine? routine) => Engine.Current?.scheduler.Stop(this, routine);

    public void StopCoroutine(IEnumerator? routine) => Engine.Current?.scheduler.Stop(this, routine);

    /// <summary>Stops every sequence of this component that was started by this name.</summary>
    public void StopCoroutine(string methodName) => Engine.Current?.scheduler.Stop(this, methodName);

    /// <summary>Stops all of this component's sequences; delayed calls are left alone.</summary>
    public void StopAllCoroutines() => Engine.Current?.scheduler.StopAll(this);

    // ---- Delayed calls by name ----

    /// <summary>Calls the method of this name after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => Engine.Require().scheduler.Invoke(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Engine.Require().scheduler.Invoke(this, methodName, delay, repeatRate);

    public void CancelInvoke(string methodName) => Engine.Current?.scheduler.CancelInvoke(this, methodName);

    public void CancelInvoke() => Engine.Current?.scheduler.CancelInvoke(this, null);

    public bool IsInvoking(string methodName) => Engine.Current?.scheduler.IsInvoking(this, methodName) ?? false;

    public static void print(object message) => Debug.Log(message);
}
