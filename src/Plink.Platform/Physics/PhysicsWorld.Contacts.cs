using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Plink.Platform;

// Contact and trigger reports.
//
// Requirements
// - The game hears one enter and, later, one exit per pair of colliders that touch, solid
//   (OnCollisionEnter2D/Exit2D) or trigger (OnTriggerEnter2D/Exit2D), in the order they arose.
// - No game code runs while Aether's world is locked: reports are queued during the step and
//   delivered after it, each step's reports before the next step runs.
// - A pair that turns from solid to trigger (or back) hears the old kind end and the new begin.
// - A small fast body that crosses a thin trigger inside one step still reports an entry and an exit.
// - A steady game allocates nothing per frame: pair records are pooled, lists keep their size.
//
// Assumptions
// - Aether raises BeginContact/EndContact per fixture child, so a collider of several shapes has
//   several contacts with the same other collider; one pair counts them.
// - Aether forgets a pair's contacts when a body or fixture changes (type switched, shape rebuilt)
//   and raises EndContact outside its step; it finds them again within a step or two.
// - Aether's own sensor contacts rebuild distance proxies for every test; ours are built once per
//   fixture (Collider2D.proxies), so triggers are tested here instead (the trigger pass).
// - Collider ids are positive, given on first need, and never reused within a world.
//
// Algorithm, per fixed step (PhysicsWorld.FixedStep)
// 1. Aether steps; OnBeginContact/OnEndContact count solid contacts on the pair and queue raw events.
// 2. The trigger pass (PhysicsWorld.Triggers.cs) tests every trigger against the fixtures in its
//    box (the broadphase's candidates for it) and queues Begin for a new overlap and End for one
//    that stopped.
// 3. The bullet sweep (PhysicsWorld.Bullets.cs) queues a Pass for a trigger a bullet crossed unseen.
// 4. Deliver swaps the queue out and walks it in order: an event is sent only when it changes what
//    the game was told (Told), and an End only if it is the pair's last End of the batch and the
//    pair no longer touches. An End raised outside the step while the two still overlap holds the
//    pair (Told.Held) instead; held pairs are rechecked after every delivery.
// 5. At the end of the frame, pairs nobody touches or was told about go back to the pool.
//
// Data structures
// - _pairs: pair key (lower id << 32 | higher id, PairKey) to its Pair record.
// - _raw / _delivering: the event queue being filled and the one being delivered (swapped, reused).
// - _overlapping: trigger pairs the last pass found overlapping; _held: pairs in Told.Held;
//   _idle: pairs that may be released at the end of the frame.
internal sealed partial class PhysicsWorld
{
    /// <summary>What the game has last been told about a pair.</summary>
    private enum Told : byte
    {
        /// <summary>Nothing, or an exit: the pair is not touching as far as the game knows.</summary>
        Nothing,
        /// <summary>An enter and no exit yet.</summary>
        Entered,
        /// <summary>An enter; Aether dropped the contacts outside its step but the two still overlap.</summary>
        Held,
    }

    /// <summary>
    /// What the game has been told about two colliders. Aether counts each fixture child pair as
    /// its own contact and forgets contacts when a body or fixture changes; the pair outlives that.
    /// </summary>
    private sealed class Pair
    {
        public long key;
        public Collider2D a = null!, b = null!;   // a has the lower id

        // What the world shows now.
        public int count;          // Aether contacts touching now (solid pairs)
        public bool overlapping;   // the trigger pass found the two overlapping (trigger pairs)
        public int stamp = -1;     // the trigger pass that last found them

        // What the game has been told.
        public Told told;
        public bool toldTrigger;   // the kind of the last enter: trigger or solid

        // Bookkeeping for delivery and release.
        public int lastEndBatch = -1, lastEndIndex = -1;   // the pair's last End event: only that one counts
        public int lastEventBatch = -1;                     // the last batch with an event for the pair
        public bool idle;                                   // listed for release

        public bool Touching => count > 0 || overlapping;

        public void Reset(long pairKey, Collider2D lower, Collider2D higher)
        {
            key = pairKey;
            a = lower;
            b = higher;
            count = 0;
            overlapping = false;
            stamp = -1;
            told = Told.Nothing;
            toldTrigger = idle = false;
            lastEndBatch = lastEndIndex = lastEventBatch = -1;
        }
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

    /// <summary>The pair's key: lower id in the high half, so either order gives the same key. 0 for a collider without an id.</summary>
    private static long PairKey(Collider2D x, Collider2D y)
    {
        if (x.id == 0 || y.id == 0) return 0;
        return x.id < y.id ? ((long)x.id << 32) | (uint)y.id : ((long)y.id << 32) | (uint)x.id;
    }

    private Pair? FindPair(long key) => key != 0 && _pairs.TryGetValue(key, out Pair? p) ? p : null;

    /// <summary>The pair of two colliders, made (from the pool) if new; gives ids to colliders without one.</summary>
    private Pair GetPair(Collider2D x, Collider2D y)
    {
        if (x.id == 0) x.id = _nextColliderId++;
        if (y.id == 0) y.id = _nextColliderId++;
        return GetPair(PairKey(x, y), x, y);
    }

    /// <summary>The pair of two colliders that have ids, by its key computed once by the caller.</summary>
    private Pair GetPair(long key, Collider2D x, Collider2D y)
    {
        if (key == 0) return GetPair(x, y);
        if (_pairs.TryGetValue(key, out Pair? p)) return p;
        p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
        if (x.id < y.id) p.Reset(key, x, y);
        else p.Reset(key, y, x);
        _pairs.Add(key, p);
        return p;
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D ca || contact.FixtureB.Tag is not Collider2D cb || ReferenceEquals(ca, cb)) return true;
        Pair p = GetPair(ca, cb);
        p.count++;
        p.lastEventBatch = _batch;
        RawEvent e = FromContact(contact, p, EventKind.Begin, ca);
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
        QueueEnd(p, FromContact(contact, p, EventKind.End, ca));
    }

    private RawEvent FromContact(Contact contact, Pair p, EventKind kind, Collider2D first) => new()
    {
        pair = p,
        kind = kind,
        trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor,
        outsideStep = !world.IsLocked,
        first = first,
        velFirst = contact.FixtureA.Body.LinearVelocity,
        velSecond = contact.FixtureB.Body.LinearVelocity,
    };

    /// <summary>Queues an End, remembering it as the pair's last: an earlier End of the batch is stale.</summary>
    private void QueueEnd(Pair p, RawEvent e)
    {
        p.lastEndBatch = _batch;
        p.lastEndIndex = _raw.Count;
        p.lastEventBatch = _batch;
        _raw.Add(e);
    }

    /// <summary>
    /// Sends the step's reports, in the order they arose. Reports raised by handlers (a body
    /// switched, a collider disabled) wait for the next step's delivery.
    /// </summary>
    private void Deliver()
    {
        if (_raw.Count == 0 && _held.Count == 0)
        {
            _batch++; // a quiet step
            return;
        }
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
                    if (p.told == Told.Nothing)
                    {
                        p.told = Told.Entered;
                        p.toldTrigger = e.trigger;
                        Send(p, in e, true, e.trigger);
                    }
                    else if (p.toldTrigger != e.trigger)
                    {
                        // The pair turned from solid to trigger or back: one kind ends, the other begins.
                        Send(p, in e, false, p.toldTrigger);
                        p.toldTrigger = e.trigger;
                        Send(p, in e, true, e.trigger);
                    }
                    break;
                case EventKind.End:
                    if (p.told != Told.Nothing && !p.Touching && p.lastEndBatch == batch && p.lastEndIndex == i)
                    {
                        if (e.outsideStep && StillTouching(p))
                        {
                            // Dropped by a body or fixture change; Aether finds it again within a step or two.
                            if (p.told != Told.Held) { p.told = Told.Held; _held.Add(p); }
                        }
                        else
                        {
                            p.told = Told.Nothing;
                            Send(p, in e, false, p.toldTrigger);
                            MarkIdle(p);
                        }
                    }
                    break;
                case EventKind.Pass:
                    if (p.told == Told.Nothing && !p.Touching)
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
            if (p.told == Told.Held)
            {
                if (p.Touching)
                {
                    p.told = Told.Entered;
                }
                else if (!StillTouching(p))
                {
                    p.told = Told.Nothing;
                    var e = new RawEvent { pair = p, kind = EventKind.End, trigger = p.toldTrigger, first = p.a };
                    Send(p, in e, false, p.toldTrigger);
                    MarkIdle(p);
                }
            }
            if (p.told != Told.Held) _held.RemoveAt(i--);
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
            if (p.Touching || p.told != Told.Nothing || p.lastEventBatch >= _batch) continue;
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
        // Indexed, not foreach: the list's enumerator over this struct has no code compiled ahead,
        // and would be compiled at the first touch in play.
        for (int i = 0; i < a.proxies.Count; i++)
            for (int j = 0; j < b.proxies.Count; j++)
                if (DistanceBetween(a.proxies[i].proxy, ref xa, b.proxies[j].proxy, ref xb) <= margin) return true;
        return false;
    }

    private static float DistanceBetween(DistanceProxy a, ref AXf xa, DistanceProxy b, ref AXf xb)
    {
        var input = new DistanceInput { ProxyA = a, ProxyB = b, TransformA = xa, TransformB = xb, UseRadii = true };
        Distance.ComputeDistance(out DistanceOutput output, out SimplexCache _, input);
        return output.Distance;
    }

    internal bool IsTouching(Collider2D x, Collider2D y) =>
        FindPair(PairKey(x, y)) is { } p && (p.Touching || p.told == Told.Held);
}
