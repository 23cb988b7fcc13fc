using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Plink.Platform;

// The bullet sweep: triggers a fast body crossed inside one step (see PhysicsWorld.Contacts.cs).
internal sealed partial class PhysicsWorld
{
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
    /// path. The first trigger it crossed unseen is reported as an entry with the bullet put back
    /// where it reached it: a trigger that turns the body (a board that throws it back) then turns
    /// it on the side it came from, and the exit follows when it leaves, as for a slow body.
    /// Reported as entry and exit at once, it would be thrown back from the far side and cross
    /// again in every step. Triggers further along are met in the steps after.
    /// </summary>
    private void SweepBullets()
    {
        for (int i = 0; i < _bodyLinks.Count; i++)
        {
            BodyLink l = _bodyLinks[i];
            if (!l.IsBullet || l.colliders.Count == 0) continue;
            Body body = l.body;
            AVec c0 = l.startCentre, c1 = body.WorldCenter;
            if (c0.X == c1.X && c0.Y == c1.Y && l.startAngle == body.Rotation) continue;
            if (!plainPasses && NothingNear(l, c0, c1)) continue;
            body.GetTransform(out AXf xfEnd);
            var sweepA = new nkast.Aether.Physics2D.Common.Sweep
            {
                LocalCenter = body.LocalCenter, C0 = c0, C = c1, A0 = l.startAngle, A = body.Rotation, Alpha0 = 0f,
            };
            // The area the body's shapes cover at the start and the end of the step.
            sweepA.GetTransform(out AXf xfStart, 0f);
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
            bool near = !plainPasses && NearTriggers(l, ref area);
            if (!near) QuerySweepArea(body, ref area);
            float firstT = FirstCrossing(l, ref sweepA, ref xfEnd, out Collider2D? firstBullet, out Collider2D? firstTrigger, out bool tie);
            if (near && tie)
            {
                // Two crossings at the same time: the first in the query's order is the one reported.
                _found.Clear();
                QuerySweepArea(body, ref area);
                firstT = FirstCrossing(l, ref sweepA, ref xfEnd, out firstBullet, out firstTrigger, out _);
            }
            _found.Clear();
            if (firstBullet == null || firstTrigger == null) continue;
            Pair p = GetPair(firstBullet, firstTrigger);
            p.lastEventBatch = _batch;
            if (firstT > 0f)
            {
                // Back to where it reached the trigger; the trigger pass follows the pair from here.
                sweepA.GetTransform(out AXf at, firstT);
                Place(body, at.p, l.startAngle + (body.Rotation - l.startAngle) * firstT);
                FollowBody(l);
                p.overlapping = true;
                p.stamp = _pass;
                _overlapping.Add(p);
                _raw.Add(new RawEvent { pair = p, kind = EventKind.Begin, trigger = true, first = firstBullet });
                // Found outside the trigger pass: the next pass tests the trigger, which keeps or ends the overlap.
                MarkTrigger(firstTrigger);
            }
            else _raw.Add(new RawEvent { pair = p, kind = EventKind.Pass, trigger = true, first = firstBullet });
        }
    }

    /// <summary>
    /// True when no trigger fixture's fat box can meet the bullet's swept box, so the sweep would
    /// find nothing: no trigger holds the bullet's proxies as candidates, and one proxy's fat box
    /// holds a box sure to hold the whole sweep (see SweptBox). Anything near takes the whole sweep.
    /// </summary>
    private bool NothingNear(BodyLink l, AVec c0, AVec c1)
    {
        Body body = l.body;
        AVec lc = body.LocalCenter;
        List<Collider2D> cs = l.colliders;
        AABB sure = default;
        bool any = false;
        for (int i = 0; i < cs.Count; i++)
        {
            Collider2D bc = cs[i];
            if (bc.isTrigger) continue;
            if (HasNearTrigger(bc, body)) return false;
            Span<Collider2D.ChildProxy> proxies = CollectionsMarshal.AsSpan(bc.proxies);
            for (int j = 0; j < proxies.Length; j++)
            {
                if (!SweptBox(proxies[j].fixture.Shape, lc, c0, c1, out AABB box)) return false;
                if (!any) { sure = box; any = true; }
                else sure.Combine(ref box);
            }
        }
        // No shapes: the sweep has nothing to sweep.
        if (!any) return true;
        IBroadPhase bp = world.ContactManager.BroadPhase;
        for (int i = 0; i < cs.Count; i++)
        {
            Collider2D bc = cs[i];
            if (bc.isTrigger) continue;
            Span<Collider2D.ChildProxy> proxies = CollectionsMarshal.AsSpan(bc.proxies);
            for (int j = 0; j < proxies.Length; j++)
                if (FatBox(bp, proxies[j], out AABB fat) && fat.Contains(ref sure)) return true;
        }
        return false;
    }

    /// <summary>
    /// A box sure to hold a circle or polygon of the bullet (its skin included) at every moment of
    /// the step's sweep, its turn included: every point of it stays as far from the centre of mass
    /// as it is, and that centre moves along a line from c0 to c1. False for other shapes.
    /// </summary>
    private static bool SweptBox(Shape shape, AVec lc, AVec c0, AVec c1, out AABB box)
    {
        float reach;
        if (shape is CircleShape circle)
        {
            float dx = circle.Position.X - lc.X, dy = circle.Position.Y - lc.Y;
            reach = MathF.Sqrt(dx * dx + dy * dy) + circle.Radius;
        }
        else if (shape is PolygonShape polygon)
        {
            nkast.Aether.Physics2D.Common.Vertices vs = polygon.Vertices;
            float far = 0f;
            for (int i = 0; i < vs.Count; i++)
            {
                float dx = vs[i].X - lc.X, dy = vs[i].Y - lc.Y;
                far = MathF.Max(far, dx * dx + dy * dy);
            }
            reach = MathF.Sqrt(far) + polygon.Radius;
        }
        else
        {
            box = default;
            return false;
        }
        // Far above the rounding of the poses along the sweep and of the boxes.
        reach += 1e-4f + 1e-6f * (MathF.Abs(c0.X) + MathF.Abs(c0.Y) + MathF.Abs(c1.X) + MathF.Abs(c1.Y) + reach);
        box = new AABB(new AVec(MathF.Min(c0.X, c1.X) - reach, MathF.Min(c0.Y, c1.Y) - reach), new AVec(MathF.Max(c0.X, c1.X) + reach, MathF.Max(c0.Y, c1.Y) + reach));
        return !float.IsNaN(reach);
    }

    // A trigger in the world, on an enabled body other than the bullet's, holds one of its proxies as a candidate.
    private bool HasNearTrigger(Collider2D bc, Body body)
    {
        List<Collider2D>? ws = bc.watchers;
        if (ws == null) return false;
        for (int i = 0; i < ws.Count; i++)
        {
            Collider2D t = ws[i];
            if (!Listed(t) || t.host == null) continue;
            Body tb = t.host.body;
            if (!ReferenceEquals(tb, body) && tb.Enabled && tb.World != null) return true;
        }
        return false;
    }

    private void QuerySweepArea(Body body, ref AABB area)
    {
        _sweeping = body;
        world.QueryAABB(_querySweep, ref area);
        _sweeping = null;
    }

    /// <summary>
    /// The trigger fixtures a query of the area would find, from the triggers that hold the bullet's
    /// proxies as candidates: when one proxy's fat box holds the whole area, every trigger fixture
    /// whose fat box meets the area meets that proxy's fat box too, so the broadphase gave the pair.
    /// False when no proxy's fat box holds the area (the query must find them).
    /// </summary>
    private bool NearTriggers(BodyLink l, ref AABB area)
    {
        IBroadPhase bp = world.ContactManager.BroadPhase;
        Collider2D? covering = null;
        foreach (Collider2D bc in l.colliders)
        {
            if (bc.isTrigger) continue;
            foreach (Fixture f in bc.fixtures)
                for (int c = 0; c < f.ProxyCount && covering == null; c++)
                {
                    bp.GetFatAABB(f.Proxies[c].ProxyId, out AABB fat);
                    if (fat.Contains(ref area)) covering = bc;
                }
            if (covering != null) break;
        }
        if (covering == null) return false;
        List<Collider2D>? ws = covering.watchers;
        if (ws == null) return true;
        Body body = l.body;
        for (int i = 0; i < ws.Count; i++)
        {
            Collider2D t = ws[i];
            // What the query takes: trigger fixtures in the world, on enabled bodies other than the bullet's.
            if (!Listed(t) || t.host == null) continue;
            Body tb = t.host.body;
            if (ReferenceEquals(tb, body) || !tb.Enabled || tb.World == null) continue;
            Span<Collider2D.ChildProxy> proxies = CollectionsMarshal.AsSpan(t.proxies);
            for (int j = 0; j < proxies.Length; j++)
                if (FatBox(bp, proxies[j], out AABB fat) && AABB.TestOverlap(ref fat, ref area)) _found.Add(proxies[j].fixture);
        }
        return true;
    }

    /// <summary>The fat box of a collider's child proxy; false when it is not in the broadphase.</summary>
    private static bool FatBox(IBroadPhase bp, in Collider2D.ChildProxy p, out AABB fat)
    {
        if (p.fixture.ProxyCount <= p.child)
        {
            fat = default;
            return false;
        }
        bp.GetFatAABB(p.fixture.Proxies[p.child].ProxyId, out fat);
        return true;
    }

    /// <summary>
    /// The earliest crossing among the found trigger fixtures (found order breaks ties, as the
    /// query gives them); tie is whether another pair of colliders crossed at that same time.
    /// </summary>
    private float FirstCrossing(BodyLink l, ref nkast.Aether.Physics2D.Common.Sweep sweepA, ref AXf xfEnd, out Collider2D? firstBullet, out Collider2D? firstTrigger, out bool tie)
    {
        float firstT = float.PositiveInfinity;
        firstBullet = firstTrigger = null;
        tie = false;
        for (int k = 0; k < _found.Count; k++)
        {
            Fixture tf = _found[k];
            var trigger = (Collider2D)tf.Tag;
            foreach (Collider2D bc in l.colliders)
            {
                if (bc.isTrigger) continue;
                long key = PairKey(bc, trigger);
                Pair? known = FindPair(key);
                if (known != null && (known.told != Told.Nothing || known.Touching || known.lastEventBatch == _batch)) continue;
                float t = Crossed(bc, ref sweepA, ref xfEnd, tf);
                if (t < 0f) continue;
                if (t < firstT)
                {
                    firstT = t;
                    firstBullet = bc;
                    firstTrigger = trigger;
                    tie = false;
                }
                else if (t == firstT && (!ReferenceEquals(bc, firstBullet) || !ReferenceEquals(trigger, firstTrigger))) tie = true;
            }
        }
        return firstT;
    }

    /// <summary>The transform follows a body moved after the step.</summary>
    private void FollowBody(BodyLink l) => WriteBack(l, l.body.Position, l.body.Rotation);

    // Shapes whose skins are this far apart are farther apart than the time of impact counts as touching
    // (its target is at most the two skins' radii, and its tolerance a quarter of Aether's slop), and than the trigger margin.
    private const float SweepGap = 0.01f;

    /// <summary>When, from 0 to 1 of the step, the bullet reached the trigger it crossed unseen; -1 when it did not cross it.</summary>
    private float Crossed(Collider2D bullet, ref nkast.Aether.Physics2D.Common.Sweep sweepA, ref AXf xfEnd, Fixture trigger)
    {
        Body tb = trigger.Body;
        tb.GetTransform(out AXf xt);
        var sweepB = new nkast.Aether.Physics2D.Common.Sweep
        {
            LocalCenter = tb.LocalCenter, C0 = tb.WorldCenter, C = tb.WorldCenter, A0 = tb.Rotation, A = tb.Rotation, Alpha0 = 0f,
        };
        var triggerCollider = (Collider2D)trigger.Tag;
        float first = -1f;
        // Indexed for the same reason as the touch test's loops.
        for (int i = 0; i < bullet.proxies.Count; i++)
        {
            Collider2D.ChildProxy pa = bullet.proxies[i];
            AABB reach = default;
            bool swept = !plainPasses && SweptBox(pa.fixture.Shape, sweepA.LocalCenter, sweepA.C0, sweepA.C, out reach);
            for (int j = 0; j < triggerCollider.proxies.Count; j++)
            {
                Collider2D.ChildProxy pt = triggerCollider.proxies[j];
                if (!ReferenceEquals(pt.fixture, trigger)) continue;
                if (swept)
                {
                    // Apart by more than the sweep's touching distance at every moment: neither test below could find it.
                    pt.fixture.Shape.ComputeAABB(out AABB tbox, ref xt, pt.child);
                    if (reach.LowerBound.X - tbox.UpperBound.X > SweepGap || tbox.LowerBound.X - reach.UpperBound.X > SweepGap ||
                        reach.LowerBound.Y - tbox.UpperBound.Y > SweepGap || tbox.LowerBound.Y - reach.UpperBound.Y > SweepGap) continue;
                }
                // Still inside at the end: Aether reports that one itself in the next step.
                if (DistanceBetween(pa.proxy, ref xfEnd, pt.proxy, ref xt) <= TriggerMargin) return -1f;
                _toi.ProxyA = pa.proxy;
                _toi.ProxyB = pt.proxy;
                _toi.SweepA = sweepA;
                _toi.SweepB = sweepB;
                _toi.TMax = 1f;
                TimeOfImpact.CalculateTimeOfImpact(out TOIOutput output, ref _toi);
                float t = output.State == TOIOutputState.Touching ? output.T : output.State == TOIOutputState.Overlapped ? 0f : -1f;
                if (t >= 0f && (first < 0f || t < first)) first = t;
            }
        }
        return first;
    }
}
