using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Plink.Platform;

/// <summary>
/// Base of the 2D colliders. A collider moves with the first rigid body up its hierarchy; without
/// one it sits on a static body that follows its transform. Shapes take the transform's scale.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [SerializeField] private bool _isTrigger;
    [SerializeField] private Vector2 _offset;
    [SerializeField] private PhysicsMaterial2D? _sharedMaterial;
    [SerializeField] private float _density = 1f;

    internal int id;
    internal BodyLink? host;
    internal BodyLink? ownLink;
    internal bool queued;
    internal readonly List<Fixture> fixtures = new(1);
    // One distance proxy per fixture child, built with the fixture (Aether allocates when making them).
    internal readonly List<ChildProxy> proxies = new(1);
    // The collider's pose in its body's frame when built, to notice code moving a child collider.
    internal AVec builtLocalPos;
    internal float builtLocalAngle;
    // The body it reported with last, so exits after a detach still reach the body's object.
    internal Rigidbody2D? reportBody;

    // The trigger pass (see PhysicsWorld.Triggers.cs). Triggers whose candidates hold this
    // collider's proxies, told when its body moves (a superset: one that dropped them may stay).
    internal List<Collider2D>? watchers;
    // A trigger's place in the world's list as of the last pass over every trigger.
    internal int triggerIndex = -1;
    // Listed to be tested at the next pass; the pass that last tested it.
    internal bool triggerDirty;
    internal int triggerPassed = -1;

    // What each fixture in the world was built from, in the order of fixtures.
    internal readonly List<BuiltFixture> built = new(1);
    // Fixtures this collider had, kept off the world: a rebuild to the same shape takes one again (see ShapeBuilder).
    internal List<BuiltFixture>? spares;
    internal const int MaxSpares = 4;

    /// <summary>A fixture, what its shape was made from (bit for bit), and its child proxies.</summary>
    internal sealed class BuiltFixture
    {
        public Fixture fixture = null!;
        public ShapeType type;
        public bool trigger;
        public float density, radius;
        public AVec position;
        public AVec[] points = [];
        public readonly List<ChildProxy> proxies = new(1);

        public bool Matches(ShapeType t, bool tr, float d, float r, AVec p, List<AVec>? pts)
        {
            if (t != type || tr != trigger || !Same(d, density) || !Same(r, radius) || !Same(p.X, position.X) || !Same(p.Y, position.Y)) return false;
            int n = pts?.Count ?? 0;
            if (n != points.Length) return false;
            for (int i = 0; i < n; i++)
                if (!Same(pts![i].X, points[i].X) || !Same(pts[i].Y, points[i].Y)) return false;
            return true;
        }

        private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    }

    /// <summary>The fixtures leave the collider (they are off the world or about to be) and are kept as spares.</summary>
    internal void RetireFixtures()
    {
        if (built.Count > 0 && spares != null)
        {
            for (int i = 0; i < built.Count; i++)
            {
                spares.Add(built[i]);
                if (spares.Count > MaxSpares) spares.RemoveAt(0);
            }
            built.Clear();
        }
        fixtures.Clear();
        proxies.Clear();
    }

    internal struct ChildProxy
    {
        public Fixture fixture;
        public int child;
        public DistanceProxy proxy;
        // A trigger's: the broadphase proxies whose boxes meet this one's (see PhysicsWorld.Triggers.cs).
        public List<TriggerCandidate>? near;
    }

    internal struct TriggerCandidate
    {
        public Fixture fixture;
        public int child;
        public int proxyId;
        public Collider2D other;   // the fixture's collider
        // The last overlap test and the two poses it was made at: the same poses give the same answer.
        public bool tested, overlapped;
        public nkast.Aether.Physics2D.Common.Transform triggerPose, otherPose;
    }

    /// <summary>A trigger reports overlaps and does not push.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } }
    }

    /// <summary>The shape's centre in the object's local units.</summary>
    public Vector2 offset
    {
        get => _offset;
        set { if (_offset.x != value.x || _offset.y != value.y) { _offset = value; ShapeChanged(); } }
    }

    /// <summary>Friction and bounciness; shared between the colliders that name it.</summary>
    public PhysicsMaterial2D? sharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; ShapeChanged(); }
    }

    /// <summary>Weight of this collider when its body's centre of mass and inertia are placed.</summary>
    public float density
    {
        get => _density;
        set { _density = MathF.Max(0f, value); ShapeChanged(); }
    }

    /// <summary>The first rigid body up the hierarchy (the one this collider moves with), or null.</summary>
    public Rigidbody2D? attachedRigidbody => host != null ? host.rb : PhysicsWorld.FindRigidbody(this);

    /// <summary>The world box around the collider (zero size while it is not in the world).</summary>
    public Bounds bounds
    {
        get
        {
            PhysicsWorld? w = PhysicsWorld.Of();
            w?.Sync();
            if (host == null || fixtures.Count == 0) return new Bounds(transform.position, Vector3.zero);
            host.body.GetTransform(out nkast.Aether.Physics2D.Common.Transform xf);
            bool any = false;
            AABB all = default;
            foreach (Fixture f in fixtures)
            {
                for (int c = 0; c < f.Shape.ChildCount; c++)
                {
                    f.Shape.ComputeAABB(out AABB box, ref xf, c);
                    if (f.Shape.ShapeType != ShapeType.Circle)
                    {
                        // Aether pads polygons and lines with a thin skin; the designer's box has none.
                        float r = f.Shape.Radius;
                        box = new AABB(new AVec(box.LowerBound.X + r, box.LowerBound.Y + r), new AVec(box.UpperBound.X - r, box.UpperBound.Y - r));
                    }
                    if (!any) { all = box; any = true; }
                    else all.Combine(ref box);
                }
            }
            float z = transform.position.z;
            var b = new Bounds();
            b.SetMinMax(new Vector3(all.LowerBound.X, all.LowerBound.Y, z), new Vector3(all.UpperBound.X, all.UpperBound.Y, z));
            return b;
        }
    }

    /// <summary>Whether the world point lies inside this collider (false while it is not in the world).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        PhysicsWorld.Of()?.Sync();
        if (host == null || !host.body.Enabled) return false;
        var p = new AVec(point.x, point.y);
        foreach (Fixture f in fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>Whether this collider touches the other one now (a contact or a trigger overlap).</summary>
    public bool IsTouching(Collider2D other) => PhysicsWorld.Of()?.IsTouching(this, other) ?? false;

    /// <summary>Rebuilds the shapes before the next step (and before any query).</summary>
    protected void ShapeChanged() => PhysicsWorld.Of()?.Queue(this);

    /// <summary>Adds this collider's shapes, with vertices already in the body's frame.</summary>
    internal abstract void BuildShapes(ShapeBuilder builder);

    internal override void EngineEnable()
    {
        PhysicsWorld.Get().Queue(this);
        Engine.Require().GetSystem<PointerReports>();
    }
    internal override void EngineDisable() => PhysicsWorld.Of()?.Detach(this);
    internal override void EngineDestroy() => PhysicsWorld.Of()?.Detach(this);
}

/// <summary>A box; its <c>size</c> may change at run time.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 _size = Vector2.one;

    public Vector2 size
    {
        get => _size;
        set { if (_size.x != value.x || _size.y != value.y) { _size = value; ShapeChanged(); } }
    }

    internal override void BuildShapes(ShapeBuilder b)
    {
        float hx = MathF.Max(MathF.Abs(_size.x), ShapeBuilder.MinExtent) * 0.5f;
        float hy = MathF.Max(MathF.Abs(_size.y), ShapeBuilder.MinExtent) * 0.5f;
        Vector2 o = offset;
        b.BeginPolygon();
        b.Point(o.x - hx, o.y - hy);
        b.Point(o.x + hx, o.y - hy);
        b.Point(o.x + hx, o.y + hy);
        b.Point(o.x - hx, o.y + hy);
        b.EndPolygon();
    }
}

public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeChanged(); } }
    }

    internal override void BuildShapes(ShapeBuilder b) => b.Circle(offset, MathF.Max(MathF.Abs(_radius), ShapeBuilder.MinExtent));
}

/// <summary>A closed outline; concave outlines are split into convex pieces.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The outline in local units; assign a new array to change it.</summary>
    public Vector2[] points
    {
        get => _points;
        set { _points = value ?? []; ShapeChanged(); }
    }

    internal override void BuildShapes(ShapeBuilder b) => b.Outline(this, _points, offset);
}

/// <summary>An open line through its points; it has no inside.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    [SerializeField] private Vector2[] _points = [new(-0.5f, 0f), new(0.5f, 0f)];

    public Vector2[] points
    {
        get => _points;
        set { _points = value ?? []; ShapeChanged(); }
    }

    public int pointCount => _points.Length;

    internal override void BuildShapes(ShapeBuilder b) => b.Line(this, _points, offset);
}

/// <summary>Surface values of a collider (friction, bounciness), set on the colliders that name it.</summary>
[Serializable]
public sealed class PhysicsMaterial2D
{
    public string name = "";
    public float friction = 0.4f;
    public float bounciness;

    public PhysicsMaterial2D() { }

    public PhysicsMaterial2D(string name) { this.name = name; }
}
