using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Plink.Platform;

// Sending a delivered report to the game: both colliders hear it, each on its own object and on
// the object of the body it is attached to (see PhysicsWorld.Contacts.cs).
internal sealed partial class PhysicsWorld
{
    private void Send(Pair p, in RawEvent e, bool enter, bool trigger)
    {
        Collider2D a = p.a, b = p.b;
        if (PhysicsProfile.trace) PhysicsProfile.FoldReport(_batch, a.id, b.id, enter, trigger);
        if (trigger)
        {
            SendToBoth(a, CallbackMask.Trigger, enter ? TriggerEnter : TriggerExit, b);
            SendToBoth(b, CallbackMask.Trigger, enter ? TriggerEnter : TriggerExit, a);
            return;
        }
        bool aFirst = ReferenceEquals(e.first, a);
        AVec va = aFirst ? e.velFirst : e.velSecond, vb = aFirst ? e.velSecond : e.velFirst;
        // Aether's normal points from its first fixture to the second; each side gets it pointing at itself.
        AVec nToB = aFirst ? e.normal : -e.normal;
        int points = enter ? e.pointCount : 0;
        Fill(_collisionForA, self: a, other: b, vSelf: va, vOther: vb, normal: -nToB, e.p0, e.p1, points);
        SendToBoth(a, CallbackMask.Collision, enter ? CollisionEnter : CollisionExit, _collisionForA);
        Fill(_collisionForB, self: b, other: a, vSelf: vb, vOther: va, normal: nToB, e.p0, e.p1, points);
        SendToBoth(b, CallbackMask.Collision, enter ? CollisionEnter : CollisionExit, _collisionForB);
    }

    private static readonly Action<MonoBehaviour, Collider2D> TriggerEnter = static (x, o) => x.OnTriggerEnter2D(o);
    private static readonly Action<MonoBehaviour, Collider2D> TriggerExit = static (x, o) => x.OnTriggerExit2D(o);
    private static readonly Action<MonoBehaviour, Collision2D> CollisionEnter = static (x, c) => x.OnCollisionEnter2D(c);
    private static readonly Action<MonoBehaviour, Collision2D> CollisionExit = static (x, c) => x.OnCollisionExit2D(c);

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

    /// <summary>The collider's object hears the report, then the object of its body if that is another one.</summary>
    private void SendToBoth<TArg>(Collider2D self, CallbackMask listens, Action<MonoBehaviour, TArg> callback, TArg arg)
    {
        if (!self.IsAlive) return;
        GameObject go = self.gameObject;
        GameObject? bodyGo = BodyObject(self);
        SendTo(go, listens, callback, arg);
        if (bodyGo != null && !ReferenceEquals(bodyGo, go)) SendTo(bodyGo, listens, callback, arg);
    }

    private void SendTo<TArg>(GameObject go, CallbackMask listens, Action<MonoBehaviour, TArg> callback, TArg arg)
    {
        if (!go.activeInHierarchy) return;
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Only components whose type overrides the report's callbacks hear it.
            if (comps[i] is not MonoBehaviour mb || (mb.callbacks & listens) == 0) continue;
            if (!mb.IsAlive || mb.state == LifecycleState.Created || mb.state == LifecycleState.Destroyed) continue;
            // The handler is the game's time, not the step's: the benches count it apart.
            bool timed = _timeParts && _stepping && _handlerDepth == 0;
            long t0 = timed ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            _handlerDepth++;
            engine.Call(mb, callback, arg);
            _handlerDepth--;
            if (timed)
            {
                long dt = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                handlerTicks += dt;
                if (PhysicsProfile.enabled) PhysicsProfile.handlerTicks += dt;
            }
            // A handler that deactivated the object ends the report for it.
            if (!go.activeInHierarchy) return;
        }
    }
}
