/*
 * Represents a rotation as a quaternion, built from an axis and angle or from Euler degrees. Euler
 * multiplies AngleAxis results together, and the product with a Vector3 turns that vector. Slerp
 * does the blending for Lerp and RotateTowards, which also uses Angle to size its step. Turning
 * vectors, Angle and Slerp expect unit length. The default value is all zeros, not identity,
 * though Normalize and Inverse map it to identity.
 */
namespace Plink.Platform;

/// <summary>
/// A rotation. Euler angles are in degrees and apply z first, then x, then y (about the
/// fixed axes), the convention of mainstream component engines; a 2D piece only uses z.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0, 0, 0, 1);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        // Without a direction there is nothing to turn about, so the result is no rotation.
        if (n.sqrMagnitude == 0f) return identity;
        // Quaternions store half the angle: 90 degrees about z gives z = sin 45° = 0.707 and w =
        // cos 45° = 0.707.
        float half = degrees * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        // Exact for the common 2D case so a z-only rotation round-trips cleanly.
        if (x == 0f && y == 0f)
        {
            float h = z * Mathf.Deg2Rad * 0.5f;
            return new Quaternion(0, 0, MathF.Sin(h), MathF.Cos(h));
        }
        // The rightmost factor acts on a vector first, so this turns about z, then x, then y.
        // Reordering the factors changes the convention.
        return AngleAxis(y, Vector3.up) * AngleAxis(x, Vector3.right) * AngleAxis(z, Vector3.forward);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        readonly get
        {
            // The matrix formulas below hold only for unit length.
            Quaternion q = Normalize(this);
            // With only z and w set, twice their Atan2 is the whole angle, whichever sign the
            // quaternion has: (0.707, 0.707) gives 90, and (-0.707, -0.707) gives -270, which
            // wraps to 90.
            if (q.x == 0f && q.y == 0f)
                return new Vector3(0, 0, Wrap360(2f * MathF.Atan2(q.z, q.w) * Mathf.Rad2Deg));
            // Rotation matrix entries of q (row-major), read for the Y * X * Z order.
            float m12 = 2f * (q.y * q.z - q.w * q.x);
            // In this order m12 equals -sin(x). Rounding can push it slightly past 1, where Asin
            // would return NaN.
            float sx = Mathf.Clamp(-m12, -1f, 1f);
            float ex = MathF.Asin(sx);
            float ey, ez;
            if (MathF.Abs(sx) < 0.9999f)
            {
                // These entries are sin y and cos y, then sin z and cos z, each multiplied by cos
                // x. As cos x is positive here, it cancels inside Atan2.
                float m02 = 2f * (q.x * q.z + q.w * q.y);
                float m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
                float m10 = 2f * (q.x * q.y + q.w * q.z);
                float m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
                ey = MathF.Atan2(m02, m22);
                ez = MathF.Atan2(m10, m11);
            }
            else
            {
                float m01 = 2f * (q.x * q.y - q.w * q.z);
                float m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
                ey = MathF.Atan2(-m01 * MathF.Sign(sx), m00);
                ez = 0f;
            }
            return new Vector3(Wrap360(ex * Mathf.Rad2Deg), Wrap360(ey * Mathf.Rad2Deg), Wrap360(ez * Mathf.Rad2Deg));
        }
        set => this = Euler(value);
    }

    private static float Wrap360(float d)
    {
        // The remainder keeps its sign, so -450 becomes -90 and then 270. A tiny negative plus 360
        // can round to exactly 360, which the last test turns into 0.
        d %= 360f;
        if (d < 0f) d += 360f;
        if (d >= 360f) d -= 360f;
        return d;
    }

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing by the squared length gives a true inverse for lengths other than 1 too; at
        // unit length only the signs of x, y and z change.
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n == 0f) return identity;
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        return m < 1e-12f ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public readonly Quaternion normalized => Normalize(this);

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negation are the same rotation, so the sign is dropped. The cap
        // keeps rounding from taking Acos out of its domain.
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        // Unit rotations closer than about 0.16 degrees report exactly 0, the value RotateTowards
        // tests for.
        return d > 1f - 1e-6f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        float cos = Dot(a, b);
        // A negative dot means the long way round; negating b keeps its rotation and picks the
        // shorter arc.
        if (cos < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); cos = -cos; }
        // Nearly equal rotations make the sine below close to zero, so a straight blend,
        // normalised afterwards, replaces the division.
        if (cos > 0.9995f)
            return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
        float theta = MathF.Acos(cos);
        float s = MathF.Sin(theta);
        // The weights run from (1, 0) at t = 0 to (0, 1) at t = 1. Halfway along a theta of 90°
        // both are 0.707, which keeps unit length.
        float wa = MathF.Sin((1 - t) * theta) / s, wb = MathF.Sin(t * theta) / s;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Slerp(a, b, t);

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // The zero test avoids a division by zero. A limit of 30 on a gap of 90 gives t = 1/3; a
        // limit beyond the gap lands on the target, and a negative one stays at the start.
        return angle == 0f ? to : Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // Expands the rotation matrix directly, which costs less than two quaternion products.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// Tolerates rounding between unit quaternions, whereas Equals, which pairs with the hash code,
    /// compares components exactly.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.####}, {y:0.####}, {z:0.####}, {w:0.####})");
}
