using System.Reflection;

namespace Plink.Platform;

/// <summary>
/// The component classes scene files may name, found by class name across the registered
/// assemblies. The engine's own assembly is always registered; hosts add the game's.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Registered = [typeof(ComponentTypes).Assembly];
    private static Dictionary<string, List<Type>>? _byName;

    /// <summary>Adds an assembly whose components scene files may use (the game's, a test's). Adding one twice is harmless.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (Registered.Contains(assembly)) return;
            Registered.Add(assembly);
            _byName = null;
        }
    }

    public static IReadOnlyList<Assembly> assemblies
    {
        get { lock (Gate) return Registered.ToArray(); }
    }

    /// <summary>
    /// Finds a component class by its name (or full name). Abstract ones and Transform are found too,
    /// for references; <paramref name="error"/> says why nothing was found or the name is ambiguous.
    /// </summary>
    public static Type? Find(string name, out string? error)
    {
        Dictionary<string, List<Type>> map = Map();
        error = null;
        if (map.TryGetValue(name, out List<Type>? types))
        {
            if (types.Count == 1) return types[0];
            error = $"the component type name \"{name}\" is ambiguous: {string.Join(", ", types.Select(t => t.FullName))}; use the full name";
            return null;
        }
        error = $"unknown component type \"{name}\"" + Names.Suggest(name, map.Keys.Where(k => !k.Contains('.')));
        return null;
    }

    /// <summary>Every component class that a scene file could add, by name.</summary>
    public static IEnumerable<Type> All() =>
        Map().Values.SelectMany(v => v).Distinct().Where(t => !t.IsAbstract && t != typeof(Transform)).OrderBy(t => t.Name, StringComparer.Ordinal);

    private static Dictionary<string, List<Type>> Map()
    {
        lock (Gate)
        {
            if (_byName != null) return _byName;
            var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (Assembly a in Registered)
            {
                foreach (Type t in LoadableTypes(a))
                {
                    if (!t.IsClass || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                    foreach (string key in new[] { t.Name, t.FullName ?? t.Name })
                    {
                        if (!map.TryGetValue(key, out List<Type>? list)) map[key] = list = new List<Type>(1);
                        if (!list.Contains(t)) list.Add(t);
                    }
                }
            }
            return _byName = map;
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }
}
