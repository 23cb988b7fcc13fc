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
                    long key = PairKey(bc, trigger);
                    Pair? known = FindPair(key);
                    if (known != null && (known.told != Told.Nothing || known.Touching || known.lastEventBatch == _batch)) continue;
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
