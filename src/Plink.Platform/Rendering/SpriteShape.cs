namespace Plink.Platform;

/// <summary>The flat shapes a sprite can be drawn as without a picture file.</summary>
public enum ShapeKind
{
    /// <summary>Fills the whole sprite rectangle.</summary>
    Rectangle,
    /// <summary>A rectangle with round corners of <see cref="SpriteShape.cornerRadius"/>.</summary>
    RoundedRectangle,
    /// <summary>The ellipse inscribed in the sprite rectangle (a circle when square).</summary>
    Ellipse,
    /// <summary>An ellipse outline <see cref="SpriteShape.thickness"/> thick.</summary>
    Ring,
    /// <summary>An isosceles triangle standing on the bottom edge, apex at the top middle.</summary>
    Triangle,
}

/// <summary>
/// A procedural picture: a flat shape with a colour, described as a signed distance so the host
/// can rasterise it once with smooth, anti-aliased edges at whatever pixel size the sprite has.
/// </summary>
[Serializable]
public sealed class SpriteShape
{
    public ShapeKind kind = ShapeKind.RoundedRectangle;

    /// <summary>The fill colour; the renderer's colour multiplies it.</summary>
    public Color color = Color.white;

    /// <summary>Corner radius as a fraction of the short side (0 to 0.5).</summary>
    public float cornerRadius = 0.25f;

    /// <summary>Ring thickness as a fraction of the short half-side (0 to 1).</summary>
    public float thickness = 0.25f;

    /// <summary>
    /// Pixels a host leaves clear round the shape, outside the sprite's own rectangle, so the soft
    /// edge is not cut by the texture border: the picture is this much larger on every side.
    /// </summary>
    public const int Padding = 1;

    /// <summary>
    /// Signed distance in pixels from the centre of pixel (px, py) of a w × h picture to the
    /// shape's edge: negative inside. y runs down, as in the picture's rows. The shape fills the
    /// picture less <paramref name="margin"/> pixels on every side.
    /// </summary>
    public float SignedDistance(float px, float py, int w, int h, float margin = 0f)
    {
        float hx = MathF.Max(w * 0.5f - margin, 0.5f), hy = MathF.Max(h * 0.5f - margin, 0.5f);
        float x = px + 0.5f - w * 0.5f, y = py + 0.5f - h * 0.5f;
        switch (kind)
        {
            case ShapeKind.Rectangle:
                return Box(x, y, hx, hy, 0f);
            case ShapeKind.RoundedRectangle:
                return Box(x, y, hx, hy, Math.Clamp(cornerRadius, 0f, 0.5f) * 2f * MathF.Min(hx, hy));
            case ShapeKind.Ellipse:
                return Ellipse(x, y, hx, hy);
            case ShapeKind.Ring:
            {
                float t = Math.Clamp(thickness, 0.01f, 1f) * MathF.Min(hx, hy);
                float half = t * 0.5f;
                // Distance to the ellipse midway through the band, minus half the band.
                return MathF.Abs(Ellipse(x, y, hx - half, hy - half)) - half;
            }
            case ShapeKind.Triangle:
                return Triangle(x, y, hx, hy);
            default:
                return Box(x, y, hx, hy, 0f);
        }
    }

    /// <summary>How much of pixel (px, py) the shape covers, 0 to 1, with a one-pixel soft edge.</summary>
    public float Coverage(float px, float py, int w, int h, float margin = 0f) => Math.Clamp(0.5f - SignedDistance(px, py, w, h, margin), 0f, 1f);

    /// <summary>A key equal for shapes that rasterise to the same picture at the same size.</summary>
    public string CacheKey(int w, int h) =>
        FormattableString.Invariant($"{kind}:{w}x{h}:{cornerRadius:0.####}:{thickness:0.####}:{color.r:0.###},{color.g:0.###},{color.b:0.###},{color.a:0.###}");

    private static float Box(float x, float y, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x) - hx + r, qy = MathF.Abs(y) - hy + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    // Exact for circles; for ellipses the scaled-space distance divided by its gradient, which is
    // what a one-pixel edge needs.
    private static float Ellipse(float x, float y, float hx, float hy)
    {
        float nx = x / hx, ny = y / hy;
        float k = MathF.Sqrt(nx * nx + ny * ny);
        if (k < 1e-6f) return -MathF.Min(hx, hy);
        float gx = nx / hx, gy = ny / hy;
        float g = MathF.Sqrt(gx * gx + gy * gy) / k;
        return (k - 1f) / MathF.Max(g, 1e-6f);
    }

    private static float Triangle(float x, float y, float hx, float hy)
    {
        // Apex (0, -hy), base corners (±hx, hy) with y down; max of the three edge half-plane distances.
        float baseD = y - hy;
        float len = MathF.Sqrt(4f * hy * hy + hx * hx);
        float nx = 2f * hy / len, ny = -hx / len;
        float side = nx * MathF.Abs(x) + ny * (y + hy);
        return MathF.Max(baseD, side);
    }
}
