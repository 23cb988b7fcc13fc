using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Plink.Platform;
using Camera = Plink.Platform.Camera;
using Canvas = Plink.Platform.Canvas;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Plink.Desktop.Rendering;

/// <summary>
/// Makes the letters of the words the game tells ahead (<see cref="DrawForecast"/>) before they
/// are drawn: their pictures at the size the window draws them, in the glyph atlas, and their
/// measures at the text's own size, which lines are laid out in. A font size, a glyph's picture
/// and a pair's kerning are otherwise made on the first frame that draws them: the frame of the
/// first hit, which then took 11 ms instead of 1 and 111 KB. Each text (or text to be placed
/// under a transform) keeps the words it was told; they are made again when the size they will
/// be drawn at changes (the window resized, the camera zoomed) or their font was rebuilt (the
/// fallback font read for a later text).
/// </summary>
internal sealed class TextAhead
{
    // Words for one text where it is, or for texts of one font and size to be placed under one
    // transform (spare marks: whichever is shown next shows them, so they share what is made).
    private sealed class Told(Text? own, Transform? under, string font, int fontSize)
    {
        public readonly Text? own = own;
        public readonly Transform? under = under;
        public readonly string font = font;
        public readonly int fontSize = fontSize;
        public readonly HashSet<string> seen = new(StringComparer.Ordinal);
        public readonly List<string> words = new();
        public int made; // words[..made] are ready at size and generation
        public float size = -1f;
        public int generation = -1;

        public bool Holds(Text text, Transform? shownUnder) => shownUnder is null
            ? ReferenceEquals(own, text) && font == text.font && fontSize == text.fontSize
            : ReferenceEquals(under, shownUnder) && font == text.font && fontSize == text.fontSize;

        public bool gone => under is null ? own == null : under == null;

        public Transform place => under ?? own!.transform;
    }

    /// <summary>Draws nothing: a text drawn through it only has its glyphs made.</summary>
    private sealed class NoDrawing : IFontStashRenderer
    {
        public GraphicsDevice GraphicsDevice { get; set; } = null!;

        public void Draw(Texture2D texture, XVector2 pos, Rectangle? src, XColor color, float rotation, XVector2 scale, float depth) { }
    }

    private readonly List<Told> _told = new();
    private readonly NoDrawing _noDrawing = new();
    private bool _heard;

    /// <summary>Words made ahead in this process and the time it took (milliseconds), for the window bench.</summary>
    public static int wordsMade { get; private set; }
    public static double msMaking { get; private set; }

    public void Expect(Text text, string words, Transform? shownUnder)
    {
        _heard = true;
        Told? told = null;
        for (int i = 0; i < _told.Count && told == null; i++)
            if (_told[i].Holds(text, shownUnder)) told = _told[i];
        if (told == null) _told.Add(told = new Told(shownUnder is null ? text : null, shownUnder, text.font, text.fontSize));
        if (told.seen.Add(words)) told.words.Add(words);
    }

    /// <summary>
    /// Makes whatever is not ready at the sizes the texts would be drawn at now (pictures only with
    /// a device). True when anything was told since the last call: a new attempt is coming, and the
    /// caller readies its own records for texts too.
    /// </summary>
    public bool Prepare(TextRenderer fonts, GraphicsDevice? device, Camera? camera)
    {
        bool heard = _heard;
        _heard = false;
        if (_told.Count == 0) return heard;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int before = wordsMade;
        // Where each is drawn first; a font that must read the fallback is rebuilt before anything is made in it.
        for (int i = _told.Count - 1; i >= 0; i--)
        {
            Told t = _told[i];
            if (t.gone)
            {
                _told.RemoveAt(i);
                continue;
            }
            float size = SizeOf(t, camera);
            if (size != t.size)
            {
                t.size = size;
                t.made = 0;
            }
            if (size <= 0f) continue;
            for (int w = t.made; w < t.words.Count; w++) fonts.FontFor(t.font, size, t.words[w]);
        }
        _noDrawing.GraphicsDevice = device!;
        for (int i = 0; i < _told.Count; i++)
        {
            Told t = _told[i];
            if (t.size <= 0f) continue;
            if (t.generation != fonts.generation)
            {
                t.generation = fonts.generation;
                t.made = 0;
            }
            for (; t.made < t.words.Count; t.made++) Make(fonts, device, t, t.words[t.made]);
        }
        _noDrawing.GraphicsDevice = null!;
        if (wordsMade != before) msMaking += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return heard;
    }

    private void Make(TextRenderer fonts, GraphicsDevice? device, Told t, string words)
    {
        DynamicSpriteFont drawn = fonts.FontFor(t.font, t.size, words);
        if (device != null) drawn.DrawText(_noDrawing, words, XVector2.Zero, XColor.White);
        else drawn.MeasureString(words); // no pictures without a device; sizes and kerning still
        fonts.FontFor(t.font, t.fontSize, words).MeasureString(words);
        wordsMade++;
    }

    /// <summary>The whole pixel size the text would be drawn at now; 0 when it would not be drawn.</summary>
    private static float SizeOf(Told t, Camera? camera)
    {
        Transform at = t.place;
        Canvas? root = RootOf(at);
        if (root == null || (root.renderMode == RenderMode.WorldSpace && camera == null)) return 0f;
        float px = t.fontSize * CanvasGeometry.PixelsPerUnit(at, root, camera);
        if (!(px >= 1f) || px > 4096f || t.fontSize < 1) return 0f;
        return TextRenderer.RoundSize(px);
    }

    private static Canvas? RootOf(Transform at)
    {
        for (Transform? t = at; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is Canvas c) return c.rootCanvas;
        return null;
    }
}
