/*
 * Holds a pair of floats with the arithmetic, interpolation and angle helpers for 2D work, and
 * converts implicitly to and from Vector3. The static helpers return new values, while Normalize
 * overwrites the instance it is called on. Distance, MoveTowards and Reflect are built on the
 * operators below. Equality comes in two kinds: == accepts a tiny distance, whereas Equals and
 * GetHashCode go by the exact components, so hashed collections can separate values that == treats
 * as equal.
 */
namespace Plink.Platform;

/// <summary>A 2D vector in world units (x right, y up).</summary>
public partial struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public static Vector2 zero => new(0, 0);
    public static Vector2 one => new(1, 1);
    public static Vector2 up => new(0, 1);
    public static Vector2 down => new(0, -1);
    public static Vector2 left => new(-1, 0);
    public static Vector2 right => new(1, 0);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;

    /// <summary>
    /// Vectors of length 1e-5 or less give zero, which avoids dividing by nothing; (3, 4) has
    /// length 5 and gives (0.6, 0.8).
    /// </summary>
    public readonly Vector2 normalized
    {
        get
        {
            float m = magnitude;
            return m > 1e-5f ? new Vector2(x / m, y / m) : zero;
        }
    }

    public void Normalize() => this = normalized;

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathf.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }
    /// <summary>
    /// Without the clamp, t outside 0 to 1 extrapolates: from (0, 0) to (10, 0), t = 1.5 gives (15,
    /// 0).
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        Vector2 d = target - current;
        float m = d.magnitude;
        // Landing on target exactly prevents overshoot. The zero test still matters when maxDelta
        // is negative, since d / m would then be 0 / 0.
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }

    /// <summary>Unsigned angle between two vectors in degrees (0 to 180).</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine slightly past 1, where Acos returns NaN.
        float dot = Mathf.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Signed angle from <paramref name="from"/> to <paramref name="to"/> in degrees, counter-clockwise positive.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        // The 2D cross product is positive when to lies counter-clockwise: (1, 0) to (0, -1) gives
        // -1, so -90 degrees.
        float sign = MathF.Sign(from.x * to.y - from.y * to.x);
        // Parallel vectors have sign 0; using 1 instead keeps opposite vectors at 180.
        return Angle(from, to) * (sign == 0 ? 1 : sign);
    }

    /// <summary>
    /// The normal must have unit length: (1, -1) against (0, 1) gives (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 dir, Vector2 normal) => dir - 2f * Dot(dir, normal) * normal;
    public static Vector2 Perpendicular(Vector2 v) => new(-v.y, v.x);
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    public static Vector2 ClampMagnitude(Vector2 v, float max) => v.sqrMagnitude > max * max ? v.normalized * max : v;

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>Approximate equality, as component engines define it (squared distance under 1e-10).</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 9.99999944E-11f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);
    /// <summary>
    /// Drops z, so a round trip through Vector2 loses depth.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###})");
}
