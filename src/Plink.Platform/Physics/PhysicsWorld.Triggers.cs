using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Aether = nkast.Aether.Physics2D;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Plink.Platform;

// The trigger pass: trigger overlaps found where each step ended (see PhysicsWorld.Contacts.cs).
internal sealed partial class PhysicsWorld
{
    private readonly List<Collider2D> _triggers = new(32);
    private readonly List<Pair> _overlapping = new(256);
    private readonly QueryReportFixtureDelegate _queryTrigger;
    private readonly List<Fixture> _near = new(16);
    private Body? _triggerBody;
    private int _pass;
    // Boxes of every dynamic fixture where the step ended, when there are few enough to test one by one.
    private readonly AABB[] _dynamicBoxes = new AABB[MaxDynamicBoxes];
    private int _dynamicBoxCount;
    private const int MaxDynamicBoxes = 32;

    /// <summary>
    /// Fills _dynamicBoxes; false when there are too many dynamic fixtures for it to be worth it.
    /// A box is widened by the trigger margin and the polygon skin, so a box that misses a
    /// trigger's box means the distance test would have failed too.
    /// </summary>
    private bool CollectDynamicBoxes()
    {
        _dynamicBoxCount = 0;
        BodyCollection bodies = world.BodyList;
        for (int i = 0; i < bodies.Count; i++)
        {
            Body b = bodies[i];
            if (b.BodyType != BodyType.Dynamic || !b.Enabled) continue;
            b.GetTransform(out AXf xf);
            var fixtures = b.FixtureList;
            for (int f = 0; f < fixtures.Count; f++)
            {
                Shape shape = fixtures[f].Shape;
                float grow = TriggerMargin + 2f * Aether.Settings.PolygonRadius + (shape.ShapeType == ShapeType.Circle ? 0f : shape.Radius);
                for (int c = 0; c < shape.ChildCount; c++)
                {
                    if (_dynamicBoxCount == MaxDynamicBoxes) return false;
                    shape.ComputeAABB(out AABB box, ref xf, c);
                    box.LowerBound.X -= grow; box.LowerBound.Y -= grow;
                    box.UpperBound.X += grow; box.UpperBound.Y += grow;
                    _dynamicBoxes[_dynamicBoxCount++] = box;
                }
            }
        }
        return true;
    }

    private bool NearDynamic(ref AABB box)
    {
        for (int i = 0; i < _dynamicBoxCount; i++)
            if (AABB.TestOverlap(ref _dynamicBoxes[i], ref box)) return true;
        return false;
    }

    private bool QueryTrigger(Fixture f)
    {
        if (!ReferenceEquals(f.Body, _triggerBody) && f.Body.Enabled && f.Tag is Collider2D) _near.Add(f);
        return true;
    }

    /// <summary>
    /// Finds trigger overlaps where the step ended, with distance proxies built once per fixture
    /// (Aether's sensor contacts build new ones for every test). A pair reports while one of its
    /// bodies is dynamic, as solid contacts do; a body switched between types keeps its overlaps.
    /// </summary>
    private void TriggerPass()
    {
        _pass++;
        // A trigger that is not dynamic pairs only with dynamic bodies: with none near it, its query would find nothing that counts.
        bool fewDynamic = CollectDynamicBoxes();
        for (int i = 0; i < _triggers.Count; i++)
        {
            Collider2D t = _triggers[i];
            if (t.host == null) continue;
            Body tb = t.host.body;
            if (!tb.Enabled || tb.World == null) continue;
            tb.GetTransform(out AXf xt);
            foreach (Collider2D.ChildProxy pt in t.proxies)
            {
                // From the body's pose: a trigger moved by code keeps its broadphase box where it was built.
                pt.fixture.Shape.ComputeAABB(out AABB box, ref xt, pt.child);
                if (fewDynamic && tb.BodyType != BodyType.Dynamic && !NearDynamic(ref box)) continue;
                _near.Clear();
                _triggerBody = tb;
                world.QueryAABB(_queryTrigger, ref box);
                _triggerBody = null;
                for (int k = 0; k < _near.Count; k++)
                {
                    Fixture of = _near[k];
                    var other = (Collider2D)of.Tag;
                    if (tb.BodyType != BodyType.Dynamic && of.Body.BodyType != BodyType.Dynamic) continue;
                    // A pair record is made only for an overlap, so near misses leave nothing behind.
                    long key = PairKey(t, other);
                    Pair? known = FindPair(key);
                    if (known != null && known.stamp == _pass) continue;
                    of.Body.GetTransform(out AXf xo);
                    foreach (Collider2D.ChildProxy po in other.proxies)
                    {
                        if (!ReferenceEquals(po.fixture, of)) continue;
                        if (DistanceBetween(pt.proxy, ref xt, po.proxy, ref xo) > TriggerMargin) continue;
                        Pair p = known ?? GetPair(key, t, other);
                        p.stamp = _pass;
                        if (!p.overlapping)
                        {
                            p.overlapping = true;
                            _overlapping.Add(p);
                            p.lastEventBatch = _batch;
                            _raw.Add(new RawEvent { pair = p, kind = EventKind.Begin, trigger = true, first = p.a });
                        }
                        break;
                    }
                }
            }
        }
        _near.Clear();
        for (int i = 0; i < _overlapping.Count; i++)
        {
            Pair p = _overlapping[i];
            if (p.stamp == _pass) continue;
            p.overlapping = false;
            QueueEnd(p, new RawEvent { pair = p, kind = EventKind.End, trigger = true, first = p.a });
            MarkIdle(p);
            _overlapping.RemoveAt(i--);
        }
    }
}
