using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using nkast.Aether.Physics2D.Common.PhysicsLogic;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Plink.Platform;

/// <summary>
/// Puts an Aether body or fixture that has left the world back into the state a new one starts
/// in, field by field, so that taking it again steps exactly as a new object would and allocates
/// nothing. The fields are Aether's own (private ones reached through accessors); a test holds
/// every field of a reset object to a new one's, so an Aether update that adds a field fails there.
/// </summary>
internal static class AetherReuse
{
    /// <summary>A body as <c>World.CreateBody</c> makes it, added to the world at the end of its body list.</summary>
    public static Body CreateBody(World world, Body? spare, AVec position, float rotation, BodyType type)
    {
        if (spare == null || spare.World != null) return world.CreateBody(position, rotation, type);
        ResetBody(spare);
        // The same calls as CreateBody, so the same sums.
        spare.Position = position;
        spare.Rotation = rotation;
        spare.BodyType = type;
        world.Add(spare);
        return spare;
    }

    /// <summary>Leaves a body outside every world as <c>new Body()</c> leaves it.</summary>
    public static void ResetBody(Body b)
    {
        if (b.World != null) throw new InvalidOperationException("a body still in a world cannot be reset");
        AngularDamping(b) = 0f;
        BodyTypeField(b) = BodyType.Static;
        InertiaField(b) = 0f;
        LinearDamping(b) = 0f;
        MassField(b) = 0f;
        SleepingAllowed(b) = true;
        AwakeField(b) = true;
        FixedRotation(b) = false;
        EnabledField(b) = true;
        AngularVelocity(b) = 0f;
        LinearVelocity(b) = AVec.Zero;
        Force(b) = AVec.Zero;
        InvI(b) = 0f;
        InvMass(b) = 0f;
        SleepTime(b) = 0f;
        SweepField(b) = default;
        Torque(b) = 0f;
        Xf(b) = new AXf { q = Complex.One };
        IslandFlag(b) = false;
        Lock(b) = 0;
        LockOrder(b) = 0;
        b.ControllerFilter = new ControllerFilter(ControllerCategory.All);
        b.Tag = null!;
        // Its fixtures stay listed on it when it leaves the world; they are spares of their colliders now.
        FixtureList(b.FixtureList).Clear();
        FixtureStamp(b.FixtureList) = 0;
        OnCollision(b) = null;
        OnSeparation(b) = null;
        IslandIndex(b) = 0;
        b.IsBullet = false;
        JointList(b) = null;
        ContactList(b) = null;
        b.IgnoreGravity = false;
        b.IgnoreCCD = false;
    }

    /// <summary>Leaves a fixture off every body as <c>new Fixture(shape)</c> leaves it, with the shape it has.</summary>
    public static void ResetFixture(Fixture f)
    {
        if (f.Body is { World: not null } owner && owner.FixtureList.Contains(f))
            throw new InvalidOperationException("a fixture still on a body in a world cannot be reset");
        IsSensor(f) = false;
        Friction(f) = 0.2f;
        Restitution(f) = 0f;
        CollidesWith(f) = Category.All;
        CollisionCategories(f) = Category.Cat1;
        CollisionGroup(f) = 0;
        f.AfterCollision = null;
        f.BeforeCollision = null;
        f.OnCollision = null;
        f.OnSeparation = null;
        f.Tag = null!;
        Array.Clear(f.Proxies);
        SetProxyCount(f, 0);
        SetBody(f, null);
    }

    /// <summary>
    /// Gives a polygon shape the points as <c>new PolygonShape(points, density)</c> would, without
    /// allocating: Aether's hull (gift wrap), normals and mass properties, with its own sums in its
    /// order. False, with the shape unchanged, when the hull would have another vertex count.
    /// <paramref name="hull"/> is room for the hull's indices, one per point.
    /// </summary>
    public static bool Reshape(PolygonShape shape, Vertices points, float density, int[] hull)
    {
        Vertices vs = PolygonVertices(shape), ns = PolygonNormals(shape);
        int n = points.Count;
        if (n < 3 || n > hull.Length) return false;
        int count;
        if (!nkast.Aether.Physics2D.Settings.UseConvexHullPolygons || n <= 3)
        {
            // The setter copies the points and turns a triangle counter-clockwise.
            bool reverse = nkast.Aether.Physics2D.Settings.UseConvexHullPolygons && !points.IsCounterClockWise();
            for (int i = 0; i < n; i++) hull[i] = reverse ? n - 1 - i : i;
            count = n;
        }
        else count = GiftWrap(points, hull);
        if (count != vs.Count) return false;
        for (int i = 0; i < count; i++) vs[i] = points[hull[i]];
        for (int i = 0; i < count; i++)
        {
            int next = i + 1 < count ? i + 1 : 0;
            AVec edge = vs[next] - vs[i];
            var normal = new AVec(edge.Y, -edge.X);
            normal.Normalize();
            ns[i] = normal;
        }
        ShapeDensity(shape) = density;
        // A shape without density keeps the mass data it was made with: none.
        shape.MassData = default;
        ComputeProperties(shape);
        return true;
    }

    // Aether's GiftWrap.GetConvexHull, writing the hull's indices instead of a new list.
    private static int GiftWrap(Vertices vertices, int[] hull)
    {
        int start = 0;
        float maxX = vertices[0].X;
        for (int i = 1; i < vertices.Count; i++)
        {
            float x = vertices[i].X;
            if (x > maxX || (x == maxX && vertices[i].Y < vertices[start].Y))
            {
                start = i;
                maxX = x;
            }
        }
        int count = 0, at = start, next;
        do
        {
            hull[count] = at;
            next = 0;
            for (int j = 1; j < vertices.Count; j++)
            {
                if (next == at)
                {
                    next = j;
                    continue;
                }
                AVec a = vertices[next] - vertices[hull[count]];
                AVec b = vertices[j] - vertices[hull[count]];
                float cross = MathUtils.Cross(ref a, ref b);
                if (cross < 0f) next = j;
                if (cross == 0f && b.LengthSquared() > a.LengthSquared()) next = j;
            }
            count++;
            at = next;
        }
        while (next != start);
        return count;
    }

    /// <summary>Gives a circle shape what <c>new CircleShape(radius, density) { Position = centre }</c> gives a new one, step by step.</summary>
    public static void Reshape(CircleShape shape, float radius, AVec centre, float density)
    {
        ShapeDensity(shape) = density;
        shape.MassData = default;
        CirclePosition(shape) = AVec.Zero;
        shape.Radius = radius;
        shape.Position = centre;
    }

    /// <summary>Fills a distance proxy made from a circle as a new one from the shape.</summary>
    public static void Refill(ref DistanceProxy proxy, CircleShape shape)
    {
        ProxyVertices(ref proxy)[0] = shape.Position;
        ProxyRadius(ref proxy) = shape.Radius;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_position")] private static extern ref AVec CirclePosition(CircleShape s);

    /// <summary>Fills a distance proxy made from a polygon of the same vertex count as a new one from the shape.</summary>
    public static void Refill(ref DistanceProxy proxy, PolygonShape shape)
    {
        AVec[] vs = ProxyVertices(ref proxy);
        for (int i = 0; i < vs.Length; i++) vs[i] = shape.Vertices[i];
        ProxyRadius(ref proxy) = shape.Radius;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_vertices")] private static extern ref Vertices PolygonVertices(PolygonShape s);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_normals")] private static extern ref Vertices PolygonNormals(PolygonShape s);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_density")] private static extern ref float ShapeDensity(Shape s);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ComputeProperties")] private static extern void ComputeProperties(PolygonShape s);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")] private static extern ref AVec[] ProxyVertices(ref DistanceProxy p);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")] private static extern ref float ProxyRadius(ref DistanceProxy p);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_angularDamping")] private static extern ref float AngularDamping(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_bodyType")] private static extern ref BodyType BodyTypeField(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_inertia")] private static extern ref float InertiaField(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_linearDamping")] private static extern ref float LinearDamping(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_mass")] private static extern ref float MassField(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sleepingAllowed")] private static extern ref bool SleepingAllowed(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_awake")] private static extern ref bool AwakeField(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_fixedRotation")] private static extern ref bool FixedRotation(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_enabled")] private static extern ref bool EnabledField(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_angularVelocity")] private static extern ref float AngularVelocity(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_linearVelocity")] private static extern ref AVec LinearVelocity(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_force")] private static extern ref AVec Force(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invI")] private static extern ref float InvI(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invMass")] private static extern ref float InvMass(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sleepTime")] private static extern ref float SleepTime(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")] private static extern ref Sweep SweepField(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_torque")] private static extern ref float Torque(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_xf")] private static extern ref AXf Xf(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")] private static extern ref bool IslandFlag(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_lock")] private static extern ref int Lock(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_lockOrder")] private static extern ref int LockOrder(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "onCollisionEventHandler")] private static extern ref OnCollisionEventHandler? OnCollision(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "onSeparationEventHandler")] private static extern ref OnSeparationEventHandler? OnSeparation(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<IslandIndex>k__BackingField")] private static extern ref int IslandIndex(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<JointList>k__BackingField")] private static extern ref JointEdge? JointList(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<ContactList>k__BackingField")] private static extern ref ContactEdge? ContactList(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")] private static extern ref List<Fixture> FixtureList(FixtureCollection c);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_generationStamp")] private static extern ref int FixtureStamp(FixtureCollection c);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_isSensor")] private static extern ref bool IsSensor(Fixture f);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_friction")] private static extern ref float Friction(Fixture f);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_restitution")] private static extern ref float Restitution(Fixture f);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_collidesWith")] private static extern ref Category CollidesWith(Fixture f);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_collisionCategories")] private static extern ref Category CollisionCategories(Fixture f);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_collisionGroup")] private static extern ref short CollisionGroup(Fixture f);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_ProxyCount")] private static extern void SetProxyCount(Fixture f, int value);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Body")] private static extern void SetBody(Fixture f, Body? value);
}
