using System.Runtime.CompilerServices;

namespace Plink.Platform;

/// <summary>
/// Base of everything that lives in a scene (objects and components). A destroyed one is dead:
/// it compares equal to null and every engine API treats it as absent, so game code can write
/// <c>if (target == null)</c> and be right after a destruction.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    /// <summary>False once the end-of-frame destruction has taken effect.</summary>
    public bool IsAlive { get; internal set; } = true;

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    // The comparisons run on every null check in the game. Compiled optimised from their first
    // call, they never spend the first attempts in the runtime's counting (profiling) form.
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || !a.IsAlive;
        bool bNull = b is null || !b.IsAlive;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True for a live object, as component engines allow <c>if (obj)</c>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.AggressiveInlining)]
    public static implicit operator bool(EngineObject? o) => o is not null && o.IsAlive;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{name} ({GetType().Name})";

    // ---- Static helpers that component code calls unqualified, as in mainstream engines ----

    /// <summary>Destroys an object or component at the end of this frame (or after <paramref name="delay"/> seconds of scaled time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => Engine.Require().DestroyLater(obj, delay);

    /// <summary>Builds a copy of a template (or of any object) into the scene of the asking component.</summary>
    public static GameObject Instantiate(GameObject template) =>
        Engine.Require().Instantiate(template, null, null, null);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation) =>
        Engine.Require().Instantiate(template, position, rotation, null);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent) =>
        Engine.Require().Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(GameObject template, Transform? parent) =>
        Engine.Require().Instantiate(template, null, null, parent);

    /// <summary>
    /// Makes copies of a template ahead of need (up to <paramref name="count"/> kept), so that a
    /// later Instantiate of it, in the middle of play, takes one and copies nothing. The copies
    /// hold the template as it is when they are made.
    /// </summary>
    public static void Reserve(GameObject template, int count) => Engine.Require().Reserve(template, count);

    /// <summary>Copies the component's whole object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original) where T : Component
    {
        GameObject copy = Engine.Require().Instantiate(original.gameObject, null, null, null);
        return (T)Engine.MatchComponent(original, copy);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        GameObject copy = Engine.Require().Instantiate(original.gameObject, position, rotation, parent);
        return (T)Engine.MatchComponent(original, copy);
    }

    /// <summary>Keeps an object (its root) across scene loads: it moves to the kept-objects scene.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => Engine.Require().KeepAcrossLoads(obj);

    public static T? FindObjectOfType<T>() where T : Component => Engine.Require().FindObjectOfType<T>();
    public static T[] FindObjectsOfType<T>() where T : Component => Engine.Require().FindObjectsOfType<T>();
}
