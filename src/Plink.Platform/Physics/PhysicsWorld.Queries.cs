using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Plink.Platform;

internal sealed partial class PhysicsWorld
{
    private readonly QueryReportFixtureDelegate _queryPoint;
    private readonly RayCastReportFixtureDelegate _rayCast;
    private readonly List<Collider2D> _hits = new(8);
    private AVec _probe;
    private readonly List<Transform> _pathA = new(8), _pathB = new(8);
    private RaycastHit2D _ray;
    private AVec _rayFrom, _rayTo;

    private bool QueryPoint(Fixture f)
    {
        if (f.Tag is Collider2D c && (queriesHitTriggers || !f.IsSensor) && f.Body.Enabled && f.TestPoint(ref _probe) && !_hits.Contains(c))
            _hits.Add(c);
        return true;
    }

    private void CollectAt(Vector2 point)
    {
        Sync();
        _hits.Clear();
        _probe = new AVec(point.x, point.y);
        var box = new AABB(new AVec(point.x - 1e-4f, point.y - 1e-4f), new AVec(point.x + 1e-4f, point.y + 1e-4f));
        world.QueryAABB(_queryPoint, ref box);
    }

    internal void AllAt(Vector2 point, List<Collider2D> into)
    {
        into.Clear();
        CollectAt(point);
        into.AddRange(_hits);
        // Insertion sort: few colliders share a point, and no comparer object is made.
        for (int i = 1; i < into.Count; i++)
        {
            Collider2D x = into[i];
            int j = i - 1;
            while (j >= 0 && CompareTopmost(x, into[j]) < 0) { into[j + 1] = into[j]; j--; }
            into[j + 1] = x;
        }
        _hits.Clear();
    }

    /// <summary>The topmost collider at the point; with <paramref name="listenersOnly"/>, among those whose objects take pointer reports.</summary>
    internal Collider2D? TopmostAt(Vector2 point, bool listenersOnly)
    {
        CollectAt(point);
        Collider2D? best = null;
        for (int i = 0; i < _hits.Count; i++)
        {
            Collider2D c = _hits[i];
            if (listenersOnly && !PointerReports.Listens(c)) continue;
            if (best == null || CompareTopmost(c, best) < 0) best = c;
        }
        _hits.Clear();
        return best;
    }

    /// <summary>
    /// Which of two colliders is on top: negative when <paramref name="a"/> is. The nearer to the
    /// camera wins (smaller world z: the camera looks down +z); at equal z the one drawn later
    /// wins: a later-loaded scene, then later in the hierarchy's depth-first order (so a child is
    /// over its parent and a later sibling over an earlier one), then the later component.
    /// </summary>
    internal int CompareTopmost(Collider2D a, Collider2D b)
    {
        if (ReferenceEquals(a, b)) return 0;
        float za = a.transform.position.z, zb = b.transform.position.z;
        if (za != zb) return za < zb ? -1 : 1;
        return -CompareDrawOrder(a, b);
    }

    /// <summary>Positive when <paramref name="a"/> is drawn after <paramref name="b"/>.</summary>
    private int CompareDrawOrder(Collider2D a, Collider2D b)
    {
        if (ReferenceEquals(a.gameObject, b.gameObject))
        {
            List<Component> comps = a.gameObject.components;
            return comps.IndexOf(a).CompareTo(comps.IndexOf(b));
        }
        Scene? sa = a.gameObject.scene, sb = b.gameObject.scene;
        int la = sa?.loadOrder ?? 0, lb = sb?.loadOrder ?? 0;
        if (!ReferenceEquals(sa, sb) && la != lb) return la.CompareTo(lb);
        Path(a.transform, _pathA);
        Path(b.transform, _pathB);
        int n = Math.Min(_pathA.Count, _pathB.Count);
        for (int i = 0; i < n; i++)
        {
            Transform x = _pathA[i], y = _pathB[i];
            if (ReferenceEquals(x, y)) continue;
            return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
        }
        // One is an ancestor of the other: the descendant is drawn after it.
        return _pathA.Count.CompareTo(_pathB.Count);
    }

    private static void Path(Transform t, List<Transform> into)
    {
        into.Clear();
        for (Transform? x = t; x != null; x = x.parent) into.Add(x);
        into.Reverse();
    }

    private float RayCastHit(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider2D c || (!queriesHitTriggers && f.IsSensor) || !f.Body.Enabled) return -1f;
        _ray.collider = c;
        _ray.point = new Vector2(point.X, point.Y);
        _ray.normal = new Vector2(normal.X, normal.Y);
        _ray.fraction = fraction;
        // Clip the ray here, so only nearer hits come after.
        return fraction;
    }

    internal RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance)
    {
        Sync();
        float len = direction.magnitude;
        if (len < 1e-9f || !float.IsFinite(len)) return default;
        if (float.IsNaN(distance) || distance <= 0f) return default;
        // Aether needs a finite segment; beyond this the world has nothing anyway.
        float d = MathF.Min(distance, 1e6f);
        Vector2 dir = direction / len;
        _rayFrom = new AVec(origin.x, origin.y);
        _rayTo = new AVec(origin.x + dir.x * d, origin.y + dir.y * d);
        _ray = default;
        world.RayCast(_rayCast, _rayFrom, _rayTo);
        RaycastHit2D hit = _ray;
        _ray = default;
        if (hit.collider != null) hit.distance = hit.fraction * d;
        return hit;
    }
}
