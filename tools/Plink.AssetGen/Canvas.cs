namespace Plink.AssetGen;

/// <summary>A colour with straight (not premultiplied) alpha, components 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(string hex, float a = 1f)
    {
        hex = hex.TrimStart('#');
        return new(Convert.ToInt32(hex[..2], 16) / 255f, Convert.ToInt32(hex[2..4], 16) / 255f, Convert.ToInt32(hex[4..6], 16) / 255f, a);
    }

    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);

    public Rgba WithA(float a) => this with { A = a };

    /// <summary>Towards white (t &gt; 0) or black (t &lt; 0).</summary>
    public Rgba Shade(float t) => t >= 0
        ? new(R + (1 - R) * t, G + (1 - G) * t, B + (1 - B) * t, A)
        : new(R * (1 + t), G * (1 + t), B * (1 + t), A);

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>
/// An RGBA picture in premultiplied floats. Shapes are painted from signed distance functions
/// (negative inside, in pixels), with an anti-aliased edge about 1.5 px wide.
/// </summary>
public sealed class Canvas
{
    public const float Edge = 1.5f;

    public readonly int W, H;
    private readonly float[] _p; // premultiplied r, g, b, a

    public Canvas(int w, int h)
    {
        W = w;
        H = h;
        _p = new float[w * h * 4];
    }

    public float CX => W / 2f;
    public float CY => H / 2f;

    /// <summary>Paints a shape. <paramref name="sdf"/> and <paramref name="colour"/> take pixel-centre coordinates.</summary>
    public void Fill(Func<float, float, float> sdf, Func<float, float, Rgba> colour, float edge = Edge)
    {
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float cover = Math.Clamp(0.5f - sdf(px, py) / edge, 0f, 1f);
                if (cover <= 0) continue;
                Blend(x, y, colour(px, py), cover);
            }
        }
    }

    public void Fill(Func<float, float, float> sdf, Rgba colour, float edge = Edge) => Fill(sdf, (_, _) => colour, edge);

    /// <summary>Paints every pixel (gradients, backgrounds).</summary>
    public void Wash(Func<float, float, Rgba> colour)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                Blend(x, y, colour(x + 0.5f, y + 0.5f), 1f);
    }

    private void Blend(int x, int y, Rgba c, float cover)
    {
        int i = (y * W + x) * 4;
        float a = c.A * cover;
        float k = 1 - a;
        _p[i] = c.R * a + _p[i] * k;
        _p[i + 1] = c.G * a + _p[i + 1] * k;
        _p[i + 2] = c.B * a + _p[i + 2] * k;
        _p[i + 3] = a + _p[i + 3] * k;
    }

    /// <summary>Keeps only what lies inside <paramref name="sdf"/> (cuts holes, clips patterns to a body).</summary>
    public void Mask(Func<float, float, float> sdf, float edge = Edge)
    {
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                float keep = Math.Clamp(0.5f - sdf(x + 0.5f, y + 0.5f) / edge, 0f, 1f);
                int i = (y * W + x) * 4;
                for (int c = 0; c < 4; c++) _p[i + c] *= keep;
            }
        }
    }

    /// <summary>
    /// Puts a soft shadow of the current picture under it: the silhouette moved down by
    /// <paramref name="offset"/> px, blurred, at <paramref name="alpha"/> black.
    /// </summary>
    public void DropShadow(float offset = 15f, float alpha = 0.25f, int blur = 4)
    {
        int dy = (int)MathF.Round(offset);
        var sh = new float[W * H];
        for (int y = 0; y < H; y++)
        {
            int sy = y - dy;
            if (sy < 0 || sy >= H) continue;
            for (int x = 0; x < W; x++) sh[y * W + x] = _p[(sy * W + x) * 4 + 3];
        }
        for (int pass = 0; pass < 3; pass++) BoxBlur(sh, blur);
        for (int i = 0; i < W * H; i++)
        {
            // The body goes over the shadow.
            float a = _p[i * 4 + 3];
            float s = sh[i] * alpha * (1 - a);
            _p[i * 4 + 3] = a + s;
        }
    }

    private void BoxBlur(float[] v, int r)
    {
        if (r <= 0) return;
        var tmp = new float[v.Length];
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                float sum = 0;
                for (int k = -r; k <= r; k++) sum += v[y * W + Math.Clamp(x + k, 0, W - 1)];
                tmp[y * W + x] = sum / (2 * r + 1);
            }
        }
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                float sum = 0;
                for (int k = -r; k <= r; k++) sum += tmp[Math.Clamp(y + k, 0, H - 1) * W + x];
                v[y * W + x] = sum / (2 * r + 1);
            }
        }
    }

    /// <summary>Straight-alpha RGBA bytes for the PNG writer.</summary>
    public byte[] ToRgba8()
    {
        var b = new byte[W * H * 4];
        for (int i = 0; i < W * H; i++)
        {
            float a = _p[i * 4 + 3];
            byte A = ToByte(a);
            if (A == 0) continue; // fully transparent pixels stay 0,0,0,0 so the file is stable
            for (int c = 0; c < 3; c++) b[i * 4 + c] = ToByte(_p[i * 4 + c] / a);
            b[i * 4 + 3] = A;
        }
        return b;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Signed distance functions in pixels (negative inside). y grows downwards.</summary>
public static class Sd
{
    public static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    public static float Circle(float px, float py, float cx, float cy, float r) => Len(px - cx, py - cy) - r;

    public static float Ring(float px, float py, float cx, float cy, float r, float halfWidth) =>
        MathF.Abs(Len(px - cx, py - cy) - r) - halfWidth;

    /// <summary>Rounded box of half size (hw, hh) and corner radius r, turned by <paramref name="angle"/> radians.</summary>
    public static float Box(float px, float py, float cx, float cy, float hw, float hh, float r, float angle = 0)
    {
        float x = px - cx, y = py - cy;
        if (angle != 0) (x, y) = Rot(x, y, -angle);
        float qx = MathF.Abs(x) - hw + r, qy = MathF.Abs(y) - hh + r;
        return Len(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>A capsule: the segment a-b thickened by r.</summary>
    public static float Segment(float px, float py, float ax, float ay, float bx, float by, float r)
    {
        float pax = px - ax, pay = py - ay, bax = bx - ax, bay = by - ay;
        float h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0, 1);
        return Len(pax - bax * h, pay - bay * h) - r;
    }

    /// <summary>
    /// Teardrop: a circle of radius r1 at (cx, cy) joined smoothly to a small circle r2 at distance h
    /// straight up (the tip).
    /// </summary>
    public static float Teardrop(float px, float py, float cx, float cy, float r1, float r2, float h)
    {
        float x = MathF.Abs(px - cx), y = cy - py; // y up
        float b = (r1 - r2) / h, a = MathF.Sqrt(1 - b * b);
        float k = -b * x + a * y;
        if (k < 0) return Len(x, y) - r1;
        if (k > a * h) return Len(x, y - h) - r2;
        return a * x + b * y - r1;
    }

    /// <summary>A lens (leaf) of length 2·hl and width 2·hw pointing along <paramref name="angle"/>.</summary>
    public static float Lens(float px, float py, float cx, float cy, float hl, float hw, float angle = 0)
    {
        var (x, y) = Rot(px - cx, py - cy, -angle);
        // Two circles through both tips whose overlap is hw thick on each side.
        float r = (hl * hl + hw * hw) / (2 * hw);
        float d = r - hw;
        return MathF.Max(Len(x, y - d) - r, Len(x, y + d) - r);
    }

    /// <summary>Ellipse (approximate distance, exact enough near the edge for anti-aliasing).</summary>
    public static float Ellipse(float px, float py, float cx, float cy, float rx, float ry)
    {
        float x = px - cx, y = py - cy;
        float k0 = Len(x / rx, y / ry), k1 = Len(x / (rx * rx), y / (ry * ry));
        return k1 == 0 ? -MathF.Min(rx, ry) : k0 * (k0 - 1) / k1;
    }

    /// <summary>Convex or concave polygon (points in order).</summary>
    public static float Polygon(float px, float py, ReadOnlySpan<(float X, float Y)> v)
    {
        float d = (px - v[0].X) * (px - v[0].X) + (py - v[0].Y) * (py - v[0].Y);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
            float wx = px - v[i].X, wy = py - v[i].Y;
            float h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
            float bx = wx - ex * h, by = wy - ey * h;
            d = MathF.Min(d, bx * bx + by * by);
            bool c1 = py >= v[i].Y, c2 = py < v[j].Y, c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// An arc of the circle (cx, cy, r), thickness 2·hw, from angle a0 to a1 (radians, counter-clockwise
    /// on screen, 0 pointing right), with round caps.
    /// </summary>
    public static float Arc(float px, float py, float cx, float cy, float r, float hw, float a0, float a1)
    {
        float x = px - cx, y = cy - py; // y up for angles
        float ang = MathF.Atan2(y, x);
        float span = Wrap(a1 - a0);
        if (Wrap(ang - a0) <= span) return MathF.Abs(Len(x, y) - r) - hw;
        float e0 = Len(x - r * MathF.Cos(a0), y - r * MathF.Sin(a0));
        float e1 = Len(x - r * MathF.Cos(a1), y - r * MathF.Sin(a1));
        return MathF.Min(e0, e1) - hw;
    }

    private static float Wrap(float a)
    {
        float t = MathF.Tau;
        a %= t;
        return a < 0 ? a + t : a;
    }

    public static (float X, float Y) Rot(float x, float y, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return (x * c - y * s, x * s + y * c);
    }

    public static float SmoothMin(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0, 1);
        return b + (a - b) * h - k * h * (1 - h);
    }

    public static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
