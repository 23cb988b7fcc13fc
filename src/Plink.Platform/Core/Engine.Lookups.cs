/*
 * Walks each scene's object trees from the roots down, parent before children, and passes over an
 * inactive or dead object with everything below it. The walk starts from caller, which Call sets
 * for the length of a game callback, so the same lookup can give different results for components
 * in different scenes. Single lookups stop at the first hit, while the array lookups gather from
 * all the scenes in order. The scene order is written out in SearchScenes, ScenesInLookupOrder and
 * FindNamed, so a change to it must be made in all three.
 */
namespace Plink.Platform;

// Lookups by name, tag and type: the asking component's scene first, then the active scene, the
// other loaded scenes in load order, then the kept objects.
public sealed partial class Engine
{
    /// <summary>Runs <paramref name="search"/> over the scenes in lookup order; the first hit wins.</summary>
    private T? SearchScenes<T>(Func<Scene, T?> search) where T : class
    {
        // With no living caller this is null, and the search begins at the active scene. The later
        // comparisons with it keep a scene from being searched twice, and also leave out a
        // caller's scene that is not live.
        Scene? first = caller is { IsAlive: true } c ? c.gameObject.scene : null;
        if (first is { live: true })
        {
            T? r = search(first);
            if (r != null) return r;
        }
        if (_active != null && !ReferenceEquals(_active, first))
        {
            T? r = search(_active);
            if (r != null) return r;
        }
        foreach (Scene s in _scenes)
        {
            if (ReferenceEquals(s, first) || ReferenceEquals(s, _active)) continue;
            T? r = search(s);
            if (r != null) return r;
        }
        if (!ReferenceEquals(_kept, first)) return search(_kept);
        return null;
    }

    private IEnumerable<Scene> ScenesInLookupOrder()
    {
        Scene? first = caller is { IsAlive: true } c ? c.gameObject.scene : null;
        if (first is { live: true }) yield return first;
        if (_active != null && !ReferenceEquals(_active, first)) yield return _active;
        // The iterator is suspended while its consumer works on a scene, so it loops over a copy;
        // a change to _scenes in between would make the foreach throw.
        foreach (Scene s in _scenes.ToArray())
            if (!ReferenceEquals(s, first) && !ReferenceEquals(s, _active)) yield return s;
        if (!ReferenceEquals(_kept, first)) yield return _kept;
    }

    // Name and tag lookups walk the scenes without closures: Camera.main runs every frame.
    internal GameObject? FindByName(string name) => FindNamed(name, byTag: false);

    internal GameObject? FindByTag(string tag) => FindNamed(tag, byTag: true);

    private GameObject? FindNamed(string value, bool byTag)
    {
        Scene? first = caller is { IsAlive: true } c ? c.gameObject.scene : null;
        GameObject? hit = null;
        if (first is { live: true } && (hit = FindNamedIn(first, value, byTag)) != null) return hit;
        if (_active != null && !ReferenceEquals(_active, first) && (hit = FindNamedIn(_active, value, byTag)) != null) return hit;
        for (int i = 0; i < _scenes.Count; i++)
        {
            Scene s = _scenes[i];
            if (ReferenceEquals(s, first) || ReferenceEquals(s, _active)) continue;
            if ((hit = FindNamedIn(s, value, byTag)) != null) return hit;
        }
        return ReferenceEquals(_kept, first) ? null : FindNamedIn(_kept, value, byTag);
    }

    private static GameObject? FindNamedIn(Scene s, string value, bool byTag)
    {
        List<GameObject> roots = s.roots;
        for (int i = 0; i < roots.Count; i++)
        {
            GameObject? g = FindNamedIn(roots[i], value, byTag);
            if (g != null) return g;
        }
        return null;
    }

    /// <summary>
    /// Depth first, so a match on the object itself wins over one below it, and an earlier
    /// sibling's whole subtree comes before the next sibling. With a tagged count of 0, a tag
    /// search leaves a root with 500 children after one check; a search for Untagged cannot use
    /// that count and walks on.
    /// </summary>
    private static GameObject? FindNamedIn(GameObject go, string value, bool byTag)
    {
        if (!go.activeInHierarchyFlag || !go.IsAlive) return null;
        // Nothing below is tagged: the camera is found without visiting every marker of a long strip.
        if (byTag && go.transform.tagged == 0 && value != GameObject.Untagged) return null;
        if (byTag ? go.tag == value : go.name == value) return go;
        List<Transform> kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            GameObject? g = FindNamedIn(kids[i].gameObject, value, byTag);
            if (g != null) return g;
        }
        return null;
    }

    internal GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (Scene s in ScenesInLookupOrder())
            foreach (GameObject r in s.roots) Collect(r, go => go.tag == tag, list);
        return list.ToArray();
    }

    internal T? FindObjectOfType<T>() where T : Component =>
        SearchScenes(s =>
        {
            foreach (GameObject r in s.roots)
            {
                T? c = FindComponent<T>(r);
                if (c != null) return c;
            }
            return null;
        });

    internal T[] FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        foreach (Scene s in ScenesInLookupOrder())
            foreach (GameObject r in s.roots) Transform.CollectInChildren(r.transform, false, list);
        return list.ToArray();
    }

    /// <summary>
    /// A match does not end the descent: a tagged parent and its tagged child are both added,
    /// parent first.
    /// </summary>
    private static void Collect(GameObject go, Func<GameObject, bool> match, List<GameObject> into)
    {
        if (!go.activeInHierarchyFlag || !go.IsAlive) return;
        if (match(go)) into.Add(go);
        foreach (Transform c in go.transform.children) Collect(c.gameObject, match, into);
    }

    /// <summary>
    /// Derived types match too, and a component's own enabled flag is not checked. One queued by
    /// DestroyLater is still found until the end of the frame, when KillComponent clears IsAlive.
    /// </summary>
    private static T? FindComponent<T>(GameObject go) where T : Component
    {
        if (!go.activeInHierarchyFlag || !go.IsAlive) return null;
        foreach (Component c in go.components)
            if (c is T t && c.IsAlive) return t;
        foreach (Transform ch in go.transform.children)
        {
            T? f = FindComponent<T>(ch.gameObject);
            if (f != null) return f;
        }
        return null;
    }
}
