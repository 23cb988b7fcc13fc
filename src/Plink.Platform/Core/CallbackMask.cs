using System.Collections.Concurrent;
using System.Reflection;

namespace Plink.Platform;

/// <summary>
/// Which of <see cref="MonoBehaviour"/>'s callbacks a component type overrides, found once per
/// type. The engine calls a per-frame callback only on components whose type overrides it, and
/// skips components that do not listen when it sends physics and pointer reports.
/// </summary>
[Flags]
internal enum CallbackMask : ushort
{
    None = 0,
    Update = 1 << 0,
    FixedUpdate = 1 << 1,
    LateUpdate = 1 << 2,
    /// <summary>Any of OnMouseDown, OnMouseUp, OnMouseEnter, OnMouseExit, OnMouseDrag.</summary>
    Pointer = 1 << 3,
    /// <summary>OnTriggerEnter2D or OnTriggerExit2D.</summary>
    Trigger = 1 << 4,
    /// <summary>OnCollisionEnter2D or OnCollisionExit2D.</summary>
    Collision = 1 << 5,
    /// <summary>Not a callback: the type is marked <see cref="RunsWhilePausedAttribute"/>.</summary>
    RunsWhilePaused = 1 << 6,
}

internal static class CallbackMasks
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> Cache = new();

    public static CallbackMask Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        Engine.PrepareCalls(t);
        return Find(t);
    });

    private static CallbackMask Find(Type t)
    {
        CallbackMask m = CallbackMask.None;
        if (Overrides(t, nameof(MonoBehaviour.Update))) m |= CallbackMask.Update;
        if (Overrides(t, nameof(MonoBehaviour.FixedUpdate))) m |= CallbackMask.FixedUpdate;
        if (Overrides(t, nameof(MonoBehaviour.LateUpdate))) m |= CallbackMask.LateUpdate;
        if (Overrides(t, nameof(MonoBehaviour.OnMouseDown)) || Overrides(t, nameof(MonoBehaviour.OnMouseUp))
            || Overrides(t, nameof(MonoBehaviour.OnMouseEnter)) || Overrides(t, nameof(MonoBehaviour.OnMouseExit))
            || Overrides(t, nameof(MonoBehaviour.OnMouseDrag)))
            m |= CallbackMask.Pointer;
        if (Overrides(t, nameof(MonoBehaviour.OnTriggerEnter2D), typeof(Collider2D)) || Overrides(t, nameof(MonoBehaviour.OnTriggerExit2D), typeof(Collider2D)))
            m |= CallbackMask.Trigger;
        if (Overrides(t, nameof(MonoBehaviour.OnCollisionEnter2D), typeof(Collision2D)) || Overrides(t, nameof(MonoBehaviour.OnCollisionExit2D), typeof(Collision2D)))
            m |= CallbackMask.Collision;
        if (t.IsDefined(typeof(RunsWhilePausedAttribute), inherit: true)) m |= CallbackMask.RunsWhilePaused;
        return m;
    }

    // An override of the base's virtual, declared anywhere below MonoBehaviour; a method that only
    // hides it (new) is never called by the engine and does not count.
    private static bool Overrides(Type t, string name, Type? parameter = null)
    {
        Type[] parameters = parameter == null ? Type.EmptyTypes : [parameter];
        MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && m.DeclaringType != typeof(MonoBehaviour);
    }
}
