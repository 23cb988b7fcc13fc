using System.Reflection;
using System.Text.Json;

namespace Plink.Platform;

/// <summary>
/// Builds the objects of a parsed scene or template file.
///
/// In three passes, so forward references need no fix-ups: every object is created (roots in file
/// order), then parented in file order (so children keep the file's order), then every component
/// is added, and only then are fields bound, when every id and component a reference can name exists.
/// No lifecycle runs here: objects are held inactive-in-hierarchy and components are attached
/// directly; the engine wakes the scene after the whole file is built, and a template is only ever copied.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly TemplateLibrary? _templates;
    private readonly DamagedAssets? _damaged;

    public SceneBuilder(string contentRoot, TemplateLibrary? templates, DamagedAssets? damaged = null)
    {
        this.contentRoot = contentRoot;
        _templates = templates;
        _damaged = damaged;
    }

    public string contentRoot { get; }

    /// <summary>
    /// Builds <paramref name="file"/> into <paramref name="scene"/> (null for a template) and returns
    /// its roots in file order. Problems are collected; building goes on past them so a check reports
    /// them all. <paramref name="rootsCreated"/> runs before fields are bound (templates register
    /// themselves there, so a template may name itself).
    /// </summary>
    public List<GameObject> Build(SceneFile file, Scene? scene, ProblemList problems, bool asTemplate = false, Action<List<GameObject>>? rootsCreated = null)
    {
        var where = new Where(file.path);
        IReadOnlyList<SceneObjectData> objects = file.objects;

        // Ids.
        var byId = new Dictionary<string, SceneObjectData>(StringComparer.Ordinal);
        foreach (SceneObjectData o in objects)
        {
            if (o.id == null) continue;
            if (byId.TryGetValue(o.id, out SceneObjectData? first))
                problems.Add(where.Object(o.label), $"duplicate id \"{o.id}\" (objects[{first.index}] has it already)");
            else byId[o.id] = o;
        }

        // Parents: unknown ones and cycles are refused; those objects are built as roots so the check goes on.
        var parentOf = new Dictionary<SceneObjectData, SceneObjectData>();
        foreach (SceneObjectData o in objects)
        {
            if (o.parent == null) continue;
            if (!byId.TryGetValue(o.parent, out SceneObjectData? p))
                problems.Add(where.Object(o.label), $"unknown parent \"{o.parent}\": no object in this file has that id" + Names.Suggest(o.parent, byId.Keys));
            else if (ReferenceEquals(p, o))
                problems.Add(where.Object(o.label), "the object is its own parent");
            else parentOf[o] = p;
        }
        // Each object is walked once (linear even for one deep chain): 1 while on the walk, 2 when done.
        var inCycle = new HashSet<SceneObjectData>();
        var state = new Dictionary<SceneObjectData, byte>(objects.Count);
        var walk = new List<SceneObjectData>();
        foreach (SceneObjectData o in objects)
        {
            if (state.ContainsKey(o)) continue;
            walk.Clear();
            SceneObjectData? p = o;
            while (p != null && !state.ContainsKey(p))
            {
                state[p] = 1;
                walk.Add(p);
                p = parentOf.GetValueOrDefault(p);
            }
            if (p != null && state[p] == 1)
            {
                // The walk ran into itself: the cycle is the walk from p on. Named from its first object in the file.
                List<SceneObjectData> cycle = walk.GetRange(walk.IndexOf(p), walk.Count - walk.IndexOf(p));
                int first = 0;
                for (int k = 1; k < cycle.Count; k++) if (FilePlace(cycle[k]) < FilePlace(cycle[first])) first = k;
                var named = cycle.Skip(first).Concat(cycle.Take(first)).ToList();
                problems.Add(where.Object(named[0].label), "the parents make a cycle: " + string.Join(" -> ", named.Append(named[0]).Select(x => $"\"{x.id}\"")));
                inCycle.UnionWith(cycle);
            }
            foreach (SceneObjectData w in walk) state[w] = 2;
        }
        static int FilePlace(SceneObjectData d) => d.index;
        foreach (SceneObjectData o in inCycle) parentOf.Remove(o);

        // Positions in the list: an entry the parser refused has an index but no object.
        var place = new Dictionary<SceneObjectData, int>(objects.Count);
        for (int i = 0; i < objects.Count; i++) place[objects[i]] = i;

        // Pass 1: objects.
        var built = new GameObject[objects.Count];
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObjectData o = objects[i];
            GameObject go = scene != null ? new GameObject(o.name, scene) : new GameObject(o.name, null);
            // Nothing wakes until the engine brings the whole scene in.
            go.activeInHierarchyFlag = false;
            go.activeSelfFlag = o.active;
            go.tag = o.tag;
            go.layer = o.layer;
            go.transform.localPosition = o.position;
            go.transform.localRotation = o.rotation;
            go.transform.localScale = o.scale;
            built[i] = go;
        }
        var idMap = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var (id, o) in byId) idMap[id] = built[place[o]];

        // Pass 2: parents, in file order, so each parent's children list follows the file.
        var roots = new List<GameObject>();
        for (int i = 0; i < objects.Count; i++)
        {
            if (parentOf.TryGetValue(objects[i], out SceneObjectData? p)) built[i].transform.SetParent(built[place[p]].transform, false);
            else roots.Add(built[i]);
        }
        if (asTemplate)
        {
            if (objects.Count == 0) problems.Add(where, "a template file needs one root object");
            else if (roots.Count > 1)
                problems.Add(where.Object(objects[Array.IndexOf(built, roots[1])].label), $"a template has one root object, and {objects[Array.IndexOf(built, roots[0])].label} is it; give this object a \"parent\"");
        }

        // Pass 3: components.
        var pending = new List<(SceneObjectData obj, SceneComponentData data, Component component)>();
        for (int i = 0; i < objects.Count; i++)
        {
            Where at = where.Object(objects[i].label);
            foreach (SceneComponentData cd in objects[i].components)
            {
                Component? c = CreateComponent(cd, at.Component(cd.type), problems);
                if (c == null) continue;
                c.Attach(built[i]);
                built[i].components.Add(c);
                pending.Add((objects[i], cd, c));
            }
        }

        rootsCreated?.Invoke(roots);

        // Pass 4: fields.
        var reader = new ValueReader(idMap, _templates, contentRoot, _damaged, file.path);
        foreach (var (obj, cd, c) in pending)
            BindFields(c, cd, where.Object(obj.label).Component(cd.type), reader, problems);
        return roots;
    }

    private static Component? CreateComponent(SceneComponentData cd, Where at, ProblemList problems)
    {
        Type? type = ComponentTypes.Find(cd.type, out string? error);
        if (type == null) { problems.Add(at, error!); return null; }
        if (type == typeof(Transform)) { problems.Add(at, "every object has its Transform already; set it with the object's \"transform\" key"); return null; }
        if (type.IsAbstract) { problems.Add(at, $"{cd.type} is an abstract base class; name one of its kinds"); return null; }
        Component c;
        try
        {
            c = (Component)Activator.CreateInstance(type)!;
        }
        catch (MissingMethodException)
        {
            problems.Add(at, $"{cd.type} has no public constructor without arguments");
            return null;
        }
        catch (TargetInvocationException e)
        {
            problems.Add(at, $"{cd.type} failed to construct: {e.InnerException?.Message ?? e.Message}");
            return null;
        }
        if (cd.enabled is bool enabled)
        {
            if (c is Behaviour b) b.SetEnabledQuiet(enabled);
            else problems.Add(at, $"\"enabled\" does not apply: a {cd.type} cannot be switched off");
        }
        return c;
    }

    private static void BindFields(Component c, SceneComponentData cd, Where at, ValueReader reader, ProblemList problems)
    {
        Type type = c.GetType();
        foreach (var (name, value) in cd.fields)
        {
            Where fw = at.Field(name);
            DesignerMember? m = DesignerMembers.Find(type, name);
            if (m == null)
            {
                problems.Add(fw, $"unknown field: {cd.type} has no field \"{name}\" that a scene file can set" + Names.Suggest(name, DesignerMembers.Of(type).Select(x => x.name)));
                continue;
            }
            try
            {
                m.Set(c, reader.Read(value, m.type));
            }
            catch (SceneValueException e)
            {
                problems.Add(e.path.Length == 0 ? fw : at.Field(name + e.path), e.reason);
            }
            catch (TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException or FormatException)
            {
                // An engine component's property refused the value.
                problems.Add(fw, $"{cd.type} refused the value {JsonFile.Show(value)}: {e.InnerException.Message}");
            }
            foreach (string damaged in reader.damagedFound) problems.Add(fw, damaged);
            reader.damagedFound.Clear();
        }
    }
}
