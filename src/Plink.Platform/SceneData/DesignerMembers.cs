using System.Collections.Concurrent;
using System.Reflection;

namespace Plink.Platform;

/// <summary>One value a scene file may set on a component or a [Serializable] value: a field, or a property of an engine component.</summary>
public sealed class DesignerMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal DesignerMember(FieldInfo field, string? header)
    {
        _field = field;
        name = field.Name;
        type = field.FieldType;
        this.header = header;
        tooltip = field.GetCustomAttribute<TooltipAttribute>()?.tooltip;
        hidden = field.IsDefined(typeof(HideInInspectorAttribute));
    }

    internal DesignerMember(PropertyInfo property)
    {
        _property = property;
        name = property.Name;
        type = property.PropertyType;
    }

    public string name { get; }

    public Type type { get; }

    /// <summary>The designer heading the member sits under ([Header] on it or on a field before it), or null.</summary>
    public string? header { get; }

    public string? tooltip { get; }

    /// <summary>Settable, but not listed for designers ([HideInInspector]).</summary>
    public bool hidden { get; }

    public bool isProperty => _property != null;

    internal void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    internal object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);
}

/// <summary>
/// What a scene file may set on a type: public fields and [SerializeField] private ones (the fields a
/// copy carries, base class first), plus public settable properties of the engine's own components
/// (a collider's <c>size</c>, a behaviour's <c>enabled</c>).
/// </summary>
public static class DesignerMembers
{
    private static readonly ConcurrentDictionary<Type, DesignerMember[]> Cache = new();

    public static IReadOnlyList<DesignerMember> Of(Type type) => Cache.GetOrAdd(type, Build);

    public static DesignerMember? Find(Type type, string name)
    {
        foreach (DesignerMember m in Of(type))
            if (m.name == name) return m;
        return null;
    }

    private static DesignerMember[] Build(Type type)
    {
        var list = new List<DesignerMember>();
        string? header = null;
        Type? declaring = null;
        foreach (FieldInfo f in Cloner.DesignerFields(type))
        {
            // A heading runs over the fields after it, within the class that declares it.
            if (f.DeclaringType != declaring) { header = null; declaring = f.DeclaringType; }
            HeaderAttribute? h = f.GetCustomAttributes<HeaderAttribute>().LastOrDefault();
            if (h != null) header = h.header;
            list.Add(new DesignerMember(f, header));
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            var seen = new HashSet<string>(list.Select(m => m.name), StringComparer.Ordinal);
            for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                if (t.Assembly != typeof(Component).Assembly) continue;
                foreach (PropertyInfo p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true }) continue;
                    if (seen.Add(p.Name)) list.Add(new DesignerMember(p));
                }
            }
        }
        return list.ToArray();
    }
}
