namespace Plink.Platform;

/// <summary>
/// The box of a widget. Placement is the object's <see cref="Transform"/>: its local position,
/// in the units of its parent (canvas units under a canvas), is where the <see cref="pivot"/>
/// sits; its rotation and scale turn and scale the box. There are no anchors: a widget keeps its
/// size and place whatever its parent's size, and the canvas scales everything to the window.
/// </summary>
public sealed class RectTransform : Component
{
    // Properties over stored fields, so a draw walk's kept boxes hear of a new size.
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);

    /// <summary>Width and height in the object's own units (canvas units for an unscaled widget).</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            attachedObject?.transform.ShapeChanged();
        }
    }

    /// <summary>The point of the box at the position, as fractions of its size: (0.5, 0.5) is the centre, (0, 0) the lower left.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            attachedObject?.transform.ShapeChanged();
        }
    }

    /// <summary>The box in the object's own units, relative to its position.</summary>
    public Rect rect => new(-_pivot.x * _sizeDelta.x, -_pivot.y * _sizeDelta.y, _sizeDelta.x, _sizeDelta.y);

    /// <summary>The position relative to the parent, in its units (x, y of the local position).</summary>
    public Vector2 anchoredPosition
    {
        get => transform.localPosition;
        set
        {
            Vector3 p = transform.localPosition;
            transform.localPosition = new Vector3(value.x, value.y, p.z);
        }
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        sizeDelta = axis == 0 ? new Vector2(size, _sizeDelta.y) : new Vector2(_sizeDelta.x, size);
    }

    /// <summary>
    /// The four corners (lower left, upper left, upper right, lower right) in the space the
    /// object's transform lives in: world units on a world-space canvas, canvas units (relative to
    /// the canvas object) on a screen-space one.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        Rect r = rect;
        Transform t = transform;
        corners[0] = t.TransformPoint(new Vector3(r.xMin, r.yMin, 0f));
        corners[1] = t.TransformPoint(new Vector3(r.xMin, r.yMax, 0f));
        corners[2] = t.TransformPoint(new Vector3(r.xMax, r.yMax, 0f));
        corners[3] = t.TransformPoint(new Vector3(r.xMax, r.yMin, 0f));
    }

    /// <summary>Whether a point in the transform space (as for <see cref="GetWorldCorners"/>) lies on the box.</summary>
    public bool ContainsPoint(Vector3 point)
    {
        Transform t = transform;
        Vector3 s = t.lossyScale;
        if (s.x == 0f || s.y == 0f) return false; // collapsed to a line: nothing to touch
        Vector3 local = t.InverseTransformPoint(point);
        return rect.Contains(new Vector2(local.x, local.y));
    }
}
