using System.Collections.Concurrent;
using System.Reflection;

namespace Plink.Platform;

// Reflection over component types, found once per type.
public sealed partial class Engine
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    internal static MethodInfo? FindMethod(Type type, string name) =>
        Methods.GetOrAdd((type, name), static k =>
        {
            for (Type? t = k.Item1; t != null; t = t.BaseType)
            {
                MethodInfo? m = t.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (m != null) return m;
            }
            return null;
        });

    private static readonly ConcurrentDictionary<MethodInfo, Action<MonoBehaviour>?> Callers = new();

    /// <summary>
    /// A direct call of a method found by <see cref="FindMethod"/>, for delayed calls: reflection's
    /// own invoke builds its invoker on the first two calls of each method, in the middle of play.
    /// Null for a method that cannot be bound so (one that returns a value, or not on a component).
    /// </summary>
    internal static Action<MonoBehaviour>? CallerOf(MethodInfo method) => Callers.GetOrAdd(method, static m => MakeCaller(m));

    private static Action<MonoBehaviour>? MakeCaller(MethodInfo m)
    {
        Type? d = m.DeclaringType;
        if (m.ReturnType != typeof(void) || m.IsGenericMethodDefinition || d == null || d.ContainsGenericParameters || !typeof(MonoBehaviour).IsAssignableFrom(d))
            return null;
        MethodInfo bind = typeof(Engine).GetMethod(nameof(Bind), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(d);
        return (Action<MonoBehaviour>)bind.Invoke(null, [m])!;
    }

    private static Action<MonoBehaviour> Bind<T>(MethodInfo m) where T : MonoBehaviour
    {
        // Open over the instance, so a virtual method still dispatches on the owner's own type.
        var call = m.CreateDelegate<Action<T>>();
        return o => call((T)o);
    }

    /// <summary>
    /// Finds, once per component type, the methods a delayed call can name (parameterless ones
    /// declared below MonoBehaviour) and binds them, so a level's first delayed calls do that work
    /// while the level loads instead of during play.
    /// </summary>
    internal static void PrepareCalls(Type type)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t != null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(declared))
            {
                if (m.IsSpecialName || m.IsGenericMethodDefinition || m.ReturnType != typeof(void) || m.GetParameters().Length != 0) continue;
                MethodInfo? found = FindMethod(type, m.Name);
                if (found != null) CallerOf(found);
            }
        }
    }
}
