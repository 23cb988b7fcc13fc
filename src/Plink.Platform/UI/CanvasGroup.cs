namespace Plink.Platform;

/// <summary>
/// Settings for a widget and everything below it: the alpha multiplies down the tree, and
/// interactable and blocksRaycasts are false below any group that says false, up to a group that
/// ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float _alpha = 1f;

    /// <summary>0 to 1; values outside are clamped, NaN reads as 0.</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>False: buttons below do not click (they still catch the pointer).</summary>
    public bool interactable = true;

    /// <summary>False: widgets below are passed through by the pointer, which reaches what lies under them.</summary>
    public bool blocksRaycasts = true;

    /// <summary>True: the groups above have no say here.</summary>
    public bool ignoreParentGroups;

    /// <summary>The alpha the groups give an object: the product of the enabled groups on it and its ancestors.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (Transform? x = t; x != null; x = x.parent)
        {
            List<Component> comps = x.gameObject.components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
                {
                    a *= g._alpha;
                    stop |= g.ignoreParentGroups;
                }
            }
            if (stop) break;
        }
        return a;
    }

    /// <summary>True unless an enabled group on the object or above it is not interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (Transform? x = t; x != null; x = x.parent)
        {
            List<Component> comps = x.gameObject.components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.interactable) return false;
                    stop |= g.ignoreParentGroups;
                }
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>True unless an enabled group on the object or above it lets the pointer through.</summary>
    public static bool BlocksRaycastsAt(Transform t)
    {
        for (Transform? x = t; x != null; x = x.parent)
        {
            List<Component> comps = x.gameObject.components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.blocksRaycasts) return false;
                    stop |= g.ignoreParentGroups;
                }
            }
            if (stop) break;
        }
        return true;
    }
}
