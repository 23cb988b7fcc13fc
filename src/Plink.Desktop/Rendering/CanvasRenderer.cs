using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Plink.Platform;
using Camera = Plink.Platform.Camera;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Plink.Desktop.Rendering;

/// <summary>
/// Draws the canvases over the world: world-space ones through the camera, then screen-space
/// ones scaled from their reference to the letterboxed view, each by sort order, and the fade
/// overlay (the canvas of the object tagged "FadeCanvas") last, over everything. Inside a canvas,
/// widgets draw parent first and in sibling order. Images are textured meshes (a radial fill is a
/// fan whose cut edges get a one-pixel soft rim), texts go through the shipped fonts; both take
/// their colour times the canvas groups' alpha. Nothing is drawn into the letterbox bars, and
/// images and texts wholly outside their canvas's view are passed by.
/// Buffers are kept between frames, so a steady frame allocates nothing.
/// </summary>
internal sealed class CanvasRenderer : IDrawPass, IDisposable
{
    public const string FadeTag = "FadeCanvas";

    private readonly List<Canvas> _canvases = new(16);
    private readonly List<Graphic> _graphics = new(128);
    private readonly MeshBatch _mesh;
    // Each text's lines. Records for texts first drawn in an attempt come from a stock and the map
    // has room for them, both readied when the game tells texts ahead (before an attempt), so the
    // first frame of a mark makes nothing; dead texts are let go then too.
    private readonly Dictionary<Text, TextLayout> _layouts = new();
    private readonly Stack<TextLayout> _spareLayouts = new(LayoutHeadroom);
    private const int LayoutHeadroom = 16;
    private int _layoutRoom;
    private bool _textOpen;
    private Rectangle _clip; // the canvas being drawn: what lies wholly outside is not drawn
    private readonly CanvasView _view = new();

    public CanvasRenderer(GraphicsDevice device) => _mesh = new MeshBatch(device);

    /// <summary>Hears the texts the game tells ahead; the host gives it to the engine.</summary>
    public TextAhead ahead { get; } = new();

    public int order => 0;

    public void Draw(DrawContext ctx)
    {
        _mesh.Reset();
        _textOpen = false;
        if (ctx.text != null && ahead.Prepare(ctx.text, ctx.device, ctx.camera)) ReadyLayouts();
        Canvas.GetDrawOrder(_canvases);
        if (_canvases.Count == 0) return;
        Canvas? fade = FadeCanvas();
        bool fadeListed = false;
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (ReferenceEquals(c, fade)) fadeListed = true;
            else DrawCanvas(ctx, c);
        }
        if (fadeListed) DrawCanvas(ctx, fade!);
    }

    /// <summary>The root canvas holding the fade overlay, or null.</summary>
    private static Canvas? FadeCanvas()
    {
        GameObject? go = Engine.Current == null ? null : GameObject.FindWithTag(FadeTag);
        if (go == null) return null;
        for (Transform? t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is Canvas c) return c.rootCanvas;
        return go.GetComponentInChildren<Canvas>()?.rootCanvas;
    }

    private void DrawCanvas(DrawContext ctx, Canvas canvas)
    {
        Camera? cam = ctx.camera;
        bool world = canvas.renderMode == RenderMode.WorldSpace;
        if (world && cam == null) return;
        Rectangle full = new(0, 0, ctx.device.PresentationParameters.BackBufferWidth, ctx.device.PresentationParameters.BackBufferHeight);
        Rectangle clip = world ? ctx.view : canvas.fitToView ? Round(canvas.pixelRect) : full;
        clip = Rectangle.Intersect(clip, full);
        if (clip.Width <= 0 || clip.Height <= 0) return;
        ctx.device.ScissorRectangle = clip;
        _clip = clip;
        _view.Begin(canvas, cam, clip);
        canvas.GetGraphicsInDrawOrder(_graphics, _view);
        _view.End();
        ctx.counts.widgets += _graphics.Count;
        ctx.counts.runTests += _view.TakeTests();
        for (int i = 0; i < _graphics.Count; i++)
        {
            switch (_graphics[i])
            {
                case Image image:
                    DrawImage(ctx, canvas, cam, image);
                    break;
                case Text text:
                    DrawText(ctx, canvas, cam, text);
                    break;
            }
        }
        _mesh.Flush(ctx.device);
        EndText(ctx);
    }

    private static Rectangle Round(Rect r)
    {
        int x0 = (int)MathF.Round(r.x), y0 = (int)MathF.Round(r.y);
        return new Rectangle(x0, y0, (int)MathF.Round(r.x + r.width) - x0, (int)MathF.Round(r.y + r.height) - y0);
    }

    // ---- Images ----

    private void DrawImage(DrawContext ctx, Canvas root, Camera? cam, Image image)
    {
        // Off the view first: a strip keeps every marker it ever placed, mostly far out of sight.
        ScreenBox box = CanvasGeometry.BoxOf(image.rectTransform, root, cam);
        if (box.Misses(_clip)) return;
        XColor colour = WorldRenderer.Premultiplied(image.drawColor);
        if (colour.A == 0) return; // hidden panels cost nothing
        Sprite? sprite = image.sprite;
        Texture2D? tex = sprite != null ? ctx.textures.Get(sprite) : ctx.textures.white;
        if (tex == null) return; // the picture cannot be made; the cache has said why

        if (sprite != null && image.preserveAspect && sprite.height > 0) box = CanvasGeometry.FitAspect(box, (float)sprite.width / sprite.height);
        if (box.Area < 1e-4f) return;

        Span<XVector2> poly = stackalloc XVector2[CanvasGeometry.MaxFillPoints];
        int n = CanvasGeometry.FillPolygon(image, poly, out bool radial, out bool softStart);
        if (n < 3) return;

        // The sprite's own rectangle inside its picture (shapes carry a clear border).
        int pad = sprite != null ? TextureCache.PaddingOf(sprite) : 0;
        var texel = new XVector2(pad / (float)tex.Width, pad / (float)tex.Height);
        var uv = new UvMap(texel, XVector2.One - texel);

        EndText(ctx);
        ctx.counts.widgetsDrawn++;
        _mesh.Use(ctx.device, tex);

        for (int i = 1; i < n - 1; i++) Triangle(ctx, box, uv, poly[0], poly[i], poly[i + 1], colour);
        if (radial)
        {
            Soften(ctx, box, uv, poly[0], poly[n - 1], poly[n - 2], colour);
            if (softStart) Soften(ctx, box, uv, poly[0], poly[1], poly[2], colour);
        }
    }

    private readonly record struct UvMap(XVector2 min, XVector2 max)
    {
        // Box (u, v) has v up; pictures count rows down.
        public XVector2 Tex(XVector2 p) => new(min.X + p.X * (max.X - min.X), min.Y + (1f - p.Y) * (max.Y - min.Y));
    }

    private void Triangle(DrawContext ctx, ScreenBox box, UvMap uv, XVector2 a, XVector2 b, XVector2 c, XColor colour)
    {
        _mesh.Reserve(ctx.device, 3);
        _mesh.Put(box.At(a), colour, uv.Tex(a));
        _mesh.Put(box.At(b), colour, uv.Tex(b));
        _mesh.Put(box.At(c), colour, uv.Tex(c));
    }

    /// <summary>
    /// A one-pixel rim beyond a cut edge of a radial fill, fading to nothing, so the edge is
    /// smooth without multisampling. <paramref name="inside"/> is a point on the filled side.
    /// </summary>
    private void Soften(DrawContext ctx, ScreenBox box, UvMap uv, XVector2 centre, XVector2 edge, XVector2 inside, XColor colour)
    {
        XVector2 c = box.At(centre), e = box.At(edge), r = box.At(inside);
        XVector2 d = e - c;
        float len = d.Length();
        if (len < 1e-3f) return;
        var normal = new XVector2(-d.Y / len, d.X / len);
        if (XVector2.Dot(normal, r - c) > 0f) normal = -normal;
        XVector2 c2 = c + normal, e2 = e + normal;
        XVector2 uc2 = Clamp01(box.UvOf(c2)), ue2 = Clamp01(box.UvOf(e2));
        _mesh.Reserve(ctx.device, 6);
        _mesh.Put(c, colour, uv.Tex(centre));
        _mesh.Put(e, colour, uv.Tex(edge));
        _mesh.Put(e2, XColor.Transparent, uv.Tex(ue2));
        _mesh.Put(c, colour, uv.Tex(centre));
        _mesh.Put(e2, XColor.Transparent, uv.Tex(ue2));
        _mesh.Put(c2, XColor.Transparent, uv.Tex(uc2));
    }

    private static XVector2 Clamp01(XVector2 p) => new(Math.Clamp(p.X, 0f, 1f), Math.Clamp(p.Y, 0f, 1f));

    // ---- Texts ----

    /// <summary>
    /// A text's lines in its own canvas units, laid out once per change of text, font, size, box
    /// width or spacing. Laying out in canvas units (not screen pixels) breaks a text at the same
    /// places at every window size, the places the fit check measured.
    /// </summary>
    private sealed class TextLayout
    {
        public string? text;
        public string? font;
        public int size;
        public float wrapWidth;
        public float spacing;
        public TextBlock block;
        public float lineHeight;
        public readonly List<TextLine> lines = new(2);

        public void Forget()
        {
            text = null;
            lines.Clear();
        }

        public bool Matches(string s, string fontName, int fontSize, float width, float lineSpacing) =>
            ReferenceEquals(text, s) && font == fontName && size == fontSize && wrapWidth == width && spacing == lineSpacing;

        public void Build(string s, string fontName, int fontSize, float width, float lineSpacing, FontMeasure measure)
        {
            text = s;
            font = fontName;
            size = fontSize;
            wrapWidth = width;
            spacing = lineSpacing;
            lineHeight = measure.lineHeight;
            block = TextWrap.Layout(s, width, measure, lines, lineSpacing);
        }
    }

    private readonly FontMeasure _measure = new();

    private void DrawText(DrawContext ctx, Canvas root, Camera? cam, Text text)
    {
        if (ctx.text == null) return;
        string shown = text.shown;
        if (string.IsNullOrEmpty(shown)) return;
        XColor colour = WorldRenderer.Premultiplied(text.drawColor);
        if (colour.A == 0) return;
        float ppu = CanvasGeometry.PixelsPerUnit(text.transform, root, cam);
        float px = text.fontSize * ppu;
        if (!(px >= 1f) || px > 4096f || text.fontSize < 1) return;
        float rounded = TextRenderer.RoundSize(px);
        // A line being typed is laid out whole and drawn up to what has been typed.
        string laidOut = text.layoutText;
        DynamicSpriteFont font = ctx.text.FontFor(text.font, px, laidOut);
        // Drawn at a whole font size, scaled by what is left, so a text keeps its place at any window size.
        float scale = px / rounded;

        TextLayout layout = LayoutOf(text);
        string fontName = text.font ?? "";
        float spacing = float.IsFinite(text.lineSpacing) ? text.lineSpacing : 1f;
        float wrapWidth = text.wrapWidth;
        int limit = shown.Length;
        if (!layout.Matches(laidOut, fontName, text.fontSize, wrapWidth, spacing))
        {
            _measure.font = ctx.text.FontFor(text.font, text.fontSize, laidOut);
            ctx.counts.layouts++;
            layout.Build(laidOut, fontName, text.fontSize, wrapWidth, spacing, _measure);
        }

        ScreenBox box = CanvasGeometry.BoxOf(text.rectTransform, root, cam);
        float boxW = box.across.Length(), boxH = box.up.Length();
        // Lines longer or more than the box holds run out of it by up to the overflow.
        Platform.Vector2 size = text.rectTransform.sizeDelta;
        Platform.Vector2 inset = text.padding;
        float overX = MathF.Max(0f, layout.block.width - size.x + 2f * MathF.Abs(inset.x)) * (size.x > 1e-4f ? boxW / size.x : ppu);
        float overY = MathF.Max(0f, layout.block.height - size.y + 2f * MathF.Abs(inset.y)) * (size.y > 1e-4f ? boxH / size.y : ppu);
        if (box.Misses(_clip, overX, overY)) return;
        XVector2 right = boxW > 1e-3f ? box.across / boxW : XVector2.UnitX;
        XVector2 down = boxH > 1e-3f ? -box.up / boxH : XVector2.UnitY;
        float rotation = MathF.Atan2(right.Y, right.X);
        // Screen pixels per canvas unit across and down the box.
        Platform.Vector2 sizeUnits = text.rectTransform.sizeDelta;
        float ux = sizeUnits.x > 1e-4f ? boxW / sizeUnits.x : ppu;
        float uy = sizeUnits.y > 1e-4f ? boxH / sizeUnits.y : ppu;
        Platform.Vector2 pad = text.padding;
        float innerW = sizeUnits.x - 2f * pad.x, innerH = sizeUnits.y - 2f * pad.y;
        float lineH = layout.lineHeight * spacing;
        (float ax, float ay) = Align(text.alignment);
        XVector2 topLeft = box.At(0f, 1f);

        _mesh.Flush(ctx.device);
        ctx.counts.widgetsDrawn++;
        BeginText(ctx);
        for (int i = 0; i < layout.lines.Count; i++)
        {
            TextLine line = layout.lines[i];
            int length = Math.Min(line.length, limit - line.start);
            if (length <= 0) continue;
            float x = pad.x + (innerW - line.width) * ax;
            float y = pad.y + (innerH - layout.block.height) * ay + i * lineH;
            XVector2 at = topLeft + right * (x * ux) + down * (y * uy);
            font.DrawText(ctx.batch, new StringSegment(laidOut, line.start, length), at, colour, rotation, XVector2.Zero, new XVector2(scale, scale));
        }
    }

    private TextLayout LayoutOf(Text text)
    {
        if (_layouts.TryGetValue(text, out TextLayout? layout)) return layout;
        if (_layouts.Count >= _layoutRoom) ForgetDeadTexts();
        layout = _spareLayouts.Count > 0 ? _spareLayouts.Pop() : new TextLayout();
        _layouts.Add(text, layout);
        return layout;
    }

    /// <summary>Before an attempt: dead texts let go, room and records for new ones made.</summary>
    private void ReadyLayouts()
    {
        ForgetDeadTexts();
        while (_spareLayouts.Count < LayoutHeadroom) _spareLayouts.Push(new TextLayout());
    }

    private void ForgetDeadTexts()
    {
        foreach ((Text text, TextLayout layout) in _layouts)
        {
            if (text != null) continue;
            _layouts.Remove(text!);
            layout.Forget();
            if (_spareLayouts.Count < LayoutHeadroom) _spareLayouts.Push(layout);
        }
        _layoutRoom = _layouts.EnsureCapacity(_layouts.Count + LayoutHeadroom);
    }

    /// <summary>Where a text's block sits in its box: 0 left or top, 0.5 middle, 1 right or bottom.</summary>
    private static (float x, float y) Align(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    private void BeginText(DrawContext ctx)
    {
        if (_textOpen) return;
        ctx.batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, DrawContext.Clipped);
        _textOpen = true;
    }

    private void EndText(DrawContext ctx)
    {
        if (!_textOpen) return;
        ctx.batch.End();
        _textOpen = false;
    }

    public void Dispose() => _mesh.Dispose();
}
