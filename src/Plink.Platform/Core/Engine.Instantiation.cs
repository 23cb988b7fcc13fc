namespace Plink.Platform;

// Copies of objects (Instantiate) and the component matching across a copy.
public sealed partial class Engine
{
    internal GameObject Instantiate(GameObject template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsAlive) throw new ArgumentException("cannot copy a destroyed object", nameof(template));
        GameObject copy = TakeSpare(template) ?? NewCopy(template);
        if (parent != null && parent.IsAlive)
        {
            copy.transform.SetParentQuiet(parent);
            if (position.HasValue) copy.transform.position = position.Value;
            if (rotation.HasValue) copy.transform.rotation = rotation.Value;
        }
        else
        {
            if (position.HasValue) copy.transform.localPosition = position.Value;
            if (rotation.HasValue) copy.transform.localRotation = rotation.Value;
            Scene? scene = SceneForNewObject();
            copy.sceneRef = scene;
            scene?.roots.Add(copy);
        }
        ApplyActivation(copy);
        return copy;
    }

    // Copies made ahead by Reserve, per template, not yet in any scene or awake.
    private readonly Dictionary<GameObject, Stack<GameObject>> _spares = new(ReferenceEqualityComparer.Instance);

    private static GameObject NewCopy(GameObject template)
    {
        GameObject copy = Cloner.Clone(template);
        copy.name = template.name + "(Clone)";
        return copy;
    }

    /// <summary>Tops the template's spare copies up to <paramref name="count"/>; an Instantiate takes one instead of copying then.</summary>
    internal void Reserve(GameObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsAlive) return;
        if (!_spares.TryGetValue(template, out Stack<GameObject>? spares))
        {
            spares = new Stack<GameObject>(count);
            _spares[template] = spares;
        }
        while (spares.Count < count) spares.Push(NewCopy(template));
    }

    private GameObject? TakeSpare(GameObject template) =>
        _spares.Count > 0 && _spares.TryGetValue(template, out Stack<GameObject>? spares) && spares.TryPop(out GameObject? copy) ? copy : null;

    /// <summary>The copy's component at the same index as <paramref name="original"/> on its object.</summary>
    internal static Component MatchComponent(Component original, GameObject copy) =>
        copy.components[original.gameObject.components.IndexOf(original)];
}
