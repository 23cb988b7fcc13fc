using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Content = Plink.Platform.Content;

namespace Plink.Desktop.Rendering;

/// <summary>
/// Text at any size from the fonts shipped in content/fonts: DejaVu Sans for Latin, Droid Sans
/// Fallback for Chinese and whatever else DejaVu lacks. Never a system font, so every machine
/// shows the same letters. A text may name another font under fonts/; the shipped ones still
/// stand behind it for letters it lacks.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    /// <summary>The fonts in fallback order: a glyph missing from the first comes from the next.</summary>
    public static readonly string[] FontFiles = ["fonts/DejaVuSans.ttf", "fonts/DroidSansFallbackFull.ttf"];

    private readonly FontSystem _fonts;
    private readonly List<byte[]> _fallbacks;
    private readonly Dictionary<string, FontSystem?> _named = new(StringComparer.Ordinal);

    private TextRenderer(FontSystem fonts, List<byte[]> fallbacks)
    {
        _fonts = fonts;
        _fallbacks = fallbacks;
    }

    private static FontSystem NewSystem() => new(new FontSystemSettings { FontResolutionFactor = 2f, KernelWidth = 1, KernelHeight = 1 });

    /// <summary>Loads the shipped fonts; null, with the reason logged, when none can be read.</summary>
    public static TextRenderer? TryCreate()
    {
        FontSystem fonts = NewSystem();
        var loaded = new List<byte[]>();
        foreach (string file in FontFiles)
        {
            if (TryRead(file, out byte[]? bytes, out string? why))
            {
                try
                {
                    fonts.AddFont(bytes!);
                    loaded.Add(bytes!);
                    continue;
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
                {
                    why = e.Message;
                }
            }
            Plink.Platform.Debug.LogError($"font {file} cannot be loaded ({why}); texts that need it will miss letters");
        }
        if (loaded.Count == 0)
        {
            fonts.Dispose();
            return null;
        }
        return new TextRenderer(fonts, loaded);
    }

    private static bool TryRead(string file, out byte[]? bytes, out string? why)
    {
        bytes = null;
        string? full = Content.TryResolve(file, out why);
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

    private DynamicSpriteFont Font(float sizePx) => _fonts.GetFont(RoundSize(sizePx));

    /// <summary>
    /// The font a text names (a path under the content folder such as "fonts/Other.ttf"), at a
    /// size; the shipped font for an empty name or one that cannot be read (said once).
    /// </summary>
    public DynamicSpriteFont FontFor(string? fontPath, float sizePx)
    {
        if (string.IsNullOrEmpty(fontPath)) return Font(sizePx);
        if (!_named.TryGetValue(fontPath, out FontSystem? system))
        {
            system = null;
            string? why = null;
            if (TryRead(fontPath, out byte[]? bytes, out why))
            {
                FontSystem made = NewSystem();
                try
                {
                    made.AddFont(bytes!);
                    foreach (byte[] f in _fallbacks) made.AddFont(f);
                    system = made;
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
                {
                    why = e.Message;
                    made.Dispose();
                }
            }
            if (system == null) Plink.Platform.Debug.LogWarning($"font \"{fontPath}\" cannot be used ({why}); its texts use the game's own font");
            _named[fontPath] = system;
        }
        return system?.GetFont(RoundSize(sizePx)) ?? Font(sizePx);
    }

    public Vector2 Measure(string text, float sizePx) => Font(sizePx).MeasureString(text);

    /// <summary>
    /// Draws <paramref name="text"/> with its top left at <paramref name="position"/>, or anchored by
    /// <paramref name="anchor"/> (0 to 1 of its own width and height: (0.5, 0.5) centres it).
    /// </summary>
    public void Draw(SpriteBatch batch, string text, Vector2 position, float sizePx, Microsoft.Xna.Framework.Color color, Vector2 anchor = default)
    {
        if (string.IsNullOrEmpty(text)) return;
        DynamicSpriteFont font = Font(sizePx);
        if (anchor != Vector2.Zero)
        {
            Vector2 size = font.MeasureString(text);
            position -= size * anchor;
        }
        batch.DrawString(font, text, position, color);
    }

    public void Dispose()
    {
        _fonts.Dispose();
        foreach (FontSystem? f in _named.Values) f?.Dispose();
    }
}
