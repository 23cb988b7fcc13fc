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
}
