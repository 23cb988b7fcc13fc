namespace Plink.Platform;

/// <summary>How an operation's vector is read: in the object's own axes or the world's.</summary>
public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the ordered list of
/// its children. World values are composed from the parent chain on demand.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;
    private Transform? _parent;
    internal readonly List<Transform> children = new(2);

    /// <summary>Widgets that catch the pointer in this subtree (see <see cref="Graphic.raycastTarget"/>): the hit test skips a subtree without any.</summary>
    internal int catchers { get; private set; }

    internal void AddCatchers(int n)
    {
        // "is not null": a transform being destroyed already compares equal to null.
        for (Transform? t = this; t is not null; t = t._parent) t.catchers += n;
    }

    /// <summary>Objects in this subtree, itself included, whose tag is not "Untagged": a tag lookup skips a subtree without any.</summary>
    internal int tagged { get; private set; }

    internal void AddTagged(int n)
    {
        for (Transform? t = this; t is not null; t = t._parent) t.tagged += n;
    }

    // Boxes over runs of many children, made when a draw walk first asks (see ChildBounds), and
    // this transform's place in its parent's list as the parent's boxes know it.
    internal ChildBounds? childBounds;
    internal int indexInParent;

    /// <summary>Something that decides this object's drawn box changed: its rect, its components, or whether it has children.</summary>
    internal void ShapeChanged()
    {
        if (_parent is { childBounds: { } b }) b.ChildChanged(this);
    }

    private void ChildAppended(Transform child)
    {
        children.Add(child);
        child.indexInParent = children.Count - 1;
        childBounds?.Appended(child);
        if (children.Count == 1) ShapeChanged();
    }

    // Removing or reordering shifts the places the boxes know: they are made again when next asked.
    private void ChildrenReordered()
    {
        childBounds = null;
        if (children.Count == 0) ShapeChanged();
    }

    internal void ChildRemoved(Transform child)
    {
        // By reference, as Equals is: the list's own Remove makes the process's comparer for
        // transforms on its first use, and the first use can be a hit in play.
        for (int i = 0; i < children.Count; i++)
        {
            if (!ReferenceEquals(children[i], child)) continue;
            children.RemoveAt(i);
            break;
        }
        ChildrenReordered();
    }

    /// <summary>Bumped on every change of this transform's local values or parent (the physics layer watches it).</summary>
    public int version { get; private set; }

    // World values are kept once composed, until any transform anywhere changes: a frame's drawing
    // then composes each chain once instead of once per question (a strip of many markers asks a lot).
    private static int s_epoch = 1;
    private int _worldEpoch;
    private Vector3 _worldPosition, _worldScale;
    private Quaternion _worldRotation;

    /// <summary>Drops every kept world value (an object left the hierarchy without a re-parenting).</summary>
    internal static void WorldChanged() => s_epoch++;

    // The physics world whose bodies this transform places (itself or below it): a change tells it.
    internal PhysicsWorld? physicsWatcher;
    // The body link placed by this transform when it is the only one, so a change checks just that link.
    internal BodyLink? physicsLink;
    // Whether a change here can move more than one link (a body or collider lies below, or two links start here).
    internal bool physicsWide;

    // Counts every change of any transform's parent: while it stands, each chain holds the same transforms.
    internal static int parenting;

    /// <summary>Whether its own values are these, bit for bit (NaN never is).</summary>
    internal bool Holds(Vector3 localPos, Quaternion localRot, Vector3 localScl) =>
        Same(localPos, _localPosition) && Same(localRot, _localRotation) && Same(localScl, _localScale);

    private void Changed()
    {
        version++;
        s_epoch++;
        if (_parent is { childBounds: { } b }) b.ChildChanged(this);
        physicsWatcher?.TransformChanged(this);
    }

    /// <summary>Composes the world values from the parent's, as the getters define them (same operations, same results).</summary>
    private void ComposeWorld()
    {
        if (_worldEpoch == s_epoch) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.ComposeWorld();
            _worldRotation = _parent._worldRotation * _localRotation;
            _worldScale = Vector3.Scale(_parent._worldScale, _localScale);
            _worldPosition = _parent._worldRotation * Vector3.Scale(_parent._worldScale, _localPosition) + _parent._worldPosition;
        }
        _worldEpoch = s_epoch;
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Makes room for <paramref name="more"/> children beyond those it has, so parenting them later allocates nothing.</summary>
    public void ReserveChildren(int more)
    {
        if (more > 0) children.EnsureCapacity(children.Count + more);
    }

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? gameObject.sceneRef?.roots.IndexOf(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent.children.Remove(this);
        _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
        _parent.ChildrenReordered();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            // Pieces write their transforms every frame, mostly with the value they hold: bit for
            // bit the same value changes nothing, so nobody (the physics sync above all) hears of it.
            if (Same(value, _localPosition)) return;
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            Quaternion q = Quaternion.Normalize(value);
            if (Same(q, _localRotation)) return;
            _localRotation = q;
            Changed();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (Same(value, _localScale)) return;
            _localScale = value;
            Changed();
        }
    }

    // Bits, not ==: -0 and 0 differ to what reads them (an angle's sign), and NaN is never the same.
    private static bool Same(Vector3 a, Vector3 b) =>
        Bits(a.x) == Bits(b.x) && Bits(a.y) == Bits(b.y) && Bits(a.z) == Bits(b.z) && !float.IsNaN(a.x + a.y + a.z);

    private static bool Same(Quaternion a, Quaternion b) =>
        Bits(a.x) == Bits(b.x) && Bits(a.y) == Bits(b.y) && Bits(a.z) == Bits(b.z) && Bits(a.w) == Bits(b.w)
        && !float.IsNaN(a.x + a.y + a.z + a.w);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            if (_parent == null) return _localPosition;
            ComposeWorld();
            return _worldPosition;
        }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (_parent == null) return _localRotation;
            ComposeWorld();
            return _worldRotation;
        }
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The product of the scales up the chain (exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (_parent == null) return _localScale;
            ComposeWorld();
            return _worldScale;
        }
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = FromToRotation(Vector3.up, value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = FromToRotation(Vector3.right, value);
    }

    public Vector3 forward => rotation * Vector3.forward;

    private static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 f = from.normalized, t = to.normalized;
        float d = Vector3.Dot(f, t);
        if (d > 0.999999f) return Quaternion.identity;
        if (d < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, f);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, f);
            return Quaternion.AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = rotation * Vector3.Scale(lossyScale, local) + position;
        return p;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 s = lossyScale;
        Vector3 d = Quaternion.Inverse(rotation) * (world - position);
        return new Vector3(s.x != 0 ? d.x / s.x : 0, s.y != 0 ? d.y / s.y : 0, s.z != 0 ? d.z / s.z : 0);
    }

    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => rotation * Vector3.Scale(lossyScale, v);

    /// <summary>
    /// Moves to a world point of the plane, keeping the world z, and when <paramref name="turn"/>
    /// is set to a world rotation: the same values as setting position and then rotation, but one
    /// change instead of two (the physics write-back moves every awake body each step).
    /// </summary>
    internal void PlacePlanar(float x, float y, bool turn, Quaternion worldRotation)
    {
        Transform? p = _parent;
        Vector3 lp;
        Quaternion lr = _localRotation;
        if (p == null)
        {
            lp = new Vector3(x, y, _localPosition.z);
            if (turn) lr = Quaternion.Normalize(worldRotation);
        }
        else
        {
            // The parent's inverse point and rotation, as InverseTransformPoint and the rotation
            // setter work them out, with the inverse taken once.
            ComposeWorld();
            Vector3 s = p._worldScale;
            Quaternion inverse = Quaternion.Inverse(p._worldRotation);
            Vector3 d = inverse * (new Vector3(x, y, _worldPosition.z) - p._worldPosition);
            lp = new Vector3(s.x != 0 ? d.x / s.x : 0, s.y != 0 ? d.y / s.y : 0, s.z != 0 ? d.z / s.z : 0);
            if (turn) lr = Quaternion.Normalize(inverse * worldRotation);
        }
        bool moved = !Same(lp, _localPosition), turned = turn && !Same(lr, _localRotation);
        if (!moved && !turned) return;
        if (moved) _localPosition = lp;
        if (turned) _localRotation = lr;
        Changed();
        if (p == null) return;
        // Its world values from the parent's, still right (only this transform changed), as
        // ComposeWorld would work them out: the write-back reads them at once.
        _worldRotation = p._worldRotation * _localRotation;
        _worldScale = Vector3.Scale(p._worldScale, _localScale);
        _worldPosition = p._worldRotation * Vector3.Scale(p._worldScale, _localPosition) + p._worldPosition;
        _worldEpoch = s_epoch;
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    /// <summary>Moves by a vector, in the object's own axes by default.</summary>
    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? rotation * delta : delta;

    /// <summary>Turns about the object's own axes by default, as Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = _localRotation * Quaternion.AngleAxis(degrees, axis);
        else rotation = Quaternion.AngleAxis(degrees, axis) * rotation;
    }

    /// <summary>Turns about a world axis through a world point: the position swings round and the rotation turns with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Quaternion.AngleAxis(degrees, axis);
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt2D(Vector3 target) => up = target - position;

    /// <summary>Finds a descendant by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform c in t!.children)
                if (c.gameObject.name == part && c.IsAlive) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent {gameObject.name} under its own descendant {newParent.gameObject.name}");
        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;
        GameObject go = gameObject;
        Scene? oldScene = go.scene;
        if (_parent != null)
        {
            _parent.ChildRemoved(this);
            if (catchers != 0) _parent.AddCatchers(-catchers);
            if (tagged != 0) _parent.AddTagged(-tagged);
        }
        else go.sceneRef?.roots.Remove(go);
        _parent = newParent;
        parenting++;
        if (newParent != null)
        {
            newParent.ChildAppended(this);
            if (catchers != 0) newParent.AddCatchers(catchers);
            if (tagged != 0) newParent.AddTagged(tagged);
            go.sceneRef = null;
        }
        else
        {
            Scene? target = oldScene ?? Engine.Current?.SceneForNewObject();
            go.sceneRef = target;
            target?.roots.Add(go);
        }
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            Vector3 ps = newParent?.lossyScale ?? Vector3.one;
            localScale = new Vector3(ps.x != 0 ? ws.x / ps.x : ws.x, ps.y != 0 ? ws.y / ps.y : ws.y, ps.z != 0 ? ws.z / ps.z : ws.z);
        }
        Changed();
        Engine.RefreshActivation(go);
    }

    /// <summary>Parents a fresh copy without touching its local values or its activation (the caller does that).</summary>
    internal void SetParentQuiet(Transform newParent)
    {
        _parent = newParent;
        parenting++;
        newParent.ChildAppended(this);
        if (catchers != 0) newParent.AddCatchers(catchers);
        if (tagged != 0) newParent.AddTagged(tagged);
        gameObject.sceneRef = null;
        Changed();
    }

    internal static T? FindInChildren<T>(Transform t, bool includeInactive) where T : class
    {
        // Templates (no scene) are searched whole; in a scene, inactive branches are skipped.
        if (!includeInactive && t.gameObject.scene != null && !t.gameObject.activeInHierarchy) return null;
        T? own = t.gameObject.GetComponent<T>();
        if (own != null) return own;
        foreach (Transform c in t.children)
        {
            T? found = FindInChildren<T>(c, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    internal static void CollectInChildren<T>(Transform t, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !t.gameObject.activeInHierarchy && t.gameObject.scene != null) return;
        foreach (Component c in t.gameObject.components)
            if (c is T x && c.IsAlive) into.Add(x);
        foreach (Transform c in t.children) CollectInChildren(c, includeInactive, into);
    }
}
