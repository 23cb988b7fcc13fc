using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Plink.Platform;

// The trigger pass: trigger overlaps found where each step ended (see PhysicsWorld.Contacts.cs).
//
// Aether's broadphase already finds every pair of proxies whose fat boxes begin to meet; sensor
// pairs never become Aether contacts (a trigger collides with nothing), so those pairs are kept
// here instead, on the trigger's proxy, until the fat boxes part. A trigger proxy then tests only
// its candidates, and one with none is skipped. This finds what a query of the world with the
// trigger's box would find: the trigger's box lies inside its own fat box, so every fixture whose
// fat box meets it is a candidate. Reports come in the order such queries gave: triggers in order,
// and where one proxy meets two or more new colliders in a pass, the query itself is run for it,
// since the order within a query is the tree's.
internal sealed partial class PhysicsWorld
{
    private readonly List<Collider2D> _triggers = new(32);
    private readonly List<Pair> _overlapping = new(256);
    private readonly QueryReportFixtureDelegate _queryTrigger;
    private readonly List<Fixture> _near = new(16);
    private readonly List<Passing> _passing = new(16);
    private Body? _triggerBody;
    private int _pass;
    private BroadphaseDelegate _addPair = null!;

    // Query every trigger and check every link each step, as the plain passes do: the tests hold the
    // candidate pairs and the touched links to the same reports and poses.
    internal bool plainPasses;

    private struct Passing
    {
        public Collider2D other;
        public long key;
        public Pair? known;
    }

    // Slack above the trigger margin for the box test before the exact distance: far above rounding.
    private const float BoxSlack = 1e-3f;

    private void HookBroadphase()
    {
        ContactManager cm = world.ContactManager;
        _addPair = cm.OnBroadphaseCollision;
        cm.OnBroadphaseCollision = OnBroadphasePair;
    }

    internal int triggerCount => _triggers.Count;

    private static bool IsTrigger(Fixture f) => f.IsSensor && f.Tag is Collider2D;

    /// <summary>A new pair of meeting fat boxes: a trigger's is kept as a candidate, any other goes on to Aether.</summary>
    private void OnBroadphasePair(int idA, int idB)
    {
        IBroadPhase bp = world.ContactManager.BroadPhase;
        FixtureProxy a = bp.GetProxy(idA), b = bp.GetProxy(idB);
        bool ta = IsTrigger(a.Fixture), tb = IsTrigger(b.Fixture);
        if (!ta && !tb)
        {
            _addPair(idA, idB);
            return;
        }
        // Aether would make no contact of it: a trigger's fixture collides with nothing.
        if (ReferenceEquals(a.Fixture.Body, b.Fixture.Body)) return;
        if (ta) Remember(a, b);
        if (tb) Remember(b, a);
    }

    private void Remember(FixtureProxy trigger, FixtureProxy other)
    {
        var c = (Collider2D)trigger.Fixture.Tag;
        // Whatever is kept, the pair is tested at the next pass: a body switched between types meets its pairs again here.
        MarkTrigger(c);
        if (other.Fixture.Tag is not Collider2D oc) return;
        // Two bodies that are not dynamic never report; a switch of either's type brings the pair back here.
        if (trigger.Fixture.Body.BodyType != BodyType.Dynamic && other.Fixture.Body.BodyType != BodyType.Dynamic) return;
        List<Collider2D.ChildProxy> proxies = c.proxies;
        for (int i = 0; i < proxies.Count; i++)
        {
            Collider2D.ChildProxy pt = proxies[i];
            if (!ReferenceEquals(pt.fixture, trigger.Fixture) || pt.child != trigger.ChildIndex || pt.near == null) continue;
            List<Collider2D.TriggerCandidate> near = pt.near;
            var entry = new Collider2D.TriggerCandidate { fixture = other.Fixture, child = other.ChildIndex, proxyId = other.ProxyId, other = oc };
            Watch(oc, c);
            for (int k = 0; k < near.Count; k++)
            {
                if (near[k].proxyId != other.ProxyId) continue;
                // The same proxy met again (its body was disabled and enabled), or an id reused by a newer proxy.
                near[k] = entry;
                return;
            }
            near.Add(entry);
            return;
        }
    }

    private static void Watch(Collider2D other, Collider2D trigger)
    {
        List<Collider2D> ws = other.watchers ??= new List<Collider2D>(8);
        for (int i = 0; i < ws.Count; i++)
            if (ReferenceEquals(ws[i], trigger)) return;
        ws.Add(trigger);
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
    ///
    /// A pair can begin or end only where one of its bodies moved or changed since the pass before,
    /// or the broadphase met it anew; so a pass tests only the triggers marked since (their own
    /// body or a candidate's moved or changed, a candidate came, a collider of theirs or near them
    /// was built or removed), in list order, and an overlap keeps while a trigger of it went untested.
    /// </summary>
    private void TriggerPass()
    {
        _pass++;
        bool every = plainPasses;
        if (_reindex || every)
        {
            _reindex = false;
            for (int i = 0; i < _triggers.Count; i++) _triggers[i].triggerIndex = i;
        }
        every = NoteMovedBodies(every);
        if (every)
        {
            for (int i = 0; i < _dirtyTriggers.Count; i++) _dirtyTriggers[i].triggerDirty = false;
            _dirtyTriggers.Clear();
            for (int i = 0; i < _triggers.Count; i++) TestTrigger(_triggers[i]);
        }
        else
        {
            // Nothing moved, changed or met anew: every overlap stays as it was.
            if (_dirtyTriggers.Count == 0) return;
            SortBy(_dirtyTriggers, static t => t.triggerIndex);
            for (int i = 0; i < _dirtyTriggers.Count; i++)
            {
                Collider2D t = _dirtyTriggers[i];
                t.triggerDirty = false;
                if (Listed(t) && t.triggerPassed != _pass) TestTrigger(t);
            }
            _dirtyTriggers.Clear();
        }
        _near.Clear();
        for (int i = 0; i < _overlapping.Count; i++)
        {
            Pair p = _overlapping[i];
            if (p.stamp == _pass || Untested(p.a) || Untested(p.b)) continue;
            p.overlapping = false;
            QueueEnd(p, new RawEvent { pair = p, kind = EventKind.End, trigger = true, first = p.a });
            MarkIdle(p);
            _overlapping.RemoveAt(i--);
        }
    }

    private readonly List<Collider2D> _dirtyTriggers = new(32);
    private readonly List<BodyLink> _placed = new(16);
    // The trigger list changed since the last pass: places are counted again.
    private bool _reindex = true;

    /// <summary>
    /// A collider's fixtures are about to leave the world, or were just made: it and the triggers
    /// that hold its proxies as candidates are tested at the next pass (fixtures made meet the
    /// broadphase before it).
    /// </summary>
    private void CollidersChanged(Collider2D c)
    {
        // Made here, outside the step, so meeting triggers in play allocates nothing.
        c.watchers ??= new List<Collider2D>(8);
        _reindex = true;
        MarkTrigger(c);
        List<Collider2D>? ws = c.watchers;
        if (ws != null)
            for (int i = 0; i < ws.Count; i++) MarkTrigger(ws[i]);
    }

    /// <summary>A body moved by code: its triggers and those near it are tested at the next pass.</summary>
    private void MovedByCode(Body b)
    {
        // A rigid body's move is seen by comparing its pose at the pass.
        if (b.Tag is BodyLink l && l.rb == null) _placed.Add(l);
    }

    private bool Listed(Collider2D c) =>
        (uint)c.triggerIndex < (uint)_triggers.Count && ReferenceEquals(_triggers[c.triggerIndex], c);

    // A listed trigger this pass did not test: what it overlapped stays.
    private bool Untested(Collider2D c) => c.triggerPassed != _pass && Listed(c);

    private void MarkTrigger(Collider2D t)
    {
        if (t.triggerDirty) return;
        t.triggerDirty = true;
        _dirtyTriggers.Add(t);
    }

    /// <summary>
    /// Marks the triggers of every body that moved or changed since the last pass, and those near it;
    /// true when every trigger is to be tested instead: asked for, or more bodies moved than there
    /// are triggers (marking would cost more than it saves).
    /// </summary>
    private bool NoteMovedBodies(bool every)
    {
        int moved = 0;
        for (int i = 0; i < _bodyLinks.Count; i++)
        {
            BodyLink l = _bodyLinks[i];
            Body b = l.body;
            b.GetTransform(out AXf xf);
            if (SamePose(ref xf, ref l.passPose) && b.Enabled == l.passEnabled && b.BodyType == l.passType) continue;
            l.passPose = xf;
            l.passEnabled = b.Enabled;
            l.passType = b.BodyType;
            if (every) continue;
            if (++moved > _triggers.Count) every = true;
            else MarkNear(l);
        }
        if (!every)
            for (int i = 0; i < _placed.Count; i++) MarkNear(_placed[i]);
        _placed.Clear();
        return every;
    }

    private void MarkNear(BodyLink l)
    {
        List<Collider2D> cs = l.colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            Collider2D c = cs[i];
            if (Listed(c)) MarkTrigger(c);
            List<Collider2D>? ws = c.watchers;
            if (ws == null) continue;
            for (int k = 0; k < ws.Count; k++)
            {
                Collider2D w = ws[k];
                if (Listed(w)) MarkTrigger(w);
                else
                {
                    // Gone from the list; it watches again if it comes back and meets this one.
                    ws[k] = ws[^1];
                    ws.RemoveAt(ws.Count - 1);
                    k--;
                }
            }
        }
    }

    private void TestTrigger(Collider2D t)
    {
        t.triggerPassed = _pass;
        Span<Collider2D.ChildProxy> proxies = CollectionsMarshal.AsSpan(t.proxies);
        if (!plainPasses && !AnyCandidates(proxies)) return;
        if (t.host == null) return;
        Body tb = t.host.body;
        if (!tb.Enabled || tb.World == null) return;
        IBroadPhase bp = world.ContactManager.BroadPhase;
        for (int j = 0; j < proxies.Length; j++)
        {
            ref readonly Collider2D.ChildProxy pt = ref proxies[j];
            if (!plainPasses)
            {
                // No fat box meets this one's, so nothing meets its box either.
                if (pt.near != null && pt.near.Count == 0) continue;
                if (pt.near != null && FromCandidates(t, tb, pt, pt.near, bp)) continue;
            }
            tb.GetTransform(out AXf xt);
            // From the body's pose: a trigger moved by code keeps its broadphase box where it was built.
            pt.fixture.Shape.ComputeAABB(out AABB box, ref xt, pt.child);
            QueryProxy(t, tb, ref xt, pt, ref box);
        }
    }

    // No fat box meets any of the trigger's: nothing meets its boxes either.
    private static bool AnyCandidates(Span<Collider2D.ChildProxy> proxies)
    {
        for (int j = 0; j < proxies.Length; j++)
            if (proxies[j].near is not { Count: 0 }) return true;
        return false;
    }

    /// <summary>
    /// One trigger proxy tested against its candidates; false when the query must decide instead
    /// (its box is outside its fat box, or two or more colliders are new to it this pass).
    /// </summary>
    private bool FromCandidates(Collider2D t, Body tb, in Collider2D.ChildProxy pt, List<Collider2D.TriggerCandidate> near, IBroadPhase bp)
    {
        Fixture tf = pt.fixture;
        if (tf.ProxyCount <= pt.child) return false;
        int id = tf.Proxies[pt.child].ProxyId;
        bool dynamicTrigger = tb.BodyType == BodyType.Dynamic;
        bool posed = false;
        AXf xt = default;
        AABB box = default;
        long fresh = 0;
        bool twoFresh = false;
        _passing.Clear();
        for (int k = 0; k < near.Count; k++)
        {
            Collider2D.TriggerCandidate e = near[k];
            Fixture of = e.fixture;
            if (of.ProxyCount <= e.child || of.Proxies[e.child].ProxyId != e.proxyId)
            {
                // Gone from the broadphase; it is reported again if it comes back.
                Drop(t, near, ref k);
                continue;
            }
            Body ob = of.Body;
            // A trigger that is not dynamic pairs only with dynamic bodies; a switch of type reports the pair again.
            if (!dynamicTrigger && ob.BodyType != BodyType.Dynamic)
            {
                Drop(t, near, ref k);
                continue;
            }
            if (!bp.TestOverlap(id, e.proxyId))
            {
                // The fat boxes parted: the broadphase reports the pair again when they meet.
                Drop(t, near, ref k);
                continue;
            }
            if (!posed)
            {
                posed = true;
                tb.GetTransform(out xt);
                tf.Shape.ComputeAABB(out box, ref xt, pt.child);
                bp.GetFatAABB(id, out AABB fat);
                if (!fat.Contains(ref box)) return false;
            }
            // What the query returns: fixtures whose fat box meets the trigger's box.
            bp.GetFatAABB(e.proxyId, out AABB ofat);
            if (!AABB.TestOverlap(ref ofat, ref box)) continue;
            if (ReferenceEquals(ob, tb) || !ob.Enabled || of.Tag is not Collider2D other) continue;
            long key = PairKey(t, other);
            Pair? known = FindPair(key);
            if (known != null && known.stamp == _pass) continue;
            ob.GetTransform(out AXf xo);
            bool overlapped;
            if (e.tested && SamePose(ref e.triggerPose, ref xt) && SamePose(ref e.otherPose, ref xo)) overlapped = e.overlapped;
            else
            {
                overlapped = Overlaps(pt, ref xt, of, other, ref box);
                e.tested = true;
                e.overlapped = overlapped;
                e.triggerPose = xt;
                e.otherPose = xo;
                near[k] = e;
            }
            if (!overlapped) continue;
            _passing.Add(new Passing { other = other, key = key, known = known });
            if (known != null && known.overlapping) continue;
            if (fresh == 0) fresh = key;
            else if (fresh != key) twoFresh = true;
        }
        if (twoFresh)
        {
            _passing.Clear();
            return false;
        }
        for (int k = 0; k < _passing.Count; k++)
        {
            Passing q = _passing[k];
            // A pair made for an earlier entry of this loop (the same collider through another fixture) is found by key.
            Pair p = q.known ?? GetPair(q.key, t, q.other);
            if (p.stamp == _pass) continue;
            Stamp(p);
        }
        _passing.Clear();
        return true;
    }

    private static bool SamePose(ref AXf a, ref AXf b) =>
        BitConverter.SingleToInt32Bits(a.p.X) == BitConverter.SingleToInt32Bits(b.p.X) &&
        BitConverter.SingleToInt32Bits(a.p.Y) == BitConverter.SingleToInt32Bits(b.p.Y) &&
        BitConverter.SingleToInt32Bits(a.q.R) == BitConverter.SingleToInt32Bits(b.q.R) &&
        BitConverter.SingleToInt32Bits(a.q.i) == BitConverter.SingleToInt32Bits(b.q.i);

    private static void Drop(Collider2D t, List<Collider2D.TriggerCandidate> near, ref int k)
    {
        Collider2D other = near[k].other;
        near[k] = near[^1];
        near.RemoveAt(near.Count - 1);
        k--;
        // The other stops telling this trigger of its moves once no candidate of the trigger is its.
        Span<Collider2D.ChildProxy> proxies = CollectionsMarshal.AsSpan(t.proxies);
        for (int j = 0; j < proxies.Length; j++)
        {
            List<Collider2D.TriggerCandidate>? list = proxies[j].near;
            if (list == null) continue;
            for (int i = 0; i < list.Count; i++)
                if (ReferenceEquals(list[i].other, other)) return;
        }
        other.watchers?.Remove(t);
    }

    /// <summary>Whether the fixture lies within the trigger margin of the trigger proxy.</summary>
    private static bool Overlaps(in Collider2D.ChildProxy pt, ref AXf xt, Fixture of, Collider2D other, ref AABB box)
    {
        of.Body.GetTransform(out AXf xo);
        Span<Collider2D.ChildProxy> others = CollectionsMarshal.AsSpan(other.proxies);
        for (int i = 0; i < others.Length; i++)
        {
            ref readonly Collider2D.ChildProxy po = ref others[i];
            if (!ReferenceEquals(po.fixture, of)) continue;
            // Boxes apart by more than the margin: the distance would be more than it too.
            of.Shape.ComputeAABB(out AABB ob, ref xo, po.child);
            float grow = TriggerMargin + BoxSlack;
            if (ob.LowerBound.X - grow > box.UpperBound.X || ob.LowerBound.Y - grow > box.UpperBound.Y ||
                box.LowerBound.X - grow > ob.UpperBound.X || box.LowerBound.Y - grow > ob.UpperBound.Y) continue;
            int sure = SureOverlap(pt.fixture.Shape, ref xt, of.Shape, ref xo);
            if (sure > 0) return true;
            if (sure < 0) continue;
            if (DistanceBetween(pt.proxy, ref xt, po.proxy, ref xo) <= TriggerMargin) return true;
        }
        return false;
    }

    // How far inside or outside a circle's centre must lie for the answer to be sure: far above rounding.
    private const float SureDepth = 1e-3f;

    /// <summary>
    /// A circle and a polygon, answered without the distance when the answer is sure: 1 when the
    /// circle's centre lies well inside the polygon (the distance is then 0), -1 when an edge of
    /// the polygon parts them by well over the margin (the distance is at least that gap), 0 when
    /// the distance must decide, and for any other pair of shapes.
    /// </summary>
    private static int SureOverlap(Shape a, ref AXf xa, Shape b, ref AXf xb)
    {
        PolygonShape poly;
        CircleShape circle;
        AXf xp, xc;
        if (a is PolygonShape pa && b is CircleShape cb) { poly = pa; circle = cb; xp = xa; xc = xb; }
        else if (a is CircleShape ca && b is PolygonShape pb) { poly = pb; circle = ca; xp = xb; xc = xa; }
        else return 0;
        AVec world = AXf.Multiply(circle.Position, ref xc);
        AVec c = AXf.Divide(ref world, ref xp);
        Vertices vs = poly.Vertices, ns = poly.Normals;
        float gap = float.NegativeInfinity;
        for (int i = 0; i < vs.Count; i++)
        {
            AVec n = ns[i], v = vs[i];
            float d = n.X * (c.X - v.X) + n.Y * (c.Y - v.Y);
            if (d > gap) gap = d;
        }
        if (gap < -SureDepth) return 1;
        if (gap - circle.Radius - poly.Radius > TriggerMargin + SureDepth) return -1;
        return 0;
    }

    private void Stamp(Pair p)
    {
        p.stamp = _pass;
        if (p.overlapping) return;
        p.overlapping = true;
        _overlapping.Add(p);
        p.lastEventBatch = _batch;
        _raw.Add(new RawEvent { pair = p, kind = EventKind.Begin, trigger = true, first = p.a });
    }

    /// <summary>One trigger proxy tested against what a query of the world with its box finds, in the query's order.</summary>
    private void QueryProxy(Collider2D t, Body tb, ref AXf xt, in Collider2D.ChildProxy pt, ref AABB box)
    {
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
            if (!Overlaps(pt, ref xt, of, other, ref box)) continue;
            Stamp(known ?? GetPair(key, t, other));
        }
        _near.Clear();
    }
}
