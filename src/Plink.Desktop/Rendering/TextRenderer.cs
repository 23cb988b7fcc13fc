using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Content = Plink.Platform.Content;

namespace Plink.Desktop.Rendering;

/// <summary>
/// Text at any size from the fonts shipped in content/fonts: DejaVu Sans for Latin, Droid Sans
/// Fallback for Chinese and whatever else DejaVu lacks. Never a system font, so every machine
/// shows the same letters.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    /// <summary>The fonts in fallback order: a glyph missing from the first comes from the next.</summary>
    public static readonly string[] FontFiles = ["fonts/DejaVuSans.ttf", "fonts/DroidSansFallbackFull.ttf"];

    private readonly FontSystem _fonts;

    private TextRenderer(FontSystem fonts) => _fonts = fonts;

    /// <summary>Loads the shipped fonts; null, with the reason logged, when none can be read.</summary>
    public static TextRenderer? TryCreate()
    {
        var fonts = new FontSystem(new FontSystemSettings { FontResolutionFactor = 2f, KernelWidth = 1, KernelHeight = 1 });
        int loaded = 0;
        foreach (string file in FontFiles)
        {
            string? full = Content.TryResolve(file, out string? why);
            try
            {
                if (full == null) throw new ArgumentException(why);
                fonts.AddFont(File.ReadAllBytes(full));
                loaded++;
            }
            catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or InvalidOperationException)
            {
                Plink.Platform.Debug.LogError($"font {file} cannot be loaded ({e.Message}); texts that need it will miss letters");
            }
        }
        if (loaded == 0)
        {
            fonts.Dispose();
            return null;
        }
        return new TextRenderer(fonts);
    }

    // Whole pixel sizes keep the number of glyph atlases small when texts are scaled with the window.
    private DynamicSpriteFont Font(float sizePx) => _fonts.GetFont(Math.Clamp(MathF.Round(sizePx), 4f, 512f));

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

    public void Dispose() => _fonts.Dispose();
}
