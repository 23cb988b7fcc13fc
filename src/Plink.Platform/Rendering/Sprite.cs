using System.Buffers.Binary;

namespace Plink.Platform;

/// <summary>
/// A picture to draw: a PNG under the content folder, or a procedural <see cref="shape"/>.
/// Its world size is its pixel size over <see cref="pixelsPerUnit"/>; <see cref="pivot"/> is the
/// point (0 to 1 from the bottom left) that sits on the renderer's position. Sprites are assets:
/// copies of an object share them.
/// </summary>
public sealed class Sprite
{
    /// <summary>The picture file relative to the content folder ("sprites/pieces/leaf.png"); empty for a shape.</summary>
    public string path = "";

    /// <summary>Size of the picture in pixels.</summary>
    public int width, height;

    public float pixelsPerUnit = 100f;

    /// <summary>The point of the picture placed at the renderer's position, (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>When set, the host draws this shape instead of loading a file.</summary>
    public SpriteShape? shape;

    public string name = "";

    /// <summary>Pictures larger than this on a side are refused; no GPU of ours takes them.</summary>
    public const int MaxSide = 8192;

    /// <summary>The picture's size in world units at scale 1.</summary>
    public Vector2 worldSize => pixelsPerUnit > 0f ? new Vector2(width / pixelsPerUnit, height / pixelsPerUnit) : Vector2.zero;

    /// <summary>
    /// A procedural sprite <paramref name="sizeInUnits"/> large, rasterised at
    /// <paramref name="pixelsPerUnit"/> (enough for sharp edges at 4K with 36 units of height).
    /// </summary>
    public static Sprite Shape(ShapeKind kind, Vector2 sizeInUnits, Color color, float pixelsPerUnit = 64f, float cornerRadius = 0.25f, float thickness = 0.25f)
    {
        if (!(sizeInUnits.x > 0f) || !(sizeInUnits.y > 0f)) throw new ArgumentOutOfRangeException(nameof(sizeInUnits), $"a shape needs a positive size, not {sizeInUnits}");
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        // Keep the picture within bounds by lowering the density, never by changing the world size.
        float longest = MathF.Max(sizeInUnits.x, sizeInUnits.y) * pixelsPerUnit;
        if (longest > 2048f) pixelsPerUnit *= 2048f / longest;
        return new Sprite
        {
            name = kind.ToString(),
            width = Math.Max(2, (int)MathF.Round(sizeInUnits.x * pixelsPerUnit)),
            height = Math.Max(2, (int)MathF.Round(sizeInUnits.y * pixelsPerUnit)),
            pixelsPerUnit = pixelsPerUnit,
            shape = new SpriteShape { kind = kind, color = color, cornerRadius = cornerRadius, thickness = thickness },
        };
    }

    /// <summary>
    /// A sprite for a PNG under the content folder; the path may leave out ".png". Reads the size
    /// from the file's header (the host decodes the pixels). Throws <see cref="ArgumentException"/>
    /// or <see cref="InvalidDataException"/> with a message naming the path.
    /// </summary>
    public static Sprite Load(string relativePath, float pixelsPerUnit = 100f)
    {
        if (TryLoad(relativePath, out Sprite? sprite, out string? error, pixelsPerUnit)) return sprite!;
        throw new InvalidDataException(error);
    }

    /// <summary>As <see cref="Load"/>, reporting the reason instead of throwing; <paramref name="contentRoot"/> overrides the content folder.</summary>
    public static bool TryLoad(string relativePath, out Sprite? sprite, out string? error, float pixelsPerUnit = 100f, string? contentRoot = null)
    {
        sprite = null;
        string rel = relativePath ?? "";
        if (rel.Length > 0 && !Path.HasExtension(rel)) rel += ".png";
        string? full = Content.TryResolve(rel, out string? why, contentRoot);
        if (full == null) { error = $"sprite \"{relativePath}\": {why}"; return false; }
        if (!File.Exists(full)) { error = $"sprite \"{relativePath}\": no file {rel} in the content folder"; return false; }
        try
        {
            using FileStream fs = File.OpenRead(full);
            if (!TryReadPngSize(fs, out int w, out int h, out string? bad))
            {
                error = $"sprite \"{relativePath}\": {bad}";
                return false;
            }
            sprite = new Sprite { path = rel.Replace('\\', '/'), width = w, height = h, pixelsPerUnit = pixelsPerUnit, name = Path.GetFileNameWithoutExtension(rel) };
            error = null;
            return true;
        }
        catch (IOException e)
        {
            error = $"sprite \"{relativePath}\": cannot read it ({e.Message})";
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            error = $"sprite \"{relativePath}\": cannot read it ({e.Message})";
            return false;
        }
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads width and height from a PNG's header chunk, which must come first.</summary>
    public static bool TryReadPngSize(Stream stream, out int width, out int height, out string? error)
    {
        width = height = 0;
        Span<byte> head = stackalloc byte[24];
        int read = 0;
        while (read < head.Length)
        {
            int n = stream.Read(head[read..]);
            if (n == 0) break;
            read += n;
        }
        if (read < head.Length || !head[..8].SequenceEqual(PngSignature)) { error = "not a PNG file"; return false; }
        if (!head[12..16].SequenceEqual("IHDR"u8)) { error = "a damaged PNG file (no header chunk)"; return false; }
        uint w = BinaryPrimitives.ReadUInt32BigEndian(head[16..20]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(head[20..24]);
        if (w == 0 || h == 0 || w > MaxSide || h > MaxSide) { error = $"a PNG of {w}x{h} pixels; sides must be 1 to {MaxSide}"; return false; }
        width = (int)w;
        height = (int)h;
        error = null;
        return true;
    }

    public override string ToString() => shape != null ? $"{name} shape {width}x{height}" : $"{path} {width}x{height}";
}
