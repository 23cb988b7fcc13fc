using Microsoft.Xna.Framework.Graphics;
using Plink.Platform;
using XColor = Microsoft.Xna.Framework.Color;

namespace Plink.Desktop.Rendering;

/// <summary>
/// GPU pictures for sprites: PNGs from the content folder decoded at run time (no content
/// pipeline) and procedural shapes rasterised from their signed distance. Every picture carries
/// its mip chain in premultiplied alpha, so edges stay smooth when the window is small and a
/// piece is drawn a few pixels wide. A picture that cannot be made is reported once and skipped.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<Sprite, Texture2D?> _bySprite = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Texture2D?> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _cursors = new(StringComparer.Ordinal);

    public TextureCache(GraphicsDevice device)
    {
        _device = device;
        white = new Texture2D(device, 1, 1);
        white.SetData([XColor.White]);
        softDot = Rasterise(new SpriteShape { kind = ShapeKind.Ellipse }, 64, 64, soft: 12f, pad: 0);
        stripEdge = MakeStripEdge(device);
    }

    /// <summary>One opaque white pixel, for flat fills.</summary>
    public Texture2D white { get; }

    /// <summary>A round dot with a soft rim, for particles without a picture.</summary>
    public Texture2D softDot { get; }

    /// <summary>Across a trail: transparent at both edges, opaque in the middle, so strips have soft sides.</summary>
    public Texture2D stripEdge { get; }

    /// <summary>
    /// Texels round the sprite's own rectangle in its picture: shapes carry a clear border for
    /// their soft edge, drawn outside the sprite's world size so the shape keeps its true size.
    /// </summary>
    public static int PaddingOf(Sprite sprite) => sprite.shape != null ? SpriteShape.Padding : 0;

    // Sprites the game said it will draw later, made at the start of the next frame's drawing.
    private readonly List<Sprite> _expected = new(4);

    public void Expect(Sprite sprite) => _expected.Add(sprite);

    /// <summary>Makes the pictures of the sprites told ahead since the last frame.</summary>
    public void MakeExpected()
    {
        for (int i = 0; i < _expected.Count; i++) Get(_expected[i]);
        _expected.Clear();
    }

    /// <summary>The sprite's picture, or null (reported once) when it cannot be made.</summary>
    public Texture2D? Get(Sprite sprite)
    {
        if (_bySprite.TryGetValue(sprite, out Texture2D? t)) return t;
        t = sprite.shape != null ? GetShape(sprite) : GetFile(sprite.path);
        if (t != null && sprite.shape == null && (sprite.width <= 0 || sprite.height <= 0))
        {
            // A sprite named by path alone takes its size from the picture.
            sprite.width = t.Width;
            sprite.height = t.Height;
        }
        _bySprite[sprite] = t;
        return t;
    }

    private Texture2D? GetShape(Sprite sprite)
    {
        int w = Math.Clamp(sprite.width, 2, 2048), h = Math.Clamp(sprite.height, 2, 2048);
        string key = sprite.shape!.CacheKey(w, h);
        if (!_byKey.TryGetValue(key, out Texture2D? t))
        {
            t = Rasterise(sprite.shape, w, h, soft: 1f, pad: SpriteShape.Padding);
            _byKey[key] = t;
        }
        return t;
    }

    private Texture2D? GetFile(string path)
    {
        if (_byKey.TryGetValue(path, out Texture2D? cached)) return cached;
        Texture2D? t = null;
        try
        {
            XColor[] pixels = Decode(path, out int w, out int h);
            t = WithMips(pixels, w, h);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
        {
            Plink.Platform.Debug.LogWarning($"sprite \"{path}\" cannot be drawn ({e.Message}); it is left out");
        }
        _byKey[path] = t;
        return t;
    }

    /// <summary>A straight-alpha, single-level copy of the sprite's picture for the system pointer.</summary>
    public Texture2D? GetCursorPicture(Sprite sprite)
    {
        string key = sprite.shape != null ? "shape:" + sprite.shape.CacheKey(sprite.width, sprite.height) : sprite.path;
        if (_cursors.TryGetValue(key, out Texture2D? t)) return t;
        try
        {
            if (sprite.shape != null)
            {
                int w = Math.Clamp(sprite.width, 2, 256), h = Math.Clamp(sprite.height, 2, 256);
                XColor[] px = ShapePixels(sprite.shape, w, h, 1f, 0f, premultiply: false);
                t = new Texture2D(_device, w, h);
                t.SetData(px);
            }
            else
            {
                string full = Resolve(sprite.path);
                using FileStream fs = File.OpenRead(full);
                t = Texture2D.FromStream(_device, fs);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
        {
            Plink.Platform.Debug.LogError($"pointer image \"{sprite.name}\" cannot be made: {e.Message}");
        }
        _cursors[key] = t;
        return t;
    }

    private static string Resolve(string path) =>
        Content.TryResolve(path, out string? why) ?? throw new ArgumentException(why);

    private XColor[] Decode(string path, out int w, out int h)
    {
        string full = Resolve(path);
        if (!File.Exists(full)) throw new FileNotFoundException($"no file {path} in the content folder");
        using FileStream fs = File.OpenRead(full);
        using Texture2D decoded = Texture2D.FromStream(_device, fs);
        w = decoded.Width;
        h = decoded.Height;
        var px = new XColor[w * h];
        decoded.GetData(px);
        for (int i = 0; i < px.Length; i++) px[i] = XColor.FromNonPremultiplied(px[i].R, px[i].G, px[i].B, px[i].A);
        return px;
    }

    private Texture2D WithMips(XColor[] level0, int w, int h)
    {
        var t = new Texture2D(_device, w, h, mipmap: true, SurfaceFormat.Color);
        t.SetData(0, null, level0, 0, level0.Length);
        XColor[] src = level0;
        int sw = w, sh = h;
        for (int level = 1; level < t.LevelCount; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            var dst = new XColor[dw * dh];
            for (int y = 0; y < dh; y++)
            for (int x = 0; x < dw; x++)
            {
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int oy = 0; oy < 2; oy++)
                for (int ox = 0; ox < 2; ox++)
                {
                    int sx = Math.Min(sw - 1, x * 2 + ox), sy = Math.Min(sh - 1, y * 2 + oy);
                    XColor c = src[sy * sw + sx];
                    r += c.R; g += c.G; b += c.B; a += c.A; n++;
                }
                dst[y * dw + x] = new XColor(r / n, g / n, b / n, a / n);
            }
            t.SetData(level, null, dst, 0, dst.Length);
            src = dst;
            sw = dw;
            sh = dh;
        }
        return t;
    }

    // Each mip level is rasterised from the distance field itself rather than averaged, so small
    // levels keep a true one-pixel soft edge.
    private Texture2D Rasterise(SpriteShape shape, int w, int h, float soft, int pad)
    {
        int tw = w + 2 * pad, th = h + 2 * pad;
        var t = new Texture2D(_device, tw, th, mipmap: true, SurfaceFormat.Color);
        int lw = tw, lh = th;
        for (int level = 0; level < t.LevelCount; level++)
        {
            float shrink = (float)lw / tw;
            // Shapes keep a one-pixel edge at every level; a wider softness shrinks with the level.
            float levelSoft = soft > 1f ? MathF.Max(1f, soft * shrink) : soft;
            XColor[] px = ShapePixels(shape, lw, lh, levelSoft, pad * shrink, premultiply: true);
            t.SetData(level, null, px, 0, px.Length);
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
        }
        return t;
    }

    private static XColor[] ShapePixels(SpriteShape shape, int w, int h, float soft, float margin, bool premultiply)
    {
        var px = new XColor[w * h];
        Plink.Platform.Color c = shape.color;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float d = shape.SignedDistance(x, y, w, h, margin);
            float cover = Math.Clamp(0.5f - d / soft, 0f, 1f);
            float a = cover * c.a;
            px[y * w + x] = premultiply
                ? new XColor(c.r * a, c.g * a, c.b * a, a)
                : new XColor(c.r, c.g, c.b, a);
        }
        return px;
    }

    private static Texture2D MakeStripEdge(GraphicsDevice device)
    {
        const int n = 32;
        var px = new XColor[n];
        for (int i = 0; i < n; i++)
        {
            float u = (i + 0.5f) / n;
            float a = Math.Clamp(MathF.Min(u, 1f - u) * 6f, 0f, 1f);
            px[i] = new XColor(a, a, a, a);
        }
        var t = new Texture2D(device, n, 1);
        t.SetData(px);
        return t;
    }

    public void Dispose()
    {
        white.Dispose();
        softDot.Dispose();
        stripEdge.Dispose();
        foreach (Texture2D? t in _byKey.Values) t?.Dispose();
        foreach (Texture2D? t in _cursors.Values) t?.Dispose();
    }
}
