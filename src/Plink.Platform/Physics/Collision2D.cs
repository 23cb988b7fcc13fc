namespace Plink.Platform;

/// <summary>One point of a solid contact: where it is and the surface normal, pointing toward the receiving collider.</summary>
public readonly struct ContactPoint2D
{
    public ContactPoint2D(Vector2 point, Vector2 normal, Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity)
    {
        this.point = point;
        this.normal = normal;
        this.collider = collider;
        this.otherCollider = otherCollider;
        this.relativeVelocity = relativeVelocity;
    }

    public Vector2 point { get; }
    public Vector2 normal { get; }
    /// <summary>The other collider.</summary>
    public Collider2D collider { get; }
    /// <summary>The receiving collider.</summary>
    public Collider2D otherCollider { get; }
    public Vector2 relativeVelocity { get; }
}

/// <summary>
/// What a solid contact report carries, seen from the receiving side. The engine reuses one
/// instance per side for every report: read it inside the handler, keep copies of what you need.
/// </summary>
public sealed class Collision2D
{
    private int _count;
    private Vector2 _p0, _p1, _normal;

    /// <summary>The other collider.</summary>
    public Collider2D collider { get; internal set; } = null!;

    /// <summary>The receiving collider.</summary>
    public Collider2D otherCollider { get; internal set; } = null!;

    /// <summary>The other collider's rigid body; null for a collider without one.</summary>
    public Rigidbody2D? rigidbody { get; internal set; }

    /// <summary>The receiving collider's rigid body, if any.</summary>
    public Rigidbody2D? otherRigidbody { get; internal set; }

    /// <summary>The other collider's object.</summary>
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;

    /// <summary>The other body's velocity minus the receiving body's, at the moment of contact.</summary>
    public Vector2 relativeVelocity { get; internal set; }

    /// <summary>Contact points (none in an exit report).</summary>
    public int contactCount => _count;

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"the contact has {_count} point(s)");
        return new ContactPoint2D(index == 0 ? _p0 : _p1, _normal, collider, otherCollider, relativeVelocity);
    }

    /// <summary>A new array of the contact points (use <see cref="GetContact"/> in per-frame code).</summary>
    public ContactPoint2D[] contacts
    {
        get
        {
            var list = new ContactPoint2D[_count];
            for (int i = 0; i < _count; i++) list[i] = GetContact(i);
            return list;
        }
    }

    internal void SetContacts(int count, Vector2 p0, Vector2 p1, Vector2 normal)
    {
        _count = count;
        _p0 = p0;
        _p1 = p1;
        _normal = normal;
    }
}
