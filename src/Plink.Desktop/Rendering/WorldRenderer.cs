/*
 * Draws one frame of the world in a single pass over three lists merged by sorting order. Draw
 * stores the camera and view rectangle in the context, fills the background, then walks the lists.
 * Sprites and particles are queued in a shared SpriteBatch, already converted to back-buffer
 * pixels, while trails are built in world units as triangle strips and sent straight to the
 * device. The batch is therefore ended before a trail and begun again after it, which keeps the
 * layers in order. One world-to-screen matrix places everything, so the kinds stay aligned.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Plink.Platform;
using Camera = Plink.Platform.Camera;
using PColor = Plink.Platform.Color;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Plink.Desktop.Rendering;

/// <summary>
/// Draws the world through the main camera: the letterbox bars, the camera's background inside
/// the designed view, then sprites, trails and particle bursts merged by sorting order (at equal
/// order sprites first, then trails, then particles). Nothing is drawn into the bars, and sprites
/// and trails wholly outside the view are passed by. The lists
/// and vertex arrays are kept between frames, so a steady frame allocates nothing.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    /// <summary>The bars round the designed view: a dark neutral that reads as "not the game".</summary>
    public static readonly XColor BarColor = new(18, 20, 24);

    private readonly List<SpriteRenderer> _sprites = new(256);
    private readonly List<TrailRenderer> _trails = new(16);
    private readonly List<ParticleSystem> _particles = new(16);
    private readonly BasicEffect _stripEffect;
    /// <summary>
    /// Scratch space refilled from index 0 for each trail; entries past the current trail's
    /// vertices are stale and are not drawn.
    /// </summary>
    private VertexPositionColorTexture[] _strip = new VertexPositionColorTexture[256];
    /// <summary>
    /// Cleared as soon as a camera is found, so each loss of the camera is logged once rather than
    /// every frame.
    /// </summary>
    private bool _warnedNoCamera;

    public WorldRenderer(GraphicsDevice device)
    {
        _stripEffect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
    }

    /// <summary>
    /// Clamps before multiplying, to suit the premultiplied AlphaBlend state: (1, 0.5, 0) at alpha
    /// 0.5 becomes (0.5, 0.25, 0, 0.5).
    /// </summary>
    public static XColor Premultiplied(PColor c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    /// <summary>Draws the frame's world; returns the view rectangle the later passes use.</summary>
    public Rectangle Draw(DrawContext ctx)
    {
        GraphicsDevice device = ctx.device;
        Rectangle full = new(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        device.Clear(BarColor);
        Camera? cam = Camera.main;
        ctx.camera = cam;
        if (cam == null)
        {
            if (!_warnedNoCamera)
            {
                Plink.Platform.Debug.LogWarning("no active camera tagged \"MainCamera\": the world is not drawn");
                _warnedNoCamera = true;
            }
            // With no camera the later passes get the whole back buffer as their view.
            ctx.view = full;
            return full;
        }
        _warnedNoCamera = false;
        // The intersection is empty when the letterbox lies wholly off the back buffer, and the
        // frame then ends with only the bar colour.
        Rectangle view = Rectangle.Intersect(ViewMath.Letterbox(cam), full);
        ctx.view = view;
        if (view.Width <= 0 || view.Height <= 0) return view;
        // The batch is deferred, so its quads reach the device at End; this rectangle has to stay
        // in place until the last End.
        device.ScissorRectangle = view;

        Matrix toScreen = ViewMath.WorldToScreen(cam);
        float ppu = ViewMath.PixelsPerUnit(cam);
        float camTurn = ViewMath.CameraTurn(cam);

        SpriteBatch batch = ctx.batch;
        Begin(batch);
        batch.Draw(ctx.textures.white, view, Premultiplied(cam.backgroundColor));

        // Only trails and particles are sorted below; the merge relies on the sprites arriving in
        // ascending sorting order.
        DrawList.GetSprites(_sprites);
        DrawList.GetTrails(_trails);
        DrawList.GetParticles(_particles);
        // Counts the sprites listed, including those DrawSprite later passes by; spritesDrawn
        // counts the ones that get through.
        ctx.counts.sprites += _sprites.Count;
        SortByOrder(_trails, static t => t.sortingOrder);
        SortByOrder(_particles, static p => p.sortingOrder);

        // One cursor per list. Sprites at 0 and 5, a trail at 0 and particles at 3 come out as
        // sprite 0, trail 0, particles 3, sprite 5.
        int si = 0, ti = 0, pi = 0;
        while (si < _sprites.Count || ti < _trails.Count || pi < _particles.Count)
        {
            // A finished list reports int.MaxValue so it loses to the others. The index checks
            // below are still needed, because a real order can equal that value.
            int so = si < _sprites.Count ? _sprites[si].sortingOrder : int.MaxValue;
            int to = ti < _trails.Count ? _trails[ti].sortingOrder : int.MaxValue;
            int po = pi < _particles.Count ? _particles[pi].sortingOrder : int.MaxValue;
            if (si < _sprites.Count && so <= to && so <= po)
                DrawSprite(batch, ctx, _sprites[si++], toScreen, ppu, camTurn, view);
            else if (ti < _trails.Count && to <= po)
            {
                TrailRenderer trail = _trails[ti++];
                // Tested before End so that an unseen trail does not split the batch; its cursor
                // has already moved on.
                if (!OnView(trail, toScreen, ppu, view)) continue;
                // Ending flushes what was queued so far, so it lands beneath the trail.
                batch.End();
                DrawTrail(device, ctx.textures, trail, toScreen, full);
                Begin(batch);
            }
            else
                DrawParticles(batch, ctx.textures, _particles[pi++], toScreen, ppu);
        }
        batch.End();
        return view;
    }

    /// <summary>
    /// Deferred mode keeps the order of the Draw calls, on which the merge depends.
    /// </summary>
    private static void Begin(SpriteBatch batch) =>
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, DrawContext.Clipped);

    private static void SortByOrder<T>(List<T> list, Func<T, int> order)
    {
        // Insertion sort: short lists, stable, no allocation.
        for (int i = 1; i < list.Count; i++)
        {
            T item = list[i];
            int key = order(item), j = i - 1;
            // The strict comparison stops at equal keys, which is what keeps the sort stable.
            while (j >= 0 && order(list[j]) > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <summary>Whether any of the trail, its points and the object it follows, with its width, can be in the view.</summary>
    private static bool OnView(TrailRenderer trail, Matrix toScreen, float ppu, Rectangle view)
    {
        // Half the wider end of the trail in pixels, plus one of slack: widths 0.4 and 0 at 100
        // pixels per unit give 21. It covers the trail as long as the width peaks at one end.
        float reach = MathF.Max(trail.WidthAt(0f), trail.WidthAt(1f)) * 0.5f * ppu + 1f;
        Plink.Platform.Vector3 head = trail.transform.position;
        XVector2 p = XVector2.Transform(new XVector2(head.x, head.y), toScreen);
        float minX = p.X, maxX = p.X, minY = p.Y, maxY = p.Y;
        for (int i = 0; i < trail.positionCount; i++)
        {
            Plink.Platform.Vector3 w = trail.GetPosition(i);
            p = XVector2.Transform(new XVector2(w.x, w.y), toScreen);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        // Compares bounding boxes, so a trail that bends round a corner of the view may pass
        // without being visible; that costs only a draw.
        return maxX + reach >= view.Left && minX - reach <= view.Right && maxY + reach >= view.Top && minY - reach <= view.Bottom;
    }

    private static void DrawSprite(SpriteBatch batch, DrawContext ctx, SpriteRenderer r, Matrix toScreen, float ppu, float camTurn, Rectangle view)
    {
        Sprite sprite = r.sprite!;
        Texture2D? tex = ctx.textures.Get(sprite);
        if (tex == null) return;
        Transform t = r.transform;
        Plink.Platform.Vector3 scale = t.lossyScale;
        Plink.Platform.Vector2 size = r.drawSize;
        if (size.x <= 0f || size.y <= 0f) return;

        // A negative scale mirrors like a flip; both mirror about the pivot.
        bool fx = r.flipX ^ (scale.x < 0f), fy = r.flipY ^ (scale.y < 0f);
        Plink.Platform.Vector2 pivot = sprite.pivot;
        int pad = TextureCache.PaddingOf(sprite);
        float cw = tex.Width - 2 * pad, ch = tex.Height - 2 * pad;
        // Texture y runs down and pivot y runs up, hence 1 - pivot.y when unflipped. SpriteBatch
        // flips the picture but not the origin, so it is mirrored here: pivot.x 0.25 on 100 texels
        // with padding 2 gives 27, or 77 when flipped.
        var origin = new XVector2(pad + (fx ? 1f - pivot.x : pivot.x) * cw, pad + (fy ? pivot.y : 1f - pivot.y) * ch);
        // Screen pixels per texel, leaving the padding out: 2 units at 50 pixels per unit over 200
        // texels give 0.5.
        var pixelScale = new XVector2(MathF.Abs(scale.x) * size.x * ppu / cw, MathF.Abs(scale.y) * size.y * ppu / ch);
        Plink.Platform.Vector3 p = t.position;
        XVector2 at = XVector2.Transform(new XVector2(p.x, p.y), toScreen);
        // Wholly outside the view: however it turns about its pivot, it stays within this reach.
        float reach = cw * pixelScale.X + ch * pixelScale.Y;
        if (at.X + reach < view.Left || at.X - reach > view.Right || at.Y + reach < view.Top || at.Y - reach > view.Bottom) return;
        ctx.counts.spritesDrawn++;
        // World angles grow counter-clockwise and SpriteBatch's grow clockwise on screen, hence
        // the minus. A sprite at 30 degrees under a camera at 10 is drawn at -20.
        float turn = -(t.eulerAngles.z * MathF.PI / 180f - camTurn);
        var effects = (fx ? SpriteEffects.FlipHorizontally : SpriteEffects.None) | (fy ? SpriteEffects.FlipVertically : SpriteEffects.None);
        batch.Draw(tex, at, null, Premultiplied(r.color), turn, origin, pixelScale, effects, 0f);
    }

    private static void DrawParticles(SpriteBatch batch, TextureCache textures, ParticleSystem ps, Matrix toScreen, float ppu)
    {
        // The soft dot stands in both for a missing sprite and for a picture that could not be
        // made.
        Texture2D tex = (ps.sprite != null ? textures.Get(ps.sprite) : null) ?? textures.softDot;
        var origin = new XVector2(tex.Width * 0.5f, tex.Height * 0.5f);
        for (int i = 0; i < ps.particleCount; i++)
        {
            ParticleSystem.Particle q = ps.GetParticle(i);
            float f = q.ageFraction;
            float px = ps.SizeAt(f) * ppu;
            // Also drops zero and negative sizes.
            if (px <= 0.05f) continue;
            XVector2 at = XVector2.Transform(new XVector2(q.position.x, q.position.y), toScreen);
            batch.Draw(tex, at, null, Premultiplied(ps.ColorAt(f)), 0f, origin, px / tex.Width, SpriteEffects.None, 0f);
        }
    }

    /// <summary>
    /// Must run outside Begin and End, as it sets device state directly. Each point yields two
    /// vertices, one on either side of the path.
    /// </summary>
    private void DrawTrail(GraphicsDevice device, TextureCache textures, TrailRenderer trail, Matrix toScreen, Rectangle full)
    {
        // The recorded points, oldest first, then the object where it stands now.
        int n = trail.positionCount + 1;
        if (n < 2) return;
        EnsureStrip(n * 2);
        Plink.Platform.Vector3 head = trail.transform.position;
        for (int i = 0; i < n; i++)
        {
            Plink.Platform.Vector3 p = i < n - 1 ? trail.GetPosition(i) : head;
            // The neighbours on both sides give the direction at a point; the first and last
            // points use themselves for the missing one.
            Plink.Platform.Vector3 prev = i > 0 ? (i - 1 < n - 1 ? trail.GetPosition(i - 1) : head) : p;
            Plink.Platform.Vector3 next = i < n - 1 ? (i + 1 < n - 1 ? trail.GetPosition(i + 1) : head) : p;
            float dx = next.x - prev.x, dy = next.y - prev.y;
            float len = MathF.Sqrt(dx * dx + dy * dy);
            // The unit normal, a quarter turn from the direction: (3, 4) gives (-0.8, 0.6).
            // Coinciding neighbours have no direction, so a fixed normal avoids dividing by zero.
            float nx = len > 1e-5f ? -dy / len : 0f, ny = len > 1e-5f ? dx / len : 1f;
            float age = i < n - 1 ? trail.GetAgeFraction(i) : 0f;
            float half = trail.WidthAt(age) * 0.5f;
            XColor c = Premultiplied(trail.ColorAt(age));
            _strip[i * 2] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(p.x + nx * half, p.y + ny * half, 0f), c, new XVector2(0f, 0f));
            _strip[i * 2 + 1] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(p.x - nx * half, p.y - ny * half, 0f), c, new XVector2(1f, 0f));
        }
        _stripEffect.World = toScreen;
        _stripEffect.View = Matrix.Identity;
        // Spans the whole back buffer, not the view, because toScreen already yields back-buffer
        // pixels with y down.
        _stripEffect.Projection = Matrix.CreateOrthographicOffCenter(0, full.Width, full.Height, 0, 0f, 1f);
        _stripEffect.Texture = textures.stripEdge;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = DrawContext.Clipped;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (EffectPass pass in _stripEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            // A strip has two triangles fewer than vertices: 3 points make 6 vertices and 4
            // triangles.
            device.DrawUserPrimitives(PrimitiveType.TriangleStrip, _strip, 0, n * 2 - 2);
        }
    }

    private void EnsureStrip(int vertices)
    {
        // Growing discards the old contents, so this has to come before filling. At least doubling
        // keeps reallocations rare: 300 needed from 256 gives 512.
        if (_strip.Length < vertices) _strip = new VertexPositionColorTexture[Math.Max(vertices, _strip.Length * 2)];
    }

    public void Dispose() => _stripEffect.Dispose();
}
