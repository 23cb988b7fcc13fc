/*
 * Cloning runs in two passes that share one map from each source object to its copy. CopyTree
 * first builds the new objects and components, recording every pair; Clone then runs CopyFields
 * over the mapped components. CopyFields takes its field list from DesignerFields and passes each
 * value to CopyValue, which looks engine references up in the map and recurses into arrays, lists
 * and plain serializable objects.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Plink.Platform;

/// <summary>
/// Copies an object tree the way component engines instantiate: new objects and components,
/// designer data copied (public fields and [SerializeField] ones), working state left at its
/// initial values, and references into the copied tree pointed at the copies.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Reflection runs once per type; later calls get the same array, so callers must not change
    /// it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>The fields a scene file may set and a copy carries, base class fields first.</summary>
    internal static FieldInfo[] DesignerFields(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        // Stops below EngineObject, so fields declared there are never copied. For a class B
        // deriving from A, the reversed chain puts A's fields ahead of B's.
        for (Type? x = t; x != null && x != typeof(object) && x != typeof(EngineObject); x = x.BaseType) chain.Add(x);
        chain.Reverse();
        var list = new List<FieldInfo>();
        foreach (Type x in chain)
        {
            // Asks each level only for its own fields, because reflection on a derived type leaves
            // out the private fields of its bases.
            foreach (FieldInfo f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The compiler-generated test drops the backing fields of auto-properties.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    });

    public static GameObject Clone(GameObject source)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject copy = CopyTree(source, null, map);
        // Waits until the whole tree is mapped, since a field may refer to a component that
        // CopyTree reaches later. Transforms are left out because CopyTree has already set their
        // pose and parent.
        foreach (KeyValuePair<EngineObject, EngineObject> pair in map)
        {
            if (pair.Key is Component from && pair.Value is Component to && from is not Transform)
                CopyFields(from, to, map);
        }
        return copy;
    }

    private static GameObject CopyTree(GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var go = new GameObject(source.name, null)
        {
            tag = source.tag,
            layer = source.layer,
        };
        go.activeSelfFlag = source.activeSelfFlag;
        map[source] = go;
        Transform st = source.transform, t = go.transform;
        map[st] = t;
        t.localPosition = st.localPosition;
        t.localRotation = st.localRotation;
        t.localScale = st.localScale;
        if (parent != null) t.SetParentQuiet(parent);
        foreach (Component c in source.components)
        {
            // A dead component gets no map entry, so a reference to it stays as it was.
            if (c is Transform || !c.IsAlive) continue;
            // Needs a public parameterless constructor. Running it gives fields outside the
            // designer set their initial values.
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.Attach(go);
            go.components.Add(nc);
            map[c] = nc;
        }
        foreach (Transform child in st.children)
            if (child.IsAlive) CopyTree(child.gameObject, t, map);
        return go;
    }

    private static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (FieldInfo f in DesignerFields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
        // The enable flag is a private field that DesignerFields does not list, so it is carried
        // over separately, without callbacks.
        if (from is Behaviour fb && to is Behaviour tb) tb.SetEnabledQuiet(fb.enabled);
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // A reference to something outside the copied tree is kept, so source and copy
                // both point at it.
                return map.TryGetValue(eo, out EngineObject? mapped) ? mapped : eo;
            case string:
                return value;
            case Array arr:
            {
                Type et = arr.GetType().GetElementType()!;
                var na = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), map), i);
                return na;
            }
            // Only List<T> itself matches; a class derived from it goes on to the checks below.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var nl = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? item in list) nl.Add(CopyValue(item, map));
                return nl;
            }
        }
        Type type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            object copy = Activator.CreateInstance(type)!;
            CopyFields(value, copy, map);
            return copy;
        }
        // Assets (sprites, clips, curves) are shared, as engines share them between copies.
        return value;
    }
}
