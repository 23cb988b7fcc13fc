using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Content = Plink.Platform.Content;

namespace Plink.Desktop.Rendering;

/// <summary>
/// Text at any size from the fonts shipped in content/fonts: DejaVu Sans for Latin, Droid Sans
/// Fallback for Chinese and whatever else DejaVu lacks. Never a system font, so every machine
/// shows the same letters. A text may name another font under fonts/; the shipped ones still
/// stand behind it for letters it lacks. The fallback font is large (4 MB), so it is read only
/// when a text first needs a letter the main font has no glyph for.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    public const string MainFont = "fonts/DejaVuSans.ttf";
    public const string WideFont = "fonts/DroidSansFallbackFull.ttf";

    /// <summary>The fonts in fallback order: a glyph missing from the first comes from the next.</summary>
    public static readonly string[] FontFiles = [MainFont, WideFont];

    /// <summary>One font family as drawn: its own faces, then the main font, then (once read) the wide one.</summary>
    private sealed class Family(byte[]? own, FontCoverage cover)
    {
        public readonly byte[]? own = own;
        public readonly FontCoverage cover = cover;
        public FontSystem? system;
        public bool hasWide;
    }

    private readonly byte[]? _main;
    private readonly FontCoverage _mainCover;
    private byte[]? _wide;
    private bool _wideTried;
    private readonly Family _default;
    private readonly Dictionary<string, Family?> _named = new(StringComparer.Ordinal);

    private readonly string? _folder;

    private TextRenderer(byte[]? main, byte[]? wideAtOnce, string? folder)
    {
        _folder = folder;
        _main = main;
        _mainCover = main != null ? FontCoverage.Of(main) : new FontCoverage();
        if (wideAtOnce != null)
        {
            _wide = wideAtOnce;
            _wideTried = true;
        }
        _default = new Family(null, _mainCover);
    }

    /// <summary>
    /// Counts font systems built: a rebuilt family (the fallback font read behind it) starts with
    /// no glyphs, so what was made ahead in it must be made again.
    /// </summary>
    public int generation { get; private set; }

    /// <summary>True once the fallback font has been read (for tests and the start-up figures).</summary>
    public bool wideLoaded => _wide != null;

    private static FontSystem NewSystem() => new(new FontSystemSettings { FontResolutionFactor = 2f, KernelWidth = 1, KernelHeight = 1 });

    /// <summary>
    /// Loads the main font from the content folder (or <paramref name="folder"/>); null, with the
    /// reason logged, when no shipped font can be read.
    /// </summary>
    public static TextRenderer? TryCreate(string? folder = null)
    {
        byte[]? main = TryLoad(MainFont, folder);
        if (main != null) return new TextRenderer(main, null, folder);
        // Without the main font the fallback is the only one there is: read it now.
        byte[]? wide = TryLoad(WideFont, folder);
        return wide != null ? new TextRenderer(null, wide, folder) : null;
    }

    /// <summary>A font file's bytes if a font system accepts them; null with the reason logged once.</summary>
    private static byte[]? TryLoad(string file, string? folder)
    {
        if (TryRead(file, folder, out byte[]? bytes, out string? why) && Accepts(bytes!, out why)) return bytes;
        Plink.Platform.Debug.LogWarning(file == MainFont
            ? $"font {file} cannot be used ({why}); the other shipped font stands in"
            : $"font {file} cannot be used ({why}); texts that need it will miss letters");
        return null;
    }

    /// <summary>
    /// Whether the rasteriser may be given these bytes. The file is checked first: the rasteriser
    /// follows a damaged font's offsets out of bounds, which ends the process rather than throwing.
    /// </summary>
    internal static bool Accepts(byte[] bytes, out string? why)
    {
        why = Plink.Platform.FontFile.Problem(bytes);
        if (why != null) return false;
        using FontSystem probe = NewSystem();
        try
        {
            probe.AddFont(bytes);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The rasteriser's own refusals are plain exceptions ("stbtt_InitFont failed").
            why = e.Message;
            return false;
        }
    }

    private static bool TryRead(string file, string? folder, out byte[]? bytes, out string? why)
    {
        bytes = null;
        string? full = Content.TryResolve(file, out why, folder);
        if (full == null) return false;
        try
        {
            bytes = File.ReadAllBytes(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    // Whole pixel sizes keep the number of glyph atlases small when texts are scaled with the window.
    public static float RoundSize(float sizePx) => Math.Clamp(MathF.Round(sizePx), 4f, 512f);

    /// <summary>
    /// The font a text names (a path under the content folder such as "fonts/Other.ttf"), at a
    /// size, able to draw <paramref name="text"/>: the fallback font is read first if the text
    /// needs it. The shipped font for an empty name or one that cannot be read (said once).
    /// </summary>
    public DynamicSpriteFont FontFor(string? fontPath, float sizePx, string? text = null)
    {
        Family family = string.IsNullOrEmpty(fontPath) ? _default : Named(fontPath) ?? _default;
        // Glyphs a font system has looked up stay as they were, so the fallback must be in
        // place before the first text that needs it is measured or drawn.
        if (!_wideTried && text != null && !Covered(family, text)) LoadWide();
        if (family.system == null || family.hasWide != (_wide != null)) Build(family);
        return family.system!.GetFont(RoundSize(sizePx));
    }

    private bool Covered(Family family, string text) =>
        ReferenceEquals(family, _default) ? _mainCover.CoversAll(text) : family.cover.CoversAll(text) || _mainCover.CoversAll(text);

    private void LoadWide()
    {
        _wideTried = true;
        _wide = TryLoad(WideFont, _folder);
    }

    private void Build(Family family)
    {
        family.system?.Dispose();
        FontSystem made = NewSystem();
        if (family.own != null) made.AddFont(family.own);
        if (_main != null) made.AddFont(_main);
        if (_wide != null) made.AddFont(_wide);
        family.system = made;
        family.hasWide = _wide != null;
        generation++;
    }

    private Family? Named(string fontPath)
    {
        if (_named.TryGetValue(fontPath, out Family? family)) return family;
        family = null;
        string? why = null;
        if (TryRead(fontPath, _folder, out byte[]? bytes, out why) && Accepts(bytes!, out why))
            family = new Family(bytes, FontCoverage.Of(bytes!));
        if (family == null) Plink.Platform.Debug.LogWarning($"font \"{fontPath}\" cannot be used ({why}); its texts use the game's own font");
        _named[fontPath] = family;
        return family;
    }

    public Vector2 Measure(string text, float sizePx) => FontFor(null, sizePx, text).MeasureString(text);

    /// <summary>
    /// Draws <paramref name="text"/> with its top left at <paramref name="position"/>, or anchored by
    /// <paramref name="anchor"/> (0 to 1 of its own width and height: (0.5, 0.5) centres it).
    /// </summary>
    public void Draw(SpriteBatch batch, string text, Vector2 position, float sizePx, Microsoft.Xna.Framework.Color color, Vector2 anchor = default)
    {
        if (string.IsNullOrEmpty(text)) return;
        DynamicSpriteFont font = FontFor(null, sizePx, text);
        if (anchor != Vector2.Zero)
        {
            Vector2 size = font.MeasureString(text);
            position -= size * anchor;
        }
        batch.DrawString(font, text, position, color);
    }

    public void Dispose()
    {
        _default.system?.Dispose();
        foreach (Family? f in _named.Values) f?.system?.Dispose();
    }
}

/// <summary>Measures runs of a text in one font, for line breaking; keeps one buffer so measuring allocates little.</summary>
internal sealed class FontMeasure : Plink.Platform.ITextMeasure
{
    private readonly System.Text.StringBuilder _run = new();

    public DynamicSpriteFont? font;

    public float lineHeight => font?.LineHeight ?? 0f;

    public float Width(string text, int start, int length)
    {
        if (font == null || length <= 0) return 0f;
        _run.Clear().Append(text, start, length);
        return font.MeasureString(_run).X;
    }
}
