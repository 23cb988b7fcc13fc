using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Plink.Platform;

/// <summary>How a body moves, for a debug view's colours.</summary>
public enum BodyMotion : byte
{
    Static,
    Kinematic,
    /// <summary>Dynamic and awake.</summary>
    Dynamic,
    /// <summary>Dynamic, asleep.</summary>
    Sleeping,
}

/// <summary>A collider the physics holds, with how its body moves.</summary>
public readonly record struct ColliderView(Collider2D collider, BodyMotion motion);

/// <summary>One contact point of a touching solid pair; the normal points from the first body to the second.</summary>
public readonly record struct ContactView(Vector2 point, Vector2 normal);

/// <summary>A joint's two anchors in world units.</summary>
public readonly record struct JointView(Vector2 anchorA, Vector2 anchorB);

/// <summary>
/// Read-only views of the running engine's physics, for a host's debug drawing (the window's F3
/// view). Each call fills the caller's list (cleared first), so a view redrawn every frame
/// allocates nothing once its lists have grown. Returns false when no engine or physics runs.
/// Call between frames, never from a physics report.
/// </summary>
public static class PhysicsView
{
    /// <summary>The live, active colliders of every enabled body, body by body.</summary>
    public static bool Colliders(List<ColliderView> into)
    {
        if (Running(into) is not PhysicsWorld physics) return false;
        BodyCollection bodies = physics.world.BodyList;
        for (int i = 0; i < bodies.Count; i++)
        {
            Body body = bodies[i];
            if (body.Tag is not BodyLink link || !body.Enabled) continue;
            BodyMotion motion = body.BodyType switch
            {
                BodyType.Static => BodyMotion.Static,
                BodyType.Kinematic => BodyMotion.Kinematic,
                _ => body.Awake ? BodyMotion.Dynamic : BodyMotion.Sleeping,
            };
            List<Collider2D> colliders = link.colliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                Collider2D col = colliders[c];
                if (col.IsAlive && col.isActiveAndEnabled) into.Add(new ColliderView(col, motion));
            }
        }
        return true;
    }

    /// <summary>The contact points of touching solid pairs (triggers have none).</summary>
    public static bool Contacts(List<ContactView> into)
    {
        if (Running(into) is not PhysicsWorld physics) return false;
        ContactListHead head = physics.world.ContactList;
        for (Contact c = head.Next; c != null && !ReferenceEquals(c, head); c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
            int n = c.Manifold.PointCount;
            if (n == 0) continue;
            c.GetWorldManifold(out nkast.Aether.Physics2D.Common.Vector2 normal, out FixedArray2<nkast.Aether.Physics2D.Common.Vector2> points);
            for (int i = 0; i < n; i++)
                into.Add(new ContactView(new Vector2(points[i].X, points[i].Y), new Vector2(normal.X, normal.Y)));
        }
        return true;
    }

    /// <summary>The anchors of every enabled joint.</summary>
    public static bool Joints(List<JointView> into)
    {
        if (Running(into) is not PhysicsWorld physics) return false;
        JointCollection joints = physics.world.JointList;
        for (int i = 0; i < joints.Count; i++)
        {
            Joint j = joints[i];
            if (!j.Enabled) continue;
            into.Add(new JointView(new Vector2(j.WorldAnchorA.X, j.WorldAnchorA.Y), new Vector2(j.WorldAnchorB.X, j.WorldAnchorB.Y)));
        }
        return true;
    }

    private static PhysicsWorld? Running<T>(List<T> into)
    {
        into.Clear();
        return Engine.Current?.FindSystem<PhysicsWorld>();
    }
}
