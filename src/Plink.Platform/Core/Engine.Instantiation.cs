namespace Plink.Platform;

// Copies of objects (Instantiate) and the component matching across a copy.
public sealed partial class Engine
{
    internal GameObject Instantiate(GameObject template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsAlive) throw new ArgumentException("cannot copy a destroyed object", nameof(template));
        GameObject copy = Cloner.Clone(template);
        copy.name = template.name + "(Clone)";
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

    /// <summary>The copy's component at the same index as <paramref name="original"/> on its object.</summary>
    internal static Component MatchComponent(Component original, GameObject copy) =>
        copy.components[original.gameObject.components.IndexOf(original)];
}
