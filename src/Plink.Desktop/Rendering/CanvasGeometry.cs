using Microsoft.Xna.Framework;
using Plink.Platform;
using Camera = Plink.Platform.Camera;
using PVector2 = Plink.Platform.Vector2;
using PVector3 = Plink.Platform.Vector3;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Plink.Desktop.Rendering;

/// <summary>
/// A widget's box as it lands on the screen: the lower-left corner and the two edges from it,
/// in back-buffer pixels (y down). A point of the box is given as (u, v) from 0 to 1, v up.
/// Boxes come through the canvas's own screen mapping, the one the pointer's hit test uses, so
/// a press lands on what is drawn under it.
/// </summary>
internal readonly record struct ScreenBox(XVector2 origin, XVector2 across, XVector2 up)
{
    public XVector2 At(float u, float v) => origin + across * u + up * v;

    public XVector2 At(XVector2 uv) => At(uv.X, uv.Y);

    /// <summary>The (u, v) of a screen point; the box's edges are independent unless it is flat.</summary>
    public XVector2 UvOf(XVector2 p)
    {
        float det = across.X * up.Y - across.Y * up.X;
        if (MathF.Abs(det) < 1e-9f) return XVector2.Zero;
        XVector2 d = p - origin;
        return new XVector2((d.X * up.Y - d.Y * up.X) / det, (across.X * d.Y - across.Y * d.X) / det);
    }

    /// <summary>The part of the box from (u0, v0) to (u1, v1).</summary>
    public ScreenBox Part(float u0, float v0, float u1, float v1) => new(At(u0, v0), across * (u1 - u0), up * (v1 - v0));

    /// <summary>
    /// Whether the box, grown by <paramref name="growX"/> and <paramref name="growY"/> along its
    /// own edges on every side, lies wholly outside the rectangle (its bounding box does not meet it).
    /// </summary>
    public bool Misses(Rectangle clip, float growX = 0f, float growY = 0f)
    {
        XVector2 gx = Grow(across, growX), gy = Grow(up, growY);
        XVector2 a = origin - gx - gy, b = origin + across + gx - gy, c = origin + up - gx + gy, d = origin + across + up + gx + gy;
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return maxX < clip.Left || minX > clip.Right || maxY < clip.Top || minY > clip.Bottom;
    }

    private static XVector2 Grow(XVector2 edge, float by)
    {
        float len = edge.Length();
        return len > 1e-6f && by > 0f ? edge * (by / len) : XVector2.Zero;
    }

    /// <summary>Zero when the box has no area on screen.</summary>
    public float Area => MathF.Abs(across.X * up.Y - across.Y * up.X);
}

/// <summary>The shapes of canvas drawing, free of the graphics device so tests can check them.</summary>
internal static class CanvasGeometry
{
    /// <summary>A widget's box on screen, through its root canvas (and the camera for a world-space one).</summary>
    public static ScreenBox BoxOf(RectTransform rt, Canvas root, Camera? camera)
    {
        Span<PVector3> c = stackalloc PVector3[4];
        rt.GetWorldCorners(c);
        XVector2 p0 = ToScreen(root, c[0], camera), p1 = ToScreen(root, c[1], camera), p3 = ToScreen(root, c[3], camera);
        return new ScreenBox(p0, p3 - p0, p1 - p0);
    }

    public static XVector2 ToScreen(Canvas root, PVector3 point, Camera? camera)
    {
        // The root is known here: a world-space one goes straight through the camera (as
        // TransformPointToScreen does, without looking for the root again for every point).
        if (camera != null && root.renderMode == RenderMode.WorldSpace)
        {
            PVector3 w = camera.WorldToScreenPoint(point);
            return new XVector2(w.x, w.y);
        }
        PVector2 s = root.TransformPointToScreen(point, camera);
        return new XVector2(s.x, s.y);
    }

    /// <summary>Screen pixels per unit of the widget's own space, measured along its up axis (for text sizes).</summary>
    public static float PixelsPerUnit(Transform t, Canvas root, Camera? camera)
    {
        XVector2 a = ToScreen(root, t.TransformPoint(PVector3.zero), camera);
        XVector2 b = ToScreen(root, t.TransformPoint(new PVector3(0f, 1f, 0f)), camera);
        return (b - a).Length();
    }

    /// <summary>
    /// With "preserve aspect", the part of the box the sprite fills: the largest rectangle of the
    /// sprite's shape, centred. The whole box otherwise.
    /// </summary>
    public static ScreenBox FitAspect(ScreenBox box, float spriteAspect)
    {
        float w = box.across.Length(), h = box.up.Length();
        if (!(spriteAspect > 0f) || w <= 0f || h <= 0f) return box;
        float boxAspect = w / h;
        if (boxAspect > spriteAspect)
        {
            float f = spriteAspect / boxAspect;
            return box.Part(0.5f - f * 0.5f, 0f, 0.5f + f * 0.5f, 1f);
        }
        float g = boxAspect / spriteAspect;
        return box.Part(0f, 0.5f - g * 0.5f, 1f, 0.5f + g * 0.5f);
    }

    /// <summary>Most points a fill polygon has: a centre, a start, five corners at most, an end.</summary>
    public const int MaxFillPoints = 8;

    /// <summary>
    /// The shown part of an image as a polygon in box (u, v), to be drawn as a fan from its first
    /// point. For a radial fill that point is the centre, the next the start edge's end and the
    /// last the end edge's end; <paramref name="radial"/> says so, so the two cut edges can be
    /// softened. Returns the number of points (0: nothing shows).
    /// </summary>
    public static int FillPolygon(Image image, Span<XVector2> into, out bool radial, out bool softStart)
    {
        radial = false;
        softStart = false;
        float f = image.type == Image.Type.Filled ? image.fillAmount : 1f;
        if (f <= 0f) return 0;
        if (f >= 1f) return FullBox(into);
        switch (image.fillMethod)
        {
            case Image.FillMethod.Horizontal:
            {
                bool fromRight = image.fillOrigin == (int)Image.OriginHorizontal.Right;
                return Quad(into, fromRight ? 1f - f : 0f, 0f, fromRight ? 1f : f, 1f);
            }
            case Image.FillMethod.Vertical:
            {
                bool fromTop = image.fillOrigin == (int)Image.OriginVertical.Top;
                return Quad(into, 0f, fromTop ? 1f - f : 0f, 1f, fromTop ? 1f : f);
            }
        }
        radial = true;
        RadialSetup(image, out XVector2 centre, out float start, out float sweep);
        // The start edge of a quarter or half fill lies on the image's own border: nothing to soften there.
        softStart = image.fillMethod == Image.FillMethod.Radial360;
        float dir = image.fillClockwise ? -1f : 1f;
        float end = start + dir * sweep * f;

        int n = 0;
        into[n++] = centre;
        into[n++] = OnBorder(centre, start);
        // Corners passed on the way, in the order the sweep meets them.
        Span<float> corners = stackalloc float[4];
        ReadOnlySpan<XVector2> cornerPoints = Corners;
        for (int i = 0; i < 4; i++)
        {
            XVector2 d = cornerPoints[i] - centre;
            corners[i] = d.LengthSquared() < 1e-12f ? float.NaN : MathF.Atan2(d.Y, d.X);
        }
        float travelled = sweep * f;
        // Walk the corners in sweep order by their angular distance from the start.
        Span<float> dist = stackalloc float[4];
        for (int i = 0; i < 4; i++)
            dist[i] = float.IsNaN(corners[i]) ? float.NaN : Wrap((corners[i] - start) * dir);
        for (int k = 0; k < 4; k++)
        {
            int best = -1;
            for (int i = 0; i < 4; i++)
                if (!float.IsNaN(dist[i]) && (best < 0 || dist[i] < dist[best])) best = i;
            if (best < 0) break;
            float d = dist[best];
            dist[best] = float.NaN;
            if (d > 1e-5f && d < travelled - 1e-5f) into[n++] = cornerPoints[best];
        }
        into[n++] = OnBorder(centre, end);
        return n;
    }

    private static readonly XVector2[] Corners = [new(1f, 1f), new(0f, 1f), new(0f, 0f), new(1f, 0f)];

    private static int FullBox(Span<XVector2> into) => Quad(into, 0f, 0f, 1f, 1f);

    private static int Quad(Span<XVector2> into, float u0, float v0, float u1, float v1)
    {
        into[0] = new XVector2(u0, v0);
        into[1] = new XVector2(u1, v0);
        into[2] = new XVector2(u1, v1);
        into[3] = new XVector2(u0, v1);
        return 4;
    }

    /// <summary>Where the fan turns about, the angle it starts at (radians, counter-clockwise from +u) and how far a full fill goes.</summary>
    private static void RadialSetup(Image image, out XVector2 centre, out float start, out float sweep)
    {
        const float Pi = MathF.PI;
        bool cw = image.fillClockwise;
        switch (image.fillMethod)
        {
            case Image.FillMethod.Radial90:
            {
                // Origins: bottom left, top left, top right, bottom right; the fan sweeps between the corner's two edges.
                int o = ((image.fillOrigin % 4) + 4) % 4;
                centre = o switch { 0 => new(0f, 0f), 1 => new(0f, 1f), 2 => new(1f, 1f), _ => new(1f, 0f) };
                float a = o switch { 0 => 0f, 1 => -Pi / 2f, 2 => Pi, _ => Pi / 2f }; // the counter-clockwise edge's start
                start = cw ? a + Pi / 2f : a;
                sweep = Pi / 2f;
                return;
            }
            case Image.FillMethod.Radial180:
            {
                // Origins: bottom, left, top, right; the fan turns about that edge's middle.
                int o = ((image.fillOrigin % 4) + 4) % 4;
                centre = o switch { 0 => new(0.5f, 0f), 1 => new(0f, 0.5f), 2 => new(0.5f, 1f), _ => new(1f, 0.5f) };
                float a = o switch { 0 => 0f, 1 => -Pi / 2f, 2 => Pi, _ => Pi / 2f };
                start = cw ? a + Pi : a;
                sweep = Pi;
                return;
            }
            default:
            {
                centre = new XVector2(0.5f, 0.5f);
                int o = ((image.fillOrigin % 4) + 4) % 4;
                start = o switch { 0 => -Pi / 2f, 1 => 0f, 2 => Pi / 2f, _ => Pi };
                sweep = 2f * Pi;
                return;
            }
        }
    }

    private static float Wrap(float a)
    {
        float t = a % (2f * MathF.PI);
        return t < 0f ? t + 2f * MathF.PI : t;
    }

    /// <summary>Where a ray from <paramref name="c"/> (inside the unit box) at angle <paramref name="a"/> leaves it.</summary>
    private static XVector2 OnBorder(XVector2 c, float a)
    {
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float t = float.PositiveInfinity;
        if (dx > 1e-7f) t = MathF.Min(t, (1f - c.X) / dx);
        else if (dx < -1e-7f) t = MathF.Min(t, -c.X / dx);
        if (dy > 1e-7f) t = MathF.Min(t, (1f - c.Y) / dy);
        else if (dy < -1e-7f) t = MathF.Min(t, -c.Y / dy);
        if (float.IsInfinity(t)) t = 0f;
        return new XVector2(Math.Clamp(c.X + dx * t, 0f, 1f), Math.Clamp(c.Y + dy * t, 0f, 1f));
    }
}

/// <summary>
/// A canvas's view as the draw walk asks it about runs of many children (a strip's markers): a box
/// of the parent's plane misses when its corners' screen box misses the view. That box holds every
/// image of the run only when the parent turns about z alone and scales x and y alike, and the
/// canvas reaches the screen without a turn out of the plane; otherwise the answer is no.
/// </summary>
internal sealed class CanvasView : IWidgetView
{
    // Pixels of slack, so rounding in the two ways of mapping never passes by an image its own test would draw.
    private const float Slack = 2f;

    private Canvas? _root;
    private Camera? _camera;
    private Rectangle _clip;
    private bool _flat;

    public void Begin(Canvas root, Camera? camera, Rectangle clip)
    {
        _root = root;
        _camera = camera;
        _clip = clip;
        _space = null;
        bool world = root.renderMode == RenderMode.WorldSpace;
        _flat = world ? camera != null && InPlane(camera.transform.rotation) : InPlane(root.transform.rotation);
    }

    public void End()
    {
        _root = null;
        _camera = null;
        _space = null;
    }

    private static bool InPlane(Plink.Platform.Quaternion q) => MathF.Abs(q.x) <= 1e-6f && MathF.Abs(q.y) <= 1e-6f;

    // The parent asked about last and how its plane lands on the screen (an affine map: where its
    // origin goes and where its unit x and y steps go), kept for the rest of the canvas's walk, in
    // which nothing moves.
    private Transform? _space;
    private bool _spaceFlat;
    private XVector2 _o, _ex, _ey;

    private int _tests;

    /// <summary>How many boxes were asked about since the last call.</summary>
    public int TakeTests()
    {
        int n = _tests;
        _tests = 0;
        return n;
    }

    public bool Misses(Transform space, Rect box)
    {
        _tests++;
        if (!_flat || _root == null) return false;
        if (!ReferenceEquals(space, _space)) Map(space);
        if (!_spaceFlat) return false;
        XVector2 a = _o + _ex * box.xMin + _ey * box.yMin, b = _o + _ex * box.xMin + _ey * box.yMax;
        XVector2 c = _o + _ex * box.xMax + _ey * box.yMax, d = _o + _ex * box.xMax + _ey * box.yMin;
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return maxX < _clip.Left - Slack || minX > _clip.Right + Slack || maxY < _clip.Top - Slack || minY > _clip.Bottom + Slack;
    }

    private void Map(Transform space)
    {
        _space = space;
        PVector3 s = space.lossyScale;
        _spaceFlat = InPlane(space.rotation) && MathF.Abs(s.x - s.y) <= 1e-5f * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        if (!_spaceFlat) return;
        _o = ToScreen(space, 0f, 0f);
        _ex = ToScreen(space, 1f, 0f) - _o;
        _ey = ToScreen(space, 0f, 1f) - _o;
        if (!float.IsFinite(_o.X + _o.Y + _ex.X + _ex.Y + _ey.X + _ey.Y)) _spaceFlat = false;
    }

    private XVector2 ToScreen(Transform space, float x, float y) =>
        CanvasGeometry.ToScreen(_root!, space.TransformPoint(new PVector3(x, y, 0f)), _camera);
}
