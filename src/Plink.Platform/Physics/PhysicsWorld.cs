using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Aether = nkast.Aether.Physics2D;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Plink.Platform;

/// <summary>
/// The 2D physics of the running engine: one Aether world stepped once per fixed step.
/// Per step: queued collider changes are built, poses moved by code are pushed to their bodies,
/// the world steps, moving bodies write their poses back, bullets are swept against triggers,
/// and the step's contact reports are delivered in the order they arose. Aether's world is
/// locked during its step, so nothing a report handler does can reach it mid-step.
/// </summary>
internal sealed partial class PhysicsWorld : EngineSystem
{
    public readonly World world;
    private readonly List<BodyLink> _links = new(256);
    // The links of rigid bodies, in the order of _links: only they move in a step.
    private readonly List<BodyLink> _bodyLinks = new(64);
    // Set when a transform that places bodies or colliders changed: the next sync checks every link.
    internal bool posesChanged;
    // Links whose own transforms changed, checked alone at the next sync.
    private readonly List<BodyLink> _touched = new(32);
    // Set while the step writes bodies' poses back to their own transforms (AfterStep).
    private bool _writingPoses;
    private bool _stalePoses;
    internal bool massPending;
    private readonly List<Collider2D> _queue = new(64);
    private readonly List<Collider2D> _queueSwap = new(64);
    private readonly List<DistanceJoint2D> _joints = new(8);
    // Set when a joint, its settings or a rigid body came or went: only then can a joint's bodies differ.
    internal bool jointsChanged;
    private readonly ShapeBuilder _builder = new();
    private Body? _ground;
    private int _nextColliderId = 1;
    private int _bulletCount;

    public Vector2 gravity = new(0f, -9.81f);
    public int velocityIterations = 8;
    public int positionIterations = 3;
    public bool queriesHitTriggers = true;

    // Figures for the benchmark: time in the whole physics step and in Aether's own step, and how
    // many steps each was timed over (see PhysicsProfile.clock).
    internal long stepTicks, worldStepTicks;
    internal long wholeSteps, partSteps;
    private bool _timeParts;

    // Also for the benchmark, both inside the step: Aether placing bodies moved by code (its
    // broadphase update and contact search, Aether's work though we call it), and the game's
    // report handlers (game logic, not physics).
    internal long placeTicks, handlerTicks;
    private bool _stepping;
    private int _handlerDepth;

    // Bytes allocated inside Aether's step (Aether's own, with our contact callbacks'): benches tell it from ours.
    internal long worldStepBytes;

    public PhysicsWorld()
    {
        world = new World(new AVec(0f, -9.81f));
        // Contacts come from the manager only: its delegates run for every pair without allocating.
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        _queryPoint = QueryPoint;
        _querySweep = QuerySweep;
        _queryTrigger = QueryTrigger;
        for (int i = 0; i < 384; i++) _pairPool.Push(new Pair());
        _rayCast = RayCastHit;
        HookBroadphase();
        WarmCandidateList();
    }

    private static bool s_candidatesWarm;

    // The trigger pass drops a candidate with RemoveAt, a list method over our own struct that has
    // no code compiled ahead; calling it once here compiles it before play, not on a first exit.
    private static void WarmCandidateList()
    {
        if (s_candidatesWarm) return;
        s_candidatesWarm = true;
        var scratch = new List<Collider2D.TriggerCandidate>(1) { default };
        scratch.RemoveAt(0);
    }

    // Bodies and fixtures that left the world are taken again (see AetherReuse); off only in tests, to hold them to new ones.
    internal bool reuseSpares
    {
        get => _builder.reuse;
        set => _builder.reuse = value;
    }

    internal static PhysicsWorld Get() => Engine.Require().GetSystem<PhysicsWorld>();

    internal static PhysicsWorld? Of() => Engine.Current?.FindSystem<PhysicsWorld>();

    internal int linkCount => _links.Count;

    // ================= Registration =================

    internal void Queue(Collider2D c)
    {
        if (c.id == 0) c.id = _nextColliderId++;
        if (c.queued) return;
        c.queued = true;
        _queue.Add(c);
    }

    internal void AddRigidbody(Rigidbody2D rb)
    {
        if (rb.link != null) return;
        Transform t = rb.transform;
        ReadPose(t, out AVec pos, out float angle, out Quaternion rot);
        // The link and body it had when last switched off are taken again; both start as new ones.
        BodyLink? spare = reuseSpares ? rb.spareLink : null;
        rb.spareLink = null;
        BodyLink link;
        if (spare != null)
        {
            link = spare;
            if (link.touched) _touched.Remove(link);
            link.Clear();
        }
        else link = new BodyLink();
        link.physics = this;
        link.rb = rb;
        link.transform = t;
        link.TakePose(pos, angle, rot);
        link.bodyPos = pos;
        link.bodyAngle = angle;
        link.scale = t.lossyScale;
        link.body = AetherReuse.CreateBody(world, spare?.spareBody, pos, angle, Rigidbody2D.ToAether(rb.bodyType));
        link.spareBody = null;
        link.body.Tag = link;
        link.body.SleepingAllowed = true;
        rb.Configure(link.body);
        rb.link = link;
        link.massDirty = true;
        massPending = true;
        jointsChanged = true;
        AddLink(link);
        // Colliders below it that sat on other bodies now move with this one.
        Transform.CollectInChildren(t, false, _below);
        for (int i = 0; i < _below.Count; i++) Queue(_below[i]);
        _below.Clear();
    }

    private readonly List<Collider2D> _below = new(8);

    internal void RemoveRigidbody(Rigidbody2D rb)
    {
        BodyLink? link = rb.link;
        if (link == null) return;
        jointsChanged = true;
        rb.SaveMotion(link.body);
        rb.link = null;
        rb.hasMove = rb.hasTurn = false;
        foreach (Collider2D c in link.colliders)
        {
            CollidersChanged(c);
            // Out of the trigger list too, as when a collider leaves its body: a rebuild lists it again.
            _triggers.Remove(c);
            c.RetireFixtures();
            c.host = null;
            // A collider still enabled falls back to a body further up, or to a static body of its own.
            if (c.IsAlive && c.enableCalled) Queue(c);
        }
        link.colliders.Clear();
        RemoveLink(link);
        world.Remove(link.body); // ends its contacts now; the exits go out after the next step
        // Transforms it claimed are left unclaimed, as by a link gone for good; the link and its body
        // are kept for the next time the rigid body is switched on.
        for (int i = 0; i < link.claims.Count; i++)
            if (ReferenceEquals(link.claims[i].physicsLink, link)) link.claims[i].physicsLink = null;
        link.claims.Clear();
        link.spareBody = link.body;
        rb.spareLink = link;
    }

    internal void Detach(Collider2D c)
    {
        LeaveHost(c);
        DropOwnLink(c);
    }

    private void LeaveHost(Collider2D c)
    {
        CollidersChanged(c);
        if (c.host != null)
        {
            BodyLink h = c.host;
            if (h.body.World != null)
                foreach (Fixture f in c.fixtures) h.body.Remove(f);
            h.colliders.Remove(c);
            h.poseStale = true;
            _stalePoses = true;
            _triggers.Remove(c);
            h.massDirty = true;
            massPending = true;
            if (!ReferenceEquals(h, c.ownLink)) ApplyMass(h);
        }
        c.RetireFixtures();
        c.host = null;
    }

    private void DropOwnLink(Collider2D c)
    {
        if (c.ownLink == null) return;
        RemoveLink(c.ownLink);
        if (c.ownLink.body.World != null) world.Remove(c.ownLink.body);
        c.ownLink = null;
    }

    internal void AddJoint(DistanceJoint2D j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
        jointsChanged = true;
    }

    internal void RemoveJoint(DistanceJoint2D j)
    {
        _joints.Remove(j);
        jointsChanged = true;
        j.RemoveFrom(world);
    }

    internal Body Ground => _ground ??= world.CreateBody(AVec.Zero, 0f, BodyType.Static);

    private void AddLink(BodyLink link)
    {
        link.index = _links.Count;
        _links.Add(link);
        if (link.rb != null) _bodyLinks.Add(link);
        _stalePoses = true;
    }

    private void RemoveLink(BodyLink link)
    {
        int i = link.index;
        if (i < 0 || i >= _links.Count || !ReferenceEquals(_links[i], link)) return;
        // Keep creation order, so two runs of one scene step their bodies alike.
        _links.RemoveAt(i);
        for (int k = i; k < _links.Count; k++) _links[k].index = k;
        link.index = -1;
        if (link.rb != null) _bodyLinks.Remove(link);
    }

    internal static Rigidbody2D? FindRigidbody(Collider2D c)
    {
        for (Transform? t = c.transform; t != null; t = t.parent)
        {
            List<Component> comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && rb.IsAlive && rb.enableCalled) return rb;
        }
        return null;
    }

    // ================= Building =================

    /// <summary>Brings the world up to date with the scene: queued colliders, poses moved by code, joints.</summary>
    internal void Sync()
    {
        if (world.IsLocked) return;
        BuildQueued();
        if (posesChanged || _stalePoses || plainPasses)
        {
            posesChanged = _stalePoses = false;
            for (int i = 0; i < _links.Count; i++) CheckPose(_links[i]);
        }
        else if (_touched.Count > 0)
        {
            // Only links whose own transforms changed, in the order of _links, as the whole walk would go.
            SortBy(_touched, static l => l.index);
            for (int i = 0; i < _touched.Count; i++)
                if (_touched[i].index >= 0) CheckPose(_touched[i]);
        }
        for (int i = 0; i < _touched.Count; i++) _touched[i].touched = false;
        _touched.Clear();
        if (_queue.Count > 0) BuildQueued(); // scale changes queue colliders
        if (massPending)
        {
            massPending = false;
            for (int i = 0; i < _links.Count; i++)
                if (_links[i].massDirty) ApplyMass(_links[i]);
        }
        if (jointsChanged || plainPasses)
        {
            jointsChanged = false;
            for (int i = 0; i < _joints.Count; i++) _joints[i].Sync(this);
        }
    }

    private void CheckPose(BodyLink l)
    {
        int stamp = PoseStamp(l);
        if (!l.poseStale && stamp == l.poseStamp) return; // nothing moved its transforms
        // A piece that rebuilds its pose each frame from a starting one mostly lands where it was.
        if (!l.poseStale && !plainPasses && Unmoved(l, stamp))
        {
            Remember(l, stamp);
            return;
        }
        SyncPose(l);
        Remember(l, stamp);
        l.poseStale = false;
    }

    /// <summary>Its own transform holds what it held at the last stamp, under the same parents unchanged (the only chain in its stamp).</summary>
    private static bool Unmoved(BodyLink l, int stamp)
    {
        Transform t = l.transform;
        return l.remembered && l.parenting == Transform.parenting
            && unchecked(stamp - t.version) == unchecked(l.poseStamp - l.ownVersion)
            && t.Holds(l.localPos, l.localRot, l.localScale) && OnOwnTransform(l);
    }

    /// <summary>The stamp of a link whose body and transforms agree now.</summary>
    private static void Remember(BodyLink l, int stamp)
    {
        Transform t = l.transform;
        l.poseStamp = stamp;
        l.ownVersion = t.version;
        l.parenting = Transform.parenting;
        l.localPos = t.localPosition;
        l.localRot = t.localRotation;
        l.localScale = t.localScale;
        l.remembered = true;
    }

    /// <summary>Puts a few items in the order of their places in a list (links, triggers) without a comparer object.</summary>
    private static void SortBy<T>(List<T> items, Func<T, int> place)
    {
        // Insertion sort: a few items a step; the key is a static lambda, made once.
        for (int i = 1; i < items.Count; i++)
        {
            T x = items[i];
            int key = place(x), j = i - 1;
            while (j >= 0 && place(items[j]) > key) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
    }

    /// <summary>A transform that places a body or collider changed (its own values or its parent).</summary>
    internal void TransformChanged(Transform t)
    {
        if (_writingPoses) return;
        BodyLink? l = t.physicsLink;
        if (t.physicsWide || l == null || l.index < 0)
        {
            posesChanged = true;
            return;
        }
        if (l.touched) return;
        l.touched = true;
        _touched.Add(l);
    }

    private void BuildQueued()
    {
        while (_queue.Count > 0)
        {
            _queueSwap.Clear();
            _queueSwap.AddRange(_queue);
            _queue.Clear();
            for (int i = 0; i < _queueSwap.Count; i++)
            {
                Collider2D c = _queueSwap[i];
                c.queued = false;
                Build(c);
            }
        }
        _queueSwap.Clear();
    }

    private void Build(Collider2D c)
    {
        if (!c.IsAlive || !c.enableCalled || !c.gameObject.activeInHierarchy)
        {
            Detach(c);
            return;
        }
        Rigidbody2D? rb = FindRigidbody(c);
        BodyLink target;
        if (rb != null)
        {
            if (rb.link == null) AddRigidbody(rb);
            target = rb.link!;
        }
        else
        {
            if (c.ownLink == null)
            {
                Transform t = c.transform;
                ReadPose(t, out AVec pos, out float angle, out Quaternion rot);
                var own = new BodyLink { physics = this, owner = c, transform = t, bodyPos = pos, bodyAngle = angle, scale = t.lossyScale };
                own.TakePose(pos, angle, rot);
                own.body = world.CreateBody(pos, angle, BodyType.Static);
                // Out of Aether's time-of-impact pass for ordinary bodies, which costs time for every pair it sweeps; a bullet still sweeps against it.
                own.body.IgnoreCCD = true;
                own.body.Tag = own;
                c.ownLink = own;
                AddLink(own);
            }
            target = c.ownLink;
        }
        LeaveHost(c);
        if (rb != null) DropOwnLink(c);
        c.host = target;
        c.reportBody = target.rb;
        target.colliders.Add(c); // LeaveHost took it out of every list
        CollidersChanged(c);
        target.poseStale = true;
        _stalePoses = true;
        if (c.isTrigger) _triggers.Add(c);
        PushIfMoved(target);
        _builder.Begin(c, target.body, target.pos.X, target.pos.Y, target.angle);
        c.BuildShapes(_builder);
        RelativePose(c, target, out c.builtLocalPos, out c.builtLocalAngle);
        target.massDirty = true;
        massPending = true;
    }

    /// <summary>Sets the body's mass from its rigid body whatever the collider areas; colliders place its centre.</summary>
    internal void ApplyMass(BodyLink link)
    {
        link.massDirty = false;
        Body b = link.body;
        if (link.rb == null || b.BodyType != BodyType.Dynamic) return;
        b.ResetMassData();
        float m0 = b.Mass, i0 = b.Inertia, m = link.rb.mass;
        b.Mass = m;
        if (i0 > 0 && !b.FixedRotation) b.Inertia = i0 * (m / m0);
    }

    private void SyncPose(BodyLink link)
    {
        Transform t = link.transform;
        Vector3 s = t.lossyScale;
        if (s.x != link.scale.x || s.y != link.scale.y)
        {
            link.scale = s;
            foreach (Collider2D c in link.colliders) Queue(c);
        }
        PushIfMoved(link);
        // A collider on a child object moved by code relative to its body is rebuilt there.
        for (int i = 0; i < link.colliders.Count; i++)
        {
            Collider2D c = link.colliders[i];
            if (ReferenceEquals(c.transform, t)) continue;
            RelativePose(c, link, out AVec lp, out float la);
            if ((lp - c.builtLocalPos).LengthSquared() > 1e-10f || MathF.Abs(la - c.builtLocalAngle) > 1e-5f) Queue(c);
        }
    }

    /// <summary>
    /// A sum of the versions of the link's transform and its colliders' transforms with all their
    /// parents: any change of position, rotation, scale or parent on any of them raises it.
    /// </summary>
    private int PoseStamp(BodyLink link)
    {
        int stamp = Chain(link.transform);
        List<Collider2D> cs = link.colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            Transform t = cs[i].transform;
            if (!ReferenceEquals(t, link.transform)) stamp = unchecked(stamp + Chain(t));
        }
        return stamp;

        int Chain(Transform t)
        {
            int v = t.version;
            // Stored only when new: a reference store costs a write barrier, and this runs every check.
            if (!ReferenceEquals(t.physicsWatcher, this)) t.physicsWatcher = this;
            BodyLink? claimed = t.physicsLink;
            if (claimed == null || claimed.index < 0)
            {
                t.physicsLink = link;
                link.claims.Add(t);
            }
            else if (!ReferenceEquals(claimed, link)) t.physicsWide = true;
            for (Transform? x = t.parent; x is not null; x = x.parent)
            {
                v = unchecked(v + x.version);
                if (!ReferenceEquals(x.physicsWatcher, this)) x.physicsWatcher = this;
                x.physicsWide = true;
            }
            return v;
        }
    }

    private void PushIfMoved(BodyLink link)
    {
        Transform t = link.transform;
        Vector3 p = t.position;
        Quaternion rot = t.rotation;
        var pos = new AVec(p.x, p.y);
        bool samePos = pos.X == link.pos.X && pos.Y == link.pos.Y;
        // A piece that rebuilds its pose each frame mostly lands on the rotation it had.
        if (samePos && !plainPasses && SameBits(rot, link.rot)) return;
        float angle = AngleOf(rot);
        if (samePos && angle == link.angle) return;
        link.TakePose(pos, angle, rot);
        link.bodyPos = pos;
        link.bodyAngle = angle;
        Place(link.body, pos, angle);
        if (link.body.BodyType != BodyType.Static) link.body.Awake = true;
    }

    /// <summary>Pushes one body's transform now (a rigid body's position or rotation was set).</summary>
    internal void PushPose(BodyLink? link)
    {
        if (link == null || world.IsLocked) return;
        SyncPose(link);
        link.remembered = false; // agrees now, but not as of its stamp
    }

    private static void RelativePose(Collider2D c, BodyLink link, out AVec pos, out float angle)
    {
        Transform t = c.transform;
        if (ReferenceEquals(t, link.transform)) { pos = AVec.Zero; angle = 0f; return; }
        ReadPose(t, out AVec wp, out float wa);
        float co = MathF.Cos(-link.angle), si = MathF.Sin(-link.angle);
        float dx = wp.X - link.pos.X, dy = wp.Y - link.pos.Y;
        pos = new AVec(co * dx - si * dy, si * dx + co * dy);
        angle = wa - link.angle;
    }

    internal static void ReadPose(Transform t, out AVec pos, out float angle)
    {
        Vector3 p = t.position;
        pos = new AVec(p.x, p.y);
        angle = AngleOf(t.rotation);
    }

    private static void ReadPose(Transform t, out AVec pos, out float angle, out Quaternion rot)
    {
        Vector3 p = t.position;
        pos = new AVec(p.x, p.y);
        rot = t.rotation;
        angle = AngleOf(rot);
    }

    // Bit for bit, so the angle worked out from it is too; NaN is never the same, as it never equals itself.
    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x)
        && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z)
        && BitConverter.SingleToInt32Bits(a.w) == BitConverter.SingleToInt32Bits(b.w)
        && !float.IsNaN(a.x + a.y + a.z + a.w);

    /// <summary>The turn about z, in radians, of a rotation (the direction its x axis points in the plane).</summary>
    internal static float AngleOf(Quaternion q) =>
        MathF.Atan2(2f * (q.x * q.y + q.w * q.z), 1f - 2f * (q.y * q.y + q.z * q.z));

    internal static Quaternion ZRotation(float radians) => new(0f, 0f, MathF.Sin(radians * 0.5f), MathF.Cos(radians * 0.5f));

    // ================= The step =================

    internal override void FixedStep(float dt)
    {
        _stepping = true;
        try
        {
            if (PhysicsProfile.enabled) ProfiledStep(dt);
            else Step(dt);
        }
        finally
        {
            _stepping = false;
        }
    }

    private void Step(float dt)
    {
        StepClock clock = PhysicsProfile.clock;
        bool whole = PhysicsProfile.TimesWhole(clock);
        _timeParts = PhysicsProfile.TimesParts(clock);
        long t0 = whole ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        world.Gravity = new AVec(gravity.x, gravity.y);
        Sync();
        BeforeStep(dt);
        SolverIterations it = Iterations();
        if (_timeParts)
        {
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            world.Step(dt, ref it);
            worldStepBytes += GC.GetAllocatedBytesForCurrentThread() - b1;
            worldStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t1;
            partSteps++;
        }
        else world.Step(dt, ref it);
        AfterStep(dt);
        TriggerPass();
        if (_bulletCount > 0) SweepBullets();
        Deliver();
        if (PhysicsProfile.trace) TraceBodies();
        if (whole)
        {
            stepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            wholeSteps++;
        }
        _timeParts = false;
    }

    private void TraceBodies()
    {
        for (int i = 0; i < _links.Count; i++)
        {
            BodyLink l = _links[i];
            PhysicsProfile.Fold(BitConverter.SingleToInt32Bits(l.body.Position.X));
            PhysicsProfile.Fold(BitConverter.SingleToInt32Bits(l.body.Position.Y));
            PhysicsProfile.Fold(BitConverter.SingleToInt32Bits(l.body.Rotation));
        }
    }

    // The same step with a clock read between its parts, for the benches.
    private void ProfiledStep(float dt)
    {
        _timeParts = true;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), t = t0;
        world.Gravity = new AVec(gravity.x, gravity.y);
        Sync();
        t = PhysicsProfile.Mark(PhysicsProfile.Sync, t);
        BeforeStep(dt);
        SolverIterations it = Iterations();
        t = PhysicsProfile.Mark(PhysicsProfile.Before, t);
        long t1 = t;
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        world.Step(dt, ref it);
        worldStepBytes += GC.GetAllocatedBytesForCurrentThread() - b1;
        t = PhysicsProfile.Mark(PhysicsProfile.Aether, t);
        long t2 = t;
        AfterStep(dt);
        t = PhysicsProfile.Mark(PhysicsProfile.After, t);
        TriggerPass();
        t = PhysicsProfile.Mark(PhysicsProfile.Triggers, t);
        if (_bulletCount > 0) SweepBullets();
        t = PhysicsProfile.Mark(PhysicsProfile.Bullets, t);
        Deliver();
        t = PhysicsProfile.Mark(PhysicsProfile.Deliver, t);
        if (PhysicsProfile.trace) TraceBodies();
        PhysicsProfile.steps++;
        worldStepTicks += t2 - t1;
        stepTicks += t - t0;
        wholeSteps++;
        partSteps++;
        _timeParts = false;
    }

    /// <summary>Moves a body by code; inside the step the time is Aether's (see placeTicks).</summary>
    private void Place(Body b, AVec pos, float angle)
    {
        MovedByCode(b);
        if (!_timeParts || !_stepping || _handlerDepth > 0)
        {
            b.SetTransform(pos, angle);
            return;
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        b.SetTransform(pos, angle);
        long dt = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        placeTicks += dt;
        if (PhysicsProfile.enabled) PhysicsProfile.placeTicks += dt;
    }

    private SolverIterations Iterations()
    {
        var it = new SolverIterations
        {
            VelocityIterations = Math.Max(1, velocityIterations),
            PositionIterations = Math.Max(0, positionIterations),
            TOIVelocityIterations = Aether.Settings.TOIVelocityIterations,
            TOIPositionIterations = Aether.Settings.TOIPositionIterations,
            AutoClearForces = true,
        };
        // Aether's time-of-impact pass costs time for every candidate pair; only bullets need it.
        Aether.Settings.ContinuousPhysics = _bulletCount > 0;
        return it;
    }

    private void BeforeStep(float dt)
    {
        _bulletCount = 0;
        AVec g = world.Gravity;
        for (int i = 0; i < _bodyLinks.Count; i++)
        {
            BodyLink l = _bodyLinks[i];
            Rigidbody2D rb = l.rb!;
            Body b = l.body;
            if (!b.Enabled) continue;
            if (l.IsBullet) _bulletCount++;
            l.startCentre = b.WorldCenter;
            l.startAngle = b.Rotation;
            l.startPos = b.Position;
            l.moving = false;
            l.slept = !b.Awake;
            if (b.BodyType == BodyType.Static) continue;
            float gs = rb.gravityScale;
            if (gs != 1f && gs != 0f && b.BodyType == BodyType.Dynamic && b.Awake)
                b.ApplyForce(new AVec(g.X * gs * b.Mass, g.Y * gs * b.Mass));
            if (rb.hasMove || rb.hasTurn)
            {
                // Moved over one step by velocity, so what lies in the way is pushed; the old motion comes back after.
                l.moving = true;
                l.savedVelocity = b.LinearVelocity;
                l.savedAngularVelocity = b.AngularVelocity;
                if (rb.hasMove)
                    b.LinearVelocity = new AVec((rb.moveTarget.x - b.Position.X) / dt, (rb.moveTarget.y - b.Position.Y) / dt);
                if (rb.hasTurn)
                    b.AngularVelocity = (rb.turnTarget * Mathf.Deg2Rad - b.Rotation) / dt;
                b.Awake = true;
            }
        }
    }

    private void AfterStep(float dt)
    {
        // Writing a body's own transform changes no other link's stamp unless it is wide (something
        // placed through it lies below it); then the next sync checks every link, as for any outside change.
        bool changed = posesChanged;
        _writingPoses = true;
        try
        {
            changed |= WritePoses();
        }
        finally
        {
            _writingPoses = false;
        }
        posesChanged = changed;
    }

    /// <summary>Moves each body's transform to where the step left the body; true when one written is wide.</summary>
    private bool WritePoses()
    {
        bool wide = false;
        for (int i = 0; i < _bodyLinks.Count; i++)
        {
            BodyLink l = _bodyLinks[i];
            Body b = l.body;
            // Aether moves no body that sleeps through a step, and code moving one wakes it.
            if (l.slept && !b.Awake && !l.moving && !plainPasses) continue;
            Rigidbody2D rb = l.rb!;
            if (!b.Enabled || b.BodyType == BodyType.Static) continue;
            if (l.moving)
            {
                AVec p = rb.hasMove ? new AVec(rb.moveTarget.x, rb.moveTarget.y) : b.Position;
                float a = rb.hasTurn ? rb.turnTarget * Mathf.Deg2Rad : b.Rotation;
                Place(b, p, a);
                b.LinearVelocity = l.savedVelocity;
                b.AngularVelocity = l.savedAngularVelocity;
                rb.hasMove = rb.hasTurn = false;
            }
            RigidbodyConstraints2D k = rb.constraints;
            if ((k & RigidbodyConstraints2D.FreezePosition) != 0)
            {
                AVec p = b.Position, v = b.LinearVelocity;
                if ((k & RigidbodyConstraints2D.FreezePositionX) != 0) { p.X = l.startPos.X; v.X = 0; }
                if ((k & RigidbodyConstraints2D.FreezePositionY) != 0) { p.Y = l.startPos.Y; v.Y = 0; }
                Place(b, p, b.Rotation);
                b.LinearVelocity = v;
            }
            AVec pos = b.Position;
            float angle = b.Rotation;
            if (pos.X == l.bodyPos.X && pos.Y == l.bodyPos.Y && angle == l.bodyAngle) continue;
            Transform t = l.transform;
            int version = t.version;
            WriteBack(l, pos, angle);
            // The link written has its stamp already; only a wide transform asks for more. With
            // every collider on the body's own transform the stamp is that one chain, of which only
            // this transform changed.
            Remember(l, OnOwnTransform(l) && !plainPasses ? unchecked(l.poseStamp + t.version - version) : PoseStamp(l));
            wide |= t.physicsWide;
        }
        return wide;
    }

    /// <summary>The transform follows its body; what it reads after is remembered, so only code moving it pushes it back.</summary>
    private void WriteBack(BodyLink l, AVec pos, float angle)
    {
        Transform t = l.transform;
        bool turned = angle != l.bodyAngle;
        t.PlacePlanar(pos.X, pos.Y, turned, turned ? ZRotation(angle) : default);
        l.bodyPos = pos;
        l.bodyAngle = angle;
        l.remembered = false;
        Vector3 p = t.position;
        l.TakePose(new AVec(p.x, p.y), t.rotation);
        if (plainPasses) _ = l.angle;
    }

    private static bool OnOwnTransform(BodyLink l)
    {
        List<Collider2D> cs = l.colliders;
        for (int i = 0; i < cs.Count; i++)
            if (!ReferenceEquals(cs[i].transform, l.transform)) return false;
        return true;
    }

    internal override void EndFrame()
    {
        if (_pendingPairs > 0) ReleaseIdlePairs();
        // Colliders made or changed in this frame (a launched droplet) are built now rather than
        // at the next step, so their fixtures are made in the frame that made them.
        if (_queue.Count > 0 && !world.IsLocked) BuildQueued();
    }
}
