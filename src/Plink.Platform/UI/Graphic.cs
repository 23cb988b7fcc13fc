namespace Plink.Platform;

/// <summary>
/// A drawn widget: a box (its <see cref="RectTransform"/>, added if missing), a tint, and whether
/// it catches the pointer. It is drawn and hit only under an enabled canvas.
/// </summary>
public abstract class Graphic : Behaviour, IColorTarget
{
    public Color color = Color.white;

    [SerializeField] private bool _raycastTarget = true;

    // Counted in the transforms above once awake, so the hit test can pass by subtrees that catch nothing.
    private Transform? _countedAt;

    /// <summary>False: the pointer passes through this widget to what lies under it.</summary>
    public bool raycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (value == _raycastTarget) return;
            _raycastTarget = value;
            if (_countedAt is not null) _countedAt.AddCatchers(value ? 1 : -1);
        }
    }

    private RectTransform? _rect;

    Color IColorTarget.color
    {
        get => color;
        set => color = value;
    }

    public RectTransform rectTransform
    {
        get
        {
            if (_rect is { IsAlive: true }) return _rect;
            _rect = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>The nearest canvas above (or on) the widget's object, or null.</summary>
    public Canvas? canvas
    {
        get
        {
            for (Transform? t = transform; t != null; t = t.parent)
            {
                Canvas? c = t.gameObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>
    /// The colour to draw: the tint with its alpha times the canvas groups' alpha, greyed and
    /// faded when it belongs to a button that cannot be pressed, so a locked button reads as locked.
    /// </summary>
    public Color drawColor
    {
        get
        {
            Color c = color;
            c.a *= CanvasGroup.EffectiveAlpha(transform);
            Button? b = gameObject.GetComponentInParent<Button>();
            if (b != null && !b.IsInteractable())
            {
                float grey = (c.r + c.g + c.b) / 3f;
                c = new Color(Mathf.Lerp(c.r, grey, 0.6f), Mathf.Lerp(c.g, grey, 0.6f), Mathf.Lerp(c.b, grey, 0.6f), c.a * 0.55f);
            }
            return c;
        }
    }

    internal override void EngineAwake()
    {
        _ = rectTransform;
        if (_countedAt is not null) return;
        _countedAt = transform;
        if (_raycastTarget) _countedAt.AddCatchers(1);
    }

    internal override void EngineDestroy()
    {
        if (_countedAt is not null && _raycastTarget) _countedAt.AddCatchers(-1);
        _countedAt = null;
    }

    /// <summary>Whether a point of the transform space lies on this widget (see <see cref="RectTransform.ContainsPoint"/>).</summary>
    public virtual bool Raycast(Vector3 point) => rectTransform.ContainsPoint(point);
}
