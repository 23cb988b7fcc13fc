namespace Plink.Platform;

/// <summary>
/// A draw walk's view, asked about a box that holds many widgets at once, so that a run of
/// children wholly off the view is passed by in one test (a strip keeps every marker it ever
/// placed, most of them far out of sight).
/// </summary>
public interface IWidgetView
{
    /// <summary>
    /// True only when the box, in <paramref name="space"/>'s own x and y (the units its children's
    /// positions are in), lands wholly outside the view; false whenever that cannot be told exactly.
    /// </summary>
    bool Misses(Transform space, Rect box);
}

/// <summary>
/// Boxes over runs of a transform's many children, kept between frames: a tree whose leaves are
/// runs of <see cref="RunLength"/> children in list order, each box covering the rects of the
/// images in its run, in the parent's own plane. A run with a child that has children of its own,
/// a widget other than an image, or a turn out of the plane has no box and is always walked. A
/// child's move, new size or new component marks its run stale, and the box is made again when
/// next asked; taking a child out or reordering drops the whole set (the places shift).
/// </summary>
internal sealed class ChildBounds
{
    public const int RunLength = 16;

    /// <summary>Fewer children than this are walked one by one.</summary>
    public const int MinChildren = 2 * RunLength;

    private struct Box
    {
        public float x0, y0, x1, y1;
        public bool open; // holds something without a box: always walked

        public static Box Empty => new() { x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity };

        public readonly bool isEmpty => !open && x0 > x1;

        public void Add(float x, float y)
        {
            if (!float.IsFinite(x) || !float.IsFinite(y))
            {
                open = true;
                return;
            }
            x0 = MathF.Min(x0, x);
            y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x);
            y1 = MathF.Max(y1, y);
        }

        public void Add(in Box b)
        {
            open |= b.open;
            x0 = MathF.Min(x0, b.x0);
            y0 = MathF.Min(y0, b.y0);
            x1 = MathF.Max(x1, b.x1);
            y1 = MathF.Max(y1, b.y1);
        }
    }

    private readonly Transform _owner;
    private readonly int _leaves; // a power of two; node 1 is the root, leaves are [_leaves, 2 * _leaves)
    private readonly Box[] _box;
    private readonly bool[] _stale;

    private ChildBounds(Transform owner)
    {
        _owner = owner;
        int runs = (owner.children.Count + RunLength - 1) / RunLength;
        // Room to grow: a strip appends a marker at a time.
        _leaves = 1;
        while (_leaves < runs * 2) _leaves *= 2;
        _box = new Box[2 * _leaves];
        _stale = new bool[2 * _leaves];
        Array.Fill(_stale, true);
        List<Transform> kids = owner.children;
        for (int i = 0; i < kids.Count; i++) kids[i].indexInParent = i;
    }

    /// <summary>The boxes over <paramref name="t"/>'s children, made now if it has enough children; null otherwise.</summary>
    public static ChildBounds? Of(Transform t)
    {
        if (t.childBounds != null) return t.childBounds;
        if (t.children.Count < MinChildren) return null;
        t.childBounds = new ChildBounds(t);
        return t.childBounds;
    }

    public void ChildChanged(Transform child)
    {
        int i = child.indexInParent;
        List<Transform> kids = _owner.children;
        // A destroyed child still names its old parent; it is no longer in the list.
        if ((uint)i >= (uint)kids.Count || !ReferenceEquals(kids[i], child)) return;
        MarkStale(i);
    }

    public void Appended(Transform child)
    {
        int i = child.indexInParent;
        if (i >= _leaves * RunLength) _owner.childBounds = null; // full: made again, twice as large
        else MarkStale(i);
    }

    private void MarkStale(int childIndex)
    {
        // A stale node's ancestors are all stale, so the walk up can stop at the first one.
        for (int n = _leaves + childIndex / RunLength; n >= 1 && !_stale[n]; n >>= 1) _stale[n] = true;
    }

    /// <summary>Adds the enabled graphics of the children in draw order, passing by runs the view misses.</summary>
    public void Collect(List<Graphic> into, IWidgetView view)
    {
        Clean(1);
        Visit(1, 0, _leaves * RunLength, into, view);
    }

    private void Visit(int node, int first, int span, List<Graphic> into, IWidgetView view)
    {
        List<Transform> kids = _owner.children;
        if (first >= kids.Count) return;
        Box b = _box[node];
        if (b.isEmpty) return;
        if (!b.open && view.Misses(_owner, new Rect(b.x0, b.y0, b.x1 - b.x0, b.y1 - b.y0))) return;
        if (node >= _leaves)
        {
            int end = Math.Min(first + RunLength, kids.Count);
            for (int i = first; i < end; i++) Canvas.Collect(kids[i], into, view);
            return;
        }
        int half = span / 2;
        Visit(2 * node, first, half, into, view);
        Visit(2 * node + 1, first + half, half, into, view);
    }

    private void Clean(int node)
    {
        if (!_stale[node]) return;
        if (node >= _leaves) _box[node] = RunBox(node - _leaves);
        else
        {
            Clean(2 * node);
            Clean(2 * node + 1);
            Box b = _box[2 * node];
            b.Add(_box[2 * node + 1]);
            _box[node] = b;
        }
        _stale[node] = false;
    }

    private Box RunBox(int run)
    {
        Box box = Box.Empty;
        List<Transform> kids = _owner.children;
        int end = Math.Min((run + 1) * RunLength, kids.Count);
        for (int i = run * RunLength; i < end && !box.open; i++) AddChild(ref box, kids[i]);
        return box;
    }

    /// <summary>The child's image rects, placed by its local position, turn and scale, as the engine composes a child's world values.</summary>
    private static void AddChild(ref Box box, Transform c)
    {
        if (c.children.Count > 0)
        {
            box.open = true;
            return;
        }
        List<Component> comps = c.gameObject.components;
        bool image = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g) continue;
            if (g is not Image)
            {
                box.open = true; // a text runs out of its box by however its lines fall
                return;
            }
            image = true;
        }
        if (!image) return;
        RectTransform? rt = c.gameObject.GetComponent<RectTransform>();
        Quaternion q = c.localRotation;
        if (rt == null || MathF.Abs(q.x) > 1e-6f || MathF.Abs(q.y) > 1e-6f)
        {
            box.open = true;
            return;
        }
        Rect r = rt.rect;
        Vector3 s = c.localScale, p = c.localPosition;
        // A turn about z alone: cos and sin of the angle from the unit quaternion.
        float cos = 1f - 2f * q.z * q.z, sin = 2f * q.w * q.z;
        Corner(ref box, r.xMin, r.yMin, s, cos, sin, p);
        Corner(ref box, r.xMin, r.yMax, s, cos, sin, p);
        Corner(ref box, r.xMax, r.yMax, s, cos, sin, p);
        Corner(ref box, r.xMax, r.yMin, s, cos, sin, p);
    }

    private static void Corner(ref Box box, float x, float y, Vector3 s, float cos, float sin, Vector3 p)
    {
        float sx = x * s.x, sy = y * s.y;
        box.Add(cos * sx - sin * sy + p.x, sin * sx + cos * sy + p.y);
    }
}
