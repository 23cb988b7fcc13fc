/*
 * Keeps only a corner and a size and computes far edges and centre on each read, so changing x or
 * y moves the whole box.
 */
namespace Plink.Platform;

/// <summary>An axis-aligned rectangle: the lower-left corner and the size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    /// <summary>
    /// Nothing is checked: a width of -10 at x 0 gives xMax -10, and Contains then accepts no
    /// point.
    /// </summary>
    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly Vector2 size => new(width, height);

    /// <summary>Edges count as inside.</summary>
    public readonly bool Contains(Vector2 p) => p.x >= x && p.x <= x + width && p.y >= y && p.y <= y + height;

    /// <summary>
    /// Exact, without tolerance; float.Equals also matches NaN with NaN, so a rectangle always
    /// equals itself.
    /// </summary>
    public readonly bool Equals(Rect o) => x.Equals(o.x) && y.Equals(o.y) && width.Equals(o.width) && height.Equals(o.height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <summary>
    /// Rounds to three decimals, so unequal rectangles can print alike.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"(x {x:0.###}, y {y:0.###}, w {width:0.###}, h {height:0.###})");
}
