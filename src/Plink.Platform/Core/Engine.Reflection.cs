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

    /// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
    internal sealed class TypeInfo
    {
        private static readonly ConcurrentDictionary<Type, TypeInfo> Cache = new();
        public bool update, fixedUpdate, lateUpdate, runsWhilePaused;

        public static TypeInfo Of(MonoBehaviour b) => Cache.GetOrAdd(b.GetType(), static t => new TypeInfo
        {
            update = Overrides(t, "Update"),
            fixedUpdate = Overrides(t, "FixedUpdate"),
            lateUpdate = Overrides(t, "LateUpdate"),
            runsWhilePaused = t.IsDefined(typeof(RunsWhilePausedAttribute), inherit: true),
        });

        private static bool Overrides(Type t, string name)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && m.DeclaringType != typeof(MonoBehaviour);
        }
    }
}
