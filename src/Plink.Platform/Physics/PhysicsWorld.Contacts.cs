using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Plink.Platform;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// What the game has been told about two colliders. Aether counts each fixture child pair as
    /// its own contact and forgets contacts when a body or fixture changes; the pair outlives that.
    /// </summary>
    private sealed class Pair
    {
        public long key;
        public Collider2D a = null!, b = null!;
        public int count;          // Aether contacts touching now (solid pairs)
        public bool overlapping;   // the trigger pass found the two overlapping (trigger pairs)
        public int stamp = -1;     // the trigger pass that last found them
        public bool reported;      // the game has heard an enter and no exit
        public bool reportedTrigger;
        public bool held;          // Aether dropped its contacts but the two still overlap
        public int lastEndBatch = -1, lastEndIndex = -1;
        public int lastEventBatch = -1;
        public bool idle;          // listed for release
    }

    private enum EventKind : byte { Begin, End, Pass }

    private struct RawEvent
    {
        public Pair pair;
        public EventKind kind;
        public bool trigger;
        public bool outsideStep;
        public Collider2D first;   // the collider of Aether's fixture A (the normal points from it)
        public AVec normal;
        public AVec p0, p1;
        public int pointCount;
        public AVec velFirst, velSecond;
    }

    // Sized for a busy level, so a steady game makes no pair records or list growth per frame.
    private readonly Dictionary<long, Pair> _pairs = new(1024);
    private readonly Stack<Pair> _pairPool = new(512);
    private List<RawEvent> _raw = new(512);
    private List<RawEvent> _delivering = new(512);
    private readonly List<Pair> _held = new(16);
    private readonly List<Pair> _idle = new(256);
    private int _batch;
    private int _pendingPairs;
    private readonly Collision2D _collisionForA = new(), _collisionForB = new();

    private const float SolidMargin = 0.02f;   // Aether keeps solid contacts within about two polygon skins
    private const float TriggerMargin = 1e-4f;

    private bool TryGetPair(Collider2D x, Collider2D y, out Pair? pair)
    {
        pair = null;
        if (x.id == 0 || y.id == 0) return false;
        Collider2D a = x.id < y.id ? x : y, b = x.id < y.id ? y : x;
        return _pairs.TryGetValue(((long)a.id << 32) | (uint)b.id, out pair);
    }

    private static bool Touching(Pair p) => p.count > 0 || p.overlapping;

    private Pair GetPair(Collider2D x, Collider2D y)
    {
        if (x.id == 0) x.id = _nextColliderId++;
        if (y.id == 0) y.id = _nextColliderId++;
        Collider2D a = x.id < y.id ? x : y, b = x.id < y.id ? y : x;
        long key = ((long)a.id << 32) | (uint)b.id;
        if (_pairs.TryGetValue(key, out Pair? p)) return p;
        p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
        p.key = key;
        p.a = a;
        p.b = b;
        p.count = 0;
        p.overlapping = false;
        p.stamp = -1;
        p.reported = p.reportedTrigger = p.held = p.idle = false;
        p.lastEndBatch = p.lastEndIndex = p.lastEventBatch = -1;
        _pairs.Add(key, p);
        return p;
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D ca || contact.FixtureB.Tag is not Collider2D cb || ReferenceEquals(ca, cb)) return true;
        Pair p = GetPair(ca, cb);
        p.count++;
        p.lastEventBatch = _batch;
        var e = new RawEvent
        {
            pair = p,
            kind = EventKind.Begin,
            trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor,
            outsideStep = !world.IsLocked,
            first = ca,
            velFirst = contact.FixtureA.Body.LinearVelocity,
            velSecond = contact.FixtureB.Body.LinearVelocity,
        };
        if (!e.trigger)
        {
            contact.GetWorldManifold(out e.normal, out nkast.Aether.Physics2D.Common.FixedArray2<AVec> points);
            e.pointCount = Math.Min(2, contact.Manifold.PointCount);
            e.p0 = points[0];
            e.p1 = points[1];
        }
        _raw.Add(e);
        // Never refuse: a refused contact is offered again every step and never separates.
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D ca || contact.FixtureB.Tag is not Collider2D cb || ReferenceEquals(ca, cb)) return;
        Pair p = GetPair(ca, cb);
        if (p.count > 0) p.count--;
        p.lastEndBatch = _batch;
        p.lastEndIndex = _raw.Count;
        p.lastEventBatch = _batch;
        _raw.Add(new RawEvent
        {
            pair = p,
            kind = EventKind.End,
            trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor,
            outsideStep = !world.IsLocked,
            first = ca,
            velFirst = contact.FixtureA.Body.LinearVelocity,
            velSecond = contact.FixtureB.Body.LinearVelocity,
        });
    }

    /// <summary>
    /// Sends the step's reports, in the order they arose. Reports raised by handlers (a body
    /// switched, a collider disabled) wait for the next step's delivery.
    /// </summary>
    private void Deliver()
    {
        int batch = _batch;
        (_raw, _delivering) = (_delivering, _raw);
        _raw.Clear();
        _batch++;
        for (int i = 0; i < _delivering.Count; i++)
        {
            RawEvent e = _delivering[i];
            Pair p = e.pair;
            switch (e.kind)
            {
                case EventKind.Begin:
                    if (!p.reported)
                    {
                        p.reported = true;
                        p.reportedTrigger = e.trigger;
                        Send(p, in e, true, e.trigger);
                    }
                    else if (p.reportedTrigger != e.trigger)
                    {
                        // The pair turned from solid to trigger or back: one kind ends, the other begins.
                        Send(p, in e, false, p.reportedTrigger);
                        p.reportedTrigger = e.trigger;
                        Send(p, in e, true, e.trigger);
                    }
                    break;
                case EventKind.End:
                    if (p.reported && !Touching(p) && p.lastEndBatch == batch && p.lastEndIndex == i)
                    {
                        if (e.outsideStep && StillTouching(p))
                        {
                            // Dropped by a body or fixture change; Aether finds it again within a step or two.
                            if (!p.held) { p.held = true; _held.Add(p); }
                        }
                        else
                        {
                            p.reported = false;
                            Send(p, in e, false, p.reportedTrigger);
                            MarkIdle(p);
                        }
                    }
                    break;
                case EventKind.Pass:
                    if (!p.reported && !Touching(p))
                    {
                        Send(p, in e, true, true);
                        Send(p, in e, false, true);
                    }
                    MarkIdle(p);
                    break;
            }
        }
        _delivering.Clear();
        for (int i = 0; i < _held.Count; i++)
        {
            Pair p = _held[i];
            if (Touching(p) || !p.reported)
            {
                p.held = false;
            }
            else if (!StillTouching(p))
            {
                p.held = false;
                p.reported = false;
                var e = new RawEvent { pair = p, kind = EventKind.End, trigger = p.reportedTrigger, first = p.a };
                Send(p, in e, false, p.reportedTrigger);
                MarkIdle(p);
            }
            if (!p.held) _held.RemoveAt(i--);
        }
    }

    private void MarkIdle(Pair p)
    {
        if (p.idle) return;
        p.idle = true;
        _idle.Add(p);
        _pendingPairs++;
    }

    /// <summary>Returns pairs nobody touches any more to the pool, at the end of the frame.</summary>
    private void ReleaseIdlePairs()
    {
        for (int i = 0; i < _idle.Count; i++)
        {
            Pair p = _idle[i];
            p.idle = false;
            if (Touching(p) || p.reported || p.held || p.lastEventBatch >= _batch) continue;
            _pairs.Remove(p.key);
            p.a = p.b = null!;
            _pairPool.Push(p);
        }
        _idle.Clear();
        _pendingPairs = 0;
    }

    /// <summary>Whether the two colliders are in the world together and overlap (within Aether's contact skin for solids).</summary>
    private bool StillTouching(Pair p)
    {
        Collider2D a = p.a, b = p.b;
        if (a.host == null || b.host == null || ReferenceEquals(a.host, b.host)) return false;
        Body ba = a.host.body, bb = b.host.body;
        if (ba.World == null || bb.World == null || !ba.Enabled || !bb.Enabled) return false;
        float margin = a.isTrigger || b.isTrigger ? TriggerMargin : SolidMargin;
        ba.GetTransform(out AXf xa);
        bb.GetTransform(out AXf xb);
        foreach (Collider2D.ChildProxy pa in a.proxies)
            foreach (Collider2D.ChildProxy pb in b.proxies)
                if (DistanceBetween(pa.proxy, ref xa, pb.proxy, ref xb) <= margin) return true;
        return false;
    }

    private static float DistanceBetween(DistanceProxy a, ref AXf xa, DistanceProxy b, ref AXf xb)
    {
        var input = new DistanceInput { ProxyA = a, ProxyB = b, TransformA = xa, TransformB = xb, UseRadii = true };
        Distance.ComputeDistance(out DistanceOutput output, out SimplexCache _, input);
        return output.Distance;
    }

    internal bool IsTouching(Collider2D x, Collider2D y)
    {
        if (x.id == 0 || y.id == 0) return false;
        Collider2D a = x.id < y.id ? x : y, b = x.id < y.id ? y : x;
        long key = ((long)a.id << 32) | (uint)b.id;
        return _pairs.TryGetValue(key, out Pair? p) && (Touching(p) || p.held);
    }

    // ================= Sending =================

    private void Send(Pair p, in RawEvent e, bool enter, bool trigger)
    {
        Collider2D a = p.a, b = p.b;
        if (trigger)
        {
            SendTrigger(a, b, enter);
            SendTrigger(b, a, enter);
            return;
        }
        bool aFirst = ReferenceEquals(e.first, a);
        AVec va = aFirst ? e.velFirst : e.velSecond, vb = aFirst ? e.velSecond : e.velFirst;
        // Aether's normal points from its first fixture to the second; each side gets it pointing at itself.
        AVec nToB = aFirst ? e.normal : -e.normal;
        int points = enter ? e.pointCount : 0;
        Fill(_collisionForA, self: a, other: b, vSelf: va, vOther: vb, normal: -nToB, e.p0, e.p1, points);
        SendCollision(a, _collisionForA, enter);
        Fill(_collisionForB, self: b, other: a, vSelf: vb, vOther: va, normal: nToB, e.p0, e.p1, points);
        SendCollision(b, _collisionForB, enter);
    }

    private static void Fill(Collision2D c, Collider2D self, Collider2D other, AVec vSelf, AVec vOther, AVec normal, AVec p0, AVec p1, int points)
    {
        c.collider = other;
        c.otherCollider = self;
        c.rigidbody = other.host?.rb ?? other.reportBody;
        c.otherRigidbody = self.host?.rb ?? self.reportBody;
        var rel = new Vector2(vOther.X - vSelf.X, vOther.Y - vSelf.Y);
        c.relativeVelocity = rel;
        c.SetContacts(points, new Vector2(p0.X, p0.Y), new Vector2(p1.X, p1.Y), new Vector2(normal.X, normal.Y));
    }

    private static GameObject? BodyObject(Collider2D c)
    {
        Rigidbody2D? rb = c.host?.rb ?? c.reportBody;
        return rb != null && rb.IsAlive ? rb.gameObject : null;
    }

    private void SendTrigger(Collider2D self, Collider2D other, bool enter)
    {
        if (!self.IsAlive) return;
        GameObject go = self.gameObject;
        GameObject? bodyGo = BodyObject(self);
        SendTriggerTo(go, other, enter);
        if (bodyGo != null && !ReferenceEquals(bodyGo, go)) SendTriggerTo(bodyGo, other, enter);
    }

    private void SendTriggerTo(GameObject go, Collider2D other, bool enter)
    {
        if (!go.activeInHierarchy) return;
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MonoBehaviour mb || !mb.IsAlive || mb.state == LifecycleState.Created || mb.state == LifecycleState.Destroyed) continue;
            if (enter) engine.Call(mb, static (x, o) => x.OnTriggerEnter2D(o), other);
            else engine.Call(mb, static (x, o) => x.OnTriggerExit2D(o), other);
            if (!go.activeInHierarchy) return;
        }
    }

    private void SendCollision(Collider2D self, Collision2D collision, bool enter)
    {
        if (!self.IsAlive) return;
        GameObject go = self.gameObject;
        GameObject? bodyGo = BodyObject(self);
        SendCollisionTo(go, collision, enter);
        if (bodyGo != null && !ReferenceEquals(bodyGo, go)) SendCollisionTo(bodyGo, collision, enter);
    }

    private void SendCollisionTo(GameObject go, Collision2D collision, bool enter)
    {
        if (!go.activeInHierarchy) return;
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MonoBehaviour mb || !mb.IsAlive || mb.state == LifecycleState.Created || mb.state == LifecycleState.Destroyed) continue;
            if (enter) engine.Call(mb, static (x, c) => x.OnCollisionEnter2D(c), collision);
            else engine.Call(mb, static (x, c) => x.OnCollisionExit2D(c), collision);
            if (!go.activeInHierarchy) return;
        }
    }

    // ================= Triggers =================

    private readonly List<Collider2D> _triggers = new(32);
    private readonly List<Pair> _overlapping = new(256);
    private readonly QueryReportFixtureDelegate _queryTrigger;
    private readonly List<Fixture> _near = new(16);
    private Body? _triggerBody;
    private int _pass;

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
        for (int i = 0; i < _triggers.Count; i++)
        {
            Collider2D t = _triggers[i];
            if (t.host == null) continue;
            Body tb = t.host.body;
            if (!tb.Enabled || tb.World == null) continue;
            tb.GetTransform(out AXf xt);
            foreach (Collider2D.ChildProxy pt in t.proxies)
            {
                pt.fixture.Shape.ComputeAABB(out AABB box, ref xt, pt.child);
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
                    if (TryGetPair(t, other, out Pair? known) && known!.stamp == _pass) continue;
                    of.Body.GetTransform(out AXf xo);
                    foreach (Collider2D.ChildProxy po in other.proxies)
                    {
                        if (!ReferenceEquals(po.fixture, of)) continue;
                        if (DistanceBetween(pt.proxy, ref xt, po.proxy, ref xo) > TriggerMargin) continue;
                        Pair p = known ?? GetPair(t, other);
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
            p.lastEndBatch = _batch;
            p.lastEndIndex = _raw.Count;
            p.lastEventBatch = _batch;
            _raw.Add(new RawEvent { pair = p, kind = EventKind.End, trigger = true, first = p.a });
            MarkIdle(p);
            _overlapping.RemoveAt(i--);
        }
    }

    // ================= Bullets against triggers =================

    private TOIInput _toi = new();
    private readonly List<Fixture> _found = new(16);
    private readonly QueryReportFixtureDelegate _querySweep;
    private Body? _sweeping;

    private bool QuerySweep(Fixture f)
    {
        if (f.IsSensor && !ReferenceEquals(f.Body, _sweeping) && f.Body.Enabled && f.Tag is Collider2D) _found.Add(f);
        return true;
    }

    /// <summary>
    /// Aether tests triggers only where a step ends, so a small fast body can cross a thin trigger
    /// unseen. For each bullet, its motion over the step is swept against the triggers near its
    /// path; a crossing Aether missed is reported as an entry and an exit.
    /// </summary>
    private void SweepBullets()
    {
        for (int i = 0; i < _links.Count; i++)
        {
            BodyLink l = _links[i];
            if (!l.IsBullet || l.colliders.Count == 0) continue;
            Body body = l.body;
            AVec c0 = l.startCentre, c1 = body.WorldCenter;
            if (c0.X == c1.X && c0.Y == c1.Y && l.startAngle == body.Rotation) continue;
            var sweepA = new nkast.Aether.Physics2D.Common.Sweep
            {
                LocalCenter = body.LocalCenter, C0 = c0, C = c1, A0 = l.startAngle, A = body.Rotation, Alpha0 = 0f,
            };
            // The area the body's shapes cover at the start and the end of the step.
            sweepA.GetTransform(out AXf xfStart, 0f);
            body.GetTransform(out AXf xfEnd);
            AABB area = default;
            bool any = false;
            foreach (Collider2D bc in l.colliders)
            {
                if (bc.isTrigger) continue;
                foreach (Fixture f in bc.fixtures)
                    for (int c = 0; c < f.Shape.ChildCount; c++)
                    {
                        f.Shape.ComputeAABB(out AABB s, ref xfStart, c);
                        f.Shape.ComputeAABB(out AABB e, ref xfEnd, c);
                        s.Combine(ref e);
                        if (!any) { area = s; any = true; }
                        else area.Combine(ref s);
                    }
            }
            if (!any) continue;
            _found.Clear();
            _sweeping = body;
            world.QueryAABB(_querySweep, ref area);
            _sweeping = null;
            for (int k = 0; k < _found.Count; k++)
            {
                Fixture tf = _found[k];
                var trigger = (Collider2D)tf.Tag;
                foreach (Collider2D bc in l.colliders)
                {
                    if (bc.isTrigger) continue;
                    if (TryGetPair(bc, trigger, out Pair? known) && (known!.reported || Touching(known) || known.lastEventBatch == _batch)) continue;
                    if (Crossed(bc, ref sweepA, ref xfEnd, tf))
                    {
                        Pair p = known ?? GetPair(bc, trigger);
                        p.lastEventBatch = _batch;
                        _raw.Add(new RawEvent { pair = p, kind = EventKind.Pass, trigger = true, first = bc });
                    }
                }
            }
            _found.Clear();
        }
    }

    private bool Crossed(Collider2D bullet, ref nkast.Aether.Physics2D.Common.Sweep sweepA, ref AXf xfEnd, Fixture trigger)
    {
        Body tb = trigger.Body;
        tb.GetTransform(out AXf xt);
        var sweepB = new nkast.Aether.Physics2D.Common.Sweep
        {
            LocalCenter = tb.LocalCenter, C0 = tb.WorldCenter, C = tb.WorldCenter, A0 = tb.Rotation, A = tb.Rotation, Alpha0 = 0f,
        };
        var triggerCollider = (Collider2D)trigger.Tag;
        foreach (Collider2D.ChildProxy pa in bullet.proxies)
        {
            foreach (Collider2D.ChildProxy pt in triggerCollider.proxies)
            {
                if (!ReferenceEquals(pt.fixture, trigger)) continue;
                // Still inside at the end: Aether reports that one itself in the next step.
                if (DistanceBetween(pa.proxy, ref xfEnd, pt.proxy, ref xt) <= TriggerMargin) return false;
                _toi.ProxyA = pa.proxy;
                _toi.ProxyB = pt.proxy;
                _toi.SweepA = sweepA;
                _toi.SweepB = sweepB;
                _toi.TMax = 1f;
                TimeOfImpact.CalculateTimeOfImpact(out TOIOutput output, ref _toi);
                if (output.State == TOIOutputState.Touching || output.State == TOIOutputState.Overlapped) return true;
            }
        }
        return false;
    }

}
