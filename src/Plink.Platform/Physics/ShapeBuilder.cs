/*
 * Collider shapes given in local units become fixtures on a physics body, with each point carried
 * through the collider's transform into the body's frame. Begin must run first, because it stores
 * the collider, the body and the axes that the shape calls read. A shape then comes from
 * BeginPolygon, Point and EndPolygon, or from a single call to Circle, Outline or Line. Accepted
 * shapes end in Add, which creates the fixture and records it on the collider; a shape that is too
 * small is logged and leaves nothing behind.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Plink.Platform;

/// <summary>
/// Turns a collider's local shape into Aether fixtures on its body: points go through the
/// collider's transform (so its scale applies) into the body's frame.
/// </summary>
internal sealed class ShapeBuilder
{
    /// <summary>
    /// Shortest useful length in world units. Its square, 1e-6, serves both as the smallest area
    /// and as the squared distance under which neighbouring points merge.
    /// </summary>
    public const float MinExtent = 1e-3f;

    private Collider2D _collider = null!;
    private Body _body = null!;
    private AVec _origin, _ex, _ey;
    /// <summary>
    /// Shared by the polygon calls, Outline and Line, each of which clears it first, so a Point
    /// sequence must not be interleaved with the other two.
    /// </summary>
    private readonly List<AVec> _points = new(8);

    /// <summary>
    /// Subtracts the body's position and turns by minus its angle (radians). With the body at (2,
    /// 0) turned 90 degrees and the collider at (2, 3), dx = 0, dy = 3, c = 0 and s = -1, so the
    /// origin is (3, 0).
    /// </summary>
    public void Begin(Collider2D collider, Body body, float bodyX, float bodyY, float bodyAngle)
    {
        _collider = collider;
        _body = body;
        Transform t = collider.transform;
        Vector3 o = t.TransformPoint(Vector3.zero);
        Vector3 x = t.TransformPoint(Vector3.right) - o;
        Vector3 y = t.TransformPoint(Vector3.up) - o;
        float c = MathF.Cos(-bodyAngle), s = MathF.Sin(-bodyAngle);
        float dx = o.x - bodyX, dy = o.y - bodyY;
        _origin = new AVec(c * dx - s * dy, s * dx + c * dy);
        _ex = new AVec(c * x.x - s * x.y, s * x.x + c * x.y);
        _ey = new AVec(c * y.x - s * y.y, s * y.x + c * y.y);
    }

    private AVec ToBody(float lx, float ly) => new(_origin.X + _ex.X * lx + _ey.X * ly, _origin.Y + _ex.Y * lx + _ey.Y * ly);

    public void BeginPolygon() => _points.Clear();

    public void Point(float lx, float ly) => _points.Add(ToBody(lx, ly));

    /// <summary>
    /// Expects finite points around a convex shape, since nothing is filtered or split here as it
    /// is in Outline.
    /// </summary>
    public void EndPolygon()
    {
        var v = new Vertices(_points);
        if (MathF.Abs(v.GetSignedArea()) < MinExtent * MinExtent)
        {
            Debug.LogWarning($"collider on \"{_collider.name}\" has no area (scale or size is zero); it takes part in nothing");
            return;
        }
        // A mirroring scale reverses the winding, and polygon shapes need counter-clockwise
        // points.
        v.ForceCounterClockWise();
        Add(new PolygonShape(v, Density));
    }

    public void Circle(Vector2 localCentre, float radius)
    {
        // A circle cannot become an ellipse, so the longer axis wins: radius 0.5 under scale (2,
        // 1) gives 1.
        float k = MathF.Max(_ex.Length(), _ey.Length());
        float r = radius * k;
        if (r < MinExtent)
        {
            Debug.LogWarning($"circle collider on \"{_collider.name}\" has no size (scale is zero); it takes part in nothing");
            return;
        }
        Add(new CircleShape(r, Density) { Position = ToBody(localCentre.x, localCentre.y) });
    }

    public void Outline(Collider2D owner, Vector2[] points, Vector2 offset)
    {
        _points.Clear();
        foreach (Vector2 p in points)
        {
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y)) continue;
            AVec q = ToBody(p.x + offset.x, p.y + offset.y);
            // Measured from the last kept point, so a run of tiny steps still yields a point once
            // it adds up to MinExtent.
            if (_points.Count > 0 && (_points[^1] - q).LengthSquared() < MinExtent * MinExtent) continue;
            _points.Add(q);
        }
        // A closed outline that repeats its first point at the end loses the repeat: five points
        // for a square become four.
        if (_points.Count > 2 && (_points[0] - _points[^1]).LengthSquared() < MinExtent * MinExtent) _points.RemoveAt(_points.Count - 1);
        var v = new Vertices(_points);
        if (v.Count < 3 || MathF.Abs(v.GetSignedArea()) < MinExtent * MinExtent)
        {
            Debug.LogWarning($"polygon collider on \"{owner.name}\" needs at least three points around an area; it takes part in nothing");
            return;
        }
        v.ForceCounterClockWise();
        if (v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && v.IsConvex())
        {
            Add(new PolygonShape(v, Density));
            return;
        }
        List<Vertices> parts;
        try
        {
            parts = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Earclip, true, 0.001f, false);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"polygon collider on \"{owner.name}\" could not be split into convex parts ({e.Message}); it takes part in nothing");
            return;
        }
        // Slivers left by the split are dropped one by one; the other parts still become fixtures.
        foreach (Vertices part in parts)
            if (part.Count >= 3 && MathF.Abs(part.GetSignedArea()) >= MinExtent * MinExtent) Add(new PolygonShape(part, Density));
    }

    public void Line(Collider2D owner, Vector2[] points, Vector2 offset)
    {
        _points.Clear();
        foreach (Vector2 p in points)
        {
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y)) continue;
            AVec q = ToBody(p.x + offset.x, p.y + offset.y);
            if (_points.Count > 0 && (_points[^1] - q).LengthSquared() < MinExtent * MinExtent) continue;
            _points.Add(q);
        }
        if (_points.Count < 2)
        {
            Debug.LogWarning($"edge collider on \"{owner.name}\" needs two distinct points; it takes part in nothing");
            return;
        }
        // The chain stays open, and four points give three child segments.
        if (_points.Count == 2) Add(new EdgeShape(_points[0], _points[1]));
        else Add(new ChainShape(new Vertices(_points), false));
    }

    // Triggers and lines do not weigh in the body's centre of mass.
    private float Density => _collider.isTrigger ? 0f : _collider.density;

    /// <summary>
    /// Only appends to the collider's lists, so building twice without emptying them would leave
    /// both sets.
    /// </summary>
    private void Add(Shape shape)
    {
        Fixture f;
        try
        {
            f = _body.CreateFixture(shape);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"collider on \"{_collider.name}\" has a shape the physics cannot use ({e.Message}); it takes part in nothing");
            return;
        }
        PhysicsMaterial2D? m = _collider.sharedMaterial;
        f.IsSensor = _collider.isTrigger;
        // Aether's own sensor contacts allocate on every overlap test; the trigger pass does that work.
        if (f.IsSensor) f.CollidesWith = Category.None;
        f.Friction = m?.friction ?? 0.4f;
        f.Restitution = m?.bounciness ?? 0f;
        f.Tag = _collider;
        _collider.fixtures.Add(f);
        // One proxy per child, so a chain gets one for each segment; only sensors carry a
        // candidate list.
        for (int c = 0; c < shape.ChildCount; c++)
            _collider.proxies.Add(new Collider2D.ChildProxy
            {
                fixture = f,
                child = c,
                proxy = new nkast.Aether.Physics2D.Collision.DistanceProxy(shape, c),
                near = f.IsSensor ? new List<Collider2D.TriggerCandidate>(16) : null,
            });
    }
}
