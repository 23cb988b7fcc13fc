using System.Reflection;
using Plink.Platform;

namespace Plink.Game;

// plink check's look at what the game's code relies on across scene files: scene numbers that
// the data names, starting states, the sound registry and animator states. Each rule is a check
// of its own, so one that fails to run does not hide the others. Components the rules name by
// type name (DestroiableLeaf) are read by reflection, so the rules hold for them as
// soon as those components exist.

/// <summary>The objects and components of the checked files, each with the words a message names it by.</summary>
internal static class HouseCheckWalk
{
    public readonly record struct Found(CheckedFile file, string label, Component component);

    /// <summary>Every component of every built file (inactive objects included), in file order.</summary>
    public static IEnumerable<Found> All(SceneCheckContext context, bool templates = true)
    {
        foreach (CheckedFile file in context.files)
        {
            if (file.roots.Count == 0 || (file.isTemplate && !templates)) continue;
            Dictionary<GameObject, string> labels = Labels(file);
            foreach (GameObject root in file.roots)
                foreach (Component c in root.GetComponentsInChildren<Component>(true))
                    if (c is not Transform) yield return new Found(file, Label(labels, c.gameObject), c);
        }
    }

    /// <summary>The files boot a game (a transition manager is among them), so what a game needs must be there.</summary>
    public static bool IsGame(SceneCheckContext context)
    {
        if (OfType(context, nameof(TransitionManager)).Any()) return true;
        // Files checked one by one: look at the boot scene's file as written.
        if (context.buildOrder is not { Count: > 0 } order || order.scenes[0].Length == 0) return false;
        try
        {
            return SceneFile.Load(order.FullPathOf(0), order.scenes[0]).objects
                .Any(o => o.components.Any(c => c.type == nameof(TransitionManager) || c.type.EndsWith("." + nameof(TransitionManager), StringComparison.Ordinal)));
        }
        catch (Exception e) when (e is SceneDataException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static IEnumerable<Found> OfType(SceneCheckContext context, string typeName) =>
        All(context).Where(f => f.component.GetType().Name == typeName);

    public static string Say(in Found f, string component, string? field, string problem) =>
        Say(f.file, f.label, component, field, problem);

    public static string Say(CheckedFile file, string label, string component, string? field, string problem)
    {
        // The problem often quotes the designer's own text, which may be a pasted paragraph.
        if (problem.Length > 400) problem = problem[..397] + "...";
        return field == null
            ? $"{file.path}: {label}, component {component}: {problem}"
            : $"{file.path}: {label}, component {component}, field \"{field}\": {problem}";
    }

    public static string Label(Dictionary<GameObject, string> labels, GameObject go) =>
        labels.TryGetValue(go, out string? l) ? l : $"object ({go.name})";

    /// <summary>
    /// The file's objects matched to the built ones: roots in file order, and each object's
    /// children in file order, as the loader builds them.
    /// </summary>
    public static Dictionary<GameObject, string> Labels(CheckedFile file)
    {
        var result = new Dictionary<GameObject, string>();
        if (file.data == null) return result;
        IReadOnlyList<SceneObjectData> objects = file.data.objects;
        var byId = new Dictionary<string, SceneObjectData>(StringComparer.Ordinal);
        foreach (SceneObjectData o in objects)
            if (o.id != null) byId.TryAdd(o.id, o);
        var children = new Dictionary<SceneObjectData, List<SceneObjectData>>();
        var roots = new List<SceneObjectData>();
        foreach (SceneObjectData o in objects)
        {
            if (o.parent != null && byId.TryGetValue(o.parent, out SceneObjectData? p))
            {
                if (!children.TryGetValue(p, out List<SceneObjectData>? list)) children[p] = list = new List<SceneObjectData>();
                list.Add(o);
            }
            else roots.Add(o);
        }
        void Match(SceneObjectData o, GameObject go)
        {
            result[go] = o.label;
            if (!children.TryGetValue(o, out List<SceneObjectData>? kids)) return;
            for (int i = 0; i < kids.Count && i < go.transform.childCount; i++) Match(kids[i], go.transform.GetChild(i).gameObject);
        }
        for (int i = 0; i < roots.Count && i < file.roots.Count; i++) Match(roots[i], file.roots[i]);
        return result;
    }

    /// <summary>Whether the object starts active, with every parent.</summary>
    public static bool StartsActive(GameObject go)
    {
        for (Transform? t = go.transform; t != null; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    public static object? Field(Component c, string name) =>
        c.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(c);

    public static bool HasField(Component c, string name) =>
        c.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) != null;

    /// <summary>The names of the states an animator has: its own list and those of its animation file.</summary>
    public static HashSet<string> States(Animator a, string contentRoot, out string? problem)
    {
        problem = null;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (AnimationClipData s in a.states ?? []) if (s != null) names.Add(s.name);
        if (!string.IsNullOrWhiteSpace(a.controller))
        {
            try
            {
                foreach (AnimationClipData s in AnimationLibrary.Load(a.controller, contentRoot).states) names.Add(s.name);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
        }
        return names;
    }

    public static AnimationClipData? State(Animator a, string contentRoot, string name)
    {
        foreach (AnimationClipData s in a.states ?? []) if (s?.name == name) return s;
        if (string.IsNullOrWhiteSpace(a.controller)) return null;
        try
        {
            return AnimationLibrary.Load(a.controller, contentRoot).states.FirstOrDefault(s => s.name == name);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
