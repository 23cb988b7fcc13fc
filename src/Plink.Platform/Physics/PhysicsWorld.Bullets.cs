using nkast.Aether.Physics2D.Collision;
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
            float firstT = float.PositiveInfinity;
            Collider2D? firstBullet = null, firstTrigger = null;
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
                    if (t >= 0f && t < firstT)
                    {
                        firstT = t;
                        firstBullet = bc;
                        firstTrigger = trigger;
                    }
                }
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
            }
            else _raw.Add(new RawEvent { pair = p, kind = EventKind.Pass, trigger = true, first = firstBullet });
        }
    }

    /// <summary>The transform follows a body moved after the step.</summary>
    private void FollowBody(BodyLink l) => WriteBack(l, l.body.Position, l.body.Rotation);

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
            for (int j = 0; j < triggerCollider.proxies.Count; j++)
            {
                Collider2D.ChildProxy pt = triggerCollider.proxies[j];
                if (!ReferenceEquals(pt.fixture, trigger)) continue;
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
