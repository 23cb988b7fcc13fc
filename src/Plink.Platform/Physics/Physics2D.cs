namespace Plink.Platform;

/// <summary>A ray's first hit; false when nothing was hit.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    public float fraction;

    public readonly Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}

/// <summary>Settings and queries of the running engine's 2D physics. Settings start at their defaults with each engine.</summary>
public static class Physics2D
{
    private static PhysicsWorld W => PhysicsWorld.Get();

    /// <summary>World units per second squared; (0, -9.81) by default.</summary>
    public static Vector2 gravity
    {
        get => W.gravity;
        set { if (float.IsFinite(value.x) && float.IsFinite(value.y)) W.gravity = value; }
    }

    public static int velocityIterations
    {
        get => W.velocityIterations;
        set => W.velocityIterations = Math.Clamp(value, 1, 100);
    }

    public static int positionIterations
    {
        get => W.positionIterations;
        set => W.positionIterations = Math.Clamp(value, 0, 100);
    }

    /// <summary>Whether point queries and rays see triggers (they do by default).</summary>
    public static bool queriesHitTriggers
    {
        get => W.queriesHitTriggers;
        set => W.queriesHitTriggers = value;
    }

    /// <summary>The topmost collider at the point (nearest the camera, then the one drawn last), or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point) => W.TopmostAt(point, listenersOnly: false);

    /// <summary>Every collider at the point, topmost first.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point)
    {
        var list = new List<Collider2D>();
        W.AllAt(point, list);
        return list.ToArray();
    }

    /// <summary>Fills the list with the colliders at the point, topmost first; returns their number.</summary>
    public static int OverlapPoint(Vector2 point, List<Collider2D> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        W.AllAt(point, results);
        return results.Count;
    }

    /// <summary>The first collider along the ray within <paramref name="distance"/>.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity) =>
        W.Raycast(origin, direction, distance);
}
