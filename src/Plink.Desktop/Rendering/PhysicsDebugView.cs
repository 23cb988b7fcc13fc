/*
 * Turns the colliders, joints and contacts that PhysicsView reports into thin textured quads in
 * screen pixels, gathered in one MeshBatch. Draw runs the whole path: it stores the camera's
 * world-to-screen matrix, then lets the shape methods reduce each collider to calls of Line, which
 * cuts dashes and passes each solid piece to Segment. Local and Screen read the stored matrix, so
 * they are only meaningful after Draw has set it for the current camera. The dash phase is the
 * other shared state: reset per collider, then advanced by each dashed line.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Plink.Platform;
using Camera = Plink.Platform.Camera;
using Transform = Plink.Platform.Transform;
using PVector2 = Plink.Platform.Vector2;
using PVector3 = Plink.Platform.Vector3;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Plink.Desktop.Rendering;

/// <summary>
/// The physics debug view (F3): the outline of every collider the physics holds, drawn from the
/// collider's own shape through its transform (boxes, circles, polygons, edges), coloured by its
/// body (static, kinematic, dynamic, asleep), triggers dashed in amber; contact points of
/// touching pairs in red with their normals; distance joints as thin lines. Drawn over
/// everything, inside the view. Allocates nothing per frame.
/// </summary>
internal sealed class PhysicsDebugView : IDrawPass, IDisposable
{
    public static readonly XColor StaticColor = new(76, 175, 80);
    public static readonly XColor KinematicColor = new(171, 71, 188);
    public static readonly XColor DynamicColor = new(33, 150, 243);
    public static readonly XColor SleepingColor = new(120, 144, 156);
    public static readonly XColor TriggerColor = new(255, 179, 0);
    public static readonly XColor ContactColor = new(255, 23, 68);
    public static readonly XColor JointColor = new(0, 188, 212);

    private const float LineWidth = 2.5f, Dash = 7f, Gap = 5f;

    private readonly MeshBatch _mesh;
    private Matrix _toScreen;
    /// <summary>
    /// Pixels already run through the current dash and gap, kept at 0 or more and below 12 (Dash +
    /// Gap). Solid lines neither read nor change it.
    /// </summary>
    private float _dashPhase;
    private readonly List<ColliderView> _colliders = new(256);
    private readonly List<JointView> _joints = new(8);
    private readonly List<ContactView> _contacts = new(64);

    public PhysicsDebugView(GraphicsDevice device) => _mesh = new MeshBatch(device);

    public bool visible { get; set; }

    public int order => 100;

    public void Draw(DrawContext ctx)
    {
        // The query comes last, so a hidden view asks the physics nothing. Past this line the
        // camera is known to be present, which the circle code relies on when it uses ctx.camera
        // without a check.
        if (!visible || ctx.camera is not Camera cam || !PhysicsView.Colliders(_colliders)) return;
        _mesh.Reset();
        // Set before the first triangle is gathered, because the mesh may flush itself midway, on
        // a change of picture or a full array, and each flush is clipped by this rectangle.
        ctx.device.ScissorRectangle = ctx.view;
        _toScreen = ViewMath.WorldToScreen(cam);

        _mesh.Use(ctx.device, ctx.textures.stripEdge);
        foreach (ColliderView v in _colliders)
        {
            Collider2D col = v.collider;
            DrawCollider(ctx, col, col.isTrigger ? TriggerColor : ColourOf(v.motion), col.isTrigger);
        }
        // Joints and then contacts follow the colliders because the mesh draws in gathering order
        // with no depth test: later marks lie over earlier outlines.
        PhysicsView.Joints(_joints);
        foreach (JointView j in _joints)
            Line(ctx, Screen(j.anchorA), Screen(j.anchorB), JointColor, false, 1.5f);

        DrawContacts(ctx);
        // Whatever was gathered since the last change of picture is still waiting here; without
        // this flush the next Reset would drop it.
        _mesh.Flush(ctx.device);
    }

    private static XColor ColourOf(BodyMotion motion) => motion switch
    {
        BodyMotion.Static => StaticColor,
        BodyMotion.Kinematic => KinematicColor,
        BodyMotion.Dynamic => DynamicColor,
        _ => SleepingColor,
    };

    // ---- Shapes, from the colliders' own definitions ----

    private void DrawCollider(DrawContext ctx, Collider2D col, XColor colour, bool dashed)
    {
        Transform t = col.transform;
        PVector2 off = col.offset;
        // Each outline starts with a full dash, whatever the collider before it left over.
        _dashPhase = 0f;
        switch (col)
        {
            case BoxCollider2D box:
            {
                // The corners go through the transform one by one, so turn and scale show. They
                // are joined in order around the box, which lets the dashes run on from side to
                // side.
                PVector2 h = box.size * 0.5f;
                XVector2 a = Local(t, off.x - h.x, off.y - h.y), b = Local(t, off.x + h.x, off.y - h.y);
                XVector2 c = Local(t, off.x + h.x, off.y + h.y), d = Local(t, off.x - h.x, off.y + h.y);
                Line(ctx, a, b, colour, dashed);
                Line(ctx, b, c, colour, dashed);
                Line(ctx, c, d, colour, dashed);
                Line(ctx, d, a, colour, dashed);
                break;
            }
            case CircleCollider2D circle:
            {
                // The physics scales a circle by its transform's larger axis; so does its outline.
                PVector3 o = t.TransformPoint(PVector3.zero);
                // Taking the origin away leaves only the lengths of the transformed unit axes:
                // with a scale of 2 by 3, k is 3 and a radius of 0.5 becomes 1.5 units.
                float k = MathF.Max((t.TransformPoint(PVector3.right) - o).magnitude, (t.TransformPoint(PVector3.up) - o).magnitude);
                XVector2 centre = Local(t, off.x, off.y);
                float r = MathF.Abs(circle.radius) * k * ViewMath.PixelsPerUnit(ctx.camera!);
                // About one segment per two pixels of radius: r = 100 gives 50, r = 20 would give
                // 10 and is raised to 16, and from r = 192 it stays at 96.
                int segments = Math.Clamp((int)(r * 0.5f), 16, 96);
                XVector2 prev = centre + new XVector2(r, 0f);
                for (int i = 1; i <= segments; i++)
                {
                    float a = i * MathF.Tau / segments;
                    // The sine is negated because y grows downwards on screen.
                    XVector2 next = centre + new XVector2(MathF.Cos(a) * r, -MathF.Sin(a) * r);
                    Line(ctx, prev, next, colour, dashed);
                    prev = next;
                }
                // A spoke shows the turn of a rolling body.
                float turn = t.eulerAngles.z * MathF.PI / 180f - ViewMath.CameraTurn(ctx.camera!);
                Line(ctx, centre, centre + new XVector2(MathF.Cos(turn) * r, -MathF.Sin(turn) * r), colour, false, 1.5f);
                break;
            }
            case PolygonCollider2D poly:
                Outline(ctx, t, poly.points, off, true, colour, dashed);
                break;
            case EdgeCollider2D edge:
                Outline(ctx, t, edge.points, off, false, colour, dashed);
                break;
        }
    }

    /// <summary>
    /// Joins the points in order and, when closed, the last to the first. Fewer than two points
    /// draw nothing.
    /// </summary>
    private void Outline(DrawContext ctx, Transform t, PVector2[] points, PVector2 off, bool closed, XColor colour, bool dashed)
    {
        if (points.Length < 2) return;
        XVector2 first = Local(t, points[0].x + off.x, points[0].y + off.y), prev = first;
        for (int i = 1; i < points.Length; i++)
        {
            XVector2 p = Local(t, points[i].x + off.x, points[i].y + off.y);
            Line(ctx, prev, p, colour, dashed);
            prev = p;
        }
        if (closed) Line(ctx, prev, first, colour, dashed);
    }

    /// <summary>
    /// Takes a point in the collider's own space, offset already added, so the offset turns and
    /// scales with the body. The world z is dropped.
    /// </summary>
    private XVector2 Local(Transform t, float x, float y)
    {
        PVector3 w = t.TransformPoint(new PVector3(x, y, 0f));
        return XVector2.Transform(new XVector2(w.x, w.y), _toScreen);
    }

    private XVector2 Screen(PVector2 world) => XVector2.Transform(new XVector2(world.x, world.y), _toScreen);

    // ---- Contacts ----

    private void DrawContacts(DrawContext ctx)
    {
        PhysicsView.Contacts(_contacts);
        foreach (ContactView c in _contacts)
        {
            XVector2 p = Screen(c.point);
            // The normal points from the first body to the second; y flips on screen.
            Line(ctx, p, p + new XVector2(c.normal.x, -c.normal.y) * 14f, ContactColor, false, 1.5f);
            Dot(ctx, p, 4f, ContactColor);
        }
    }

    // ---- Primitives ----

    private void Line(DrawContext ctx, XVector2 a, XVector2 b, XColor colour, bool dashed, float width = LineWidth)
    {
        // A line too short to have a direction is skipped before the division by its length, and
        // leaves the dash phase as it was.
        XVector2 d = b - a;
        float len = d.Length();
        if (len < 1e-3f) return;
        if (!dashed)
        {
            Segment(ctx, a, b, d / len, colour, width);
            return;
        }
        // Dashes run on round corners: the phase carries from one side of an outline to the next.
        XVector2 dir = d / len;
        // Starting at minus the phase resumes the pattern where the last line stopped; a dash that
        // falls wholly before the start is skipped by the test below.
        float s = -_dashPhase;
        while (s < len)
        {
            float from = MathF.Max(s, 0f), to = MathF.Min(s + Dash, len);
            if (to > from) Segment(ctx, a + dir * from, a + dir * to, dir, colour, width);
            s += Dash + Gap;
        }
        // With phase 0 and a 20 pixel side, dashes cover 0 to 7 and 12 to 19, and s ends at 24, so
        // the phase becomes 12 - 4 = 8. The next side starts at s = -8 and its first dash at 4: 1
        // pixel of gap before the corner and 4 after.
        _dashPhase = Dash + Gap - (s - len);
        if (_dashPhase >= Dash + Gap) _dashPhase -= Dash + Gap;
    }

    /// <summary>
    /// Two triangles reaching width / 2 + 0.5 pixels to each side of the line, so the default 2.5
    /// makes a quad 3.5 pixels wide. The picture's u runs from 0 to 1 across it.
    /// </summary>
    private void Segment(DrawContext ctx, XVector2 a, XVector2 b, XVector2 dir, XColor colour, float width)
    {
        // Soft across its width (the strip picture), so lines are smooth without multisampling.
        var n = new XVector2(-dir.Y, dir.X) * (width * 0.5f + 0.5f);
        // Asked for again on each piece because Dot switches the picture; when it is unchanged
        // this costs no draw call.
        _mesh.Use(ctx.device, ctx.textures.stripEdge);
        _mesh.Reserve(ctx.device, 6);
        _mesh.Put(a + n, colour, new XVector2(0f, 0f));
        _mesh.Put(a - n, colour, new XVector2(1f, 0f));
        _mesh.Put(b + n, colour, new XVector2(0f, 0f));
        _mesh.Put(b + n, colour, new XVector2(0f, 0f));
        _mesh.Put(a - n, colour, new XVector2(1f, 0f));
        _mesh.Put(b - n, colour, new XVector2(1f, 0f));
    }

    /// <summary>
    /// A square of twice the radius, filled by the whole soft dot picture. Changing to that picture
    /// flushes the lines gathered before it.
    /// </summary>
    private void Dot(DrawContext ctx, XVector2 at, float radius, XColor colour)
    {
        _mesh.Use(ctx.device, ctx.textures.softDot);
        _mesh.Reserve(ctx.device, 6);
        XVector2 a = at + new XVector2(-radius, -radius), b = at + new XVector2(radius, -radius);
        XVector2 c = at + new XVector2(radius, radius), d = at + new XVector2(-radius, radius);
        _mesh.Put(a, colour, new XVector2(0f, 0f));
        _mesh.Put(b, colour, new XVector2(1f, 0f));
        _mesh.Put(c, colour, new XVector2(1f, 1f));
        _mesh.Put(a, colour, new XVector2(0f, 0f));
        _mesh.Put(c, colour, new XVector2(1f, 1f));
        _mesh.Put(d, colour, new XVector2(0f, 1f));
    }

    public void Dispose() => _mesh.Dispose();
}
