using FontStashSharp;
using Plink.Desktop.Rendering;
using Plink.Platform;
using PVector2 = Plink.Platform.Vector2;

namespace Plink.Desktop.Tests;

/// <summary>
/// Words told ahead are ready at the sizes they will be drawn and laid out at: measuring them
/// afterwards makes nothing (pictures need a device; their sizes, kerning and font sizes do not).
/// </summary>
public sealed class TextAheadTests : IDisposable
{
    private readonly HeadlessHost _host = new(new DelegateSceneSource().Add("s", _ => { }));
    private readonly TextRenderer _fonts = TextRenderer.TryCreate()!;
    private readonly TextAhead _ahead = new();
    private readonly Text _mark;

    public TextAheadTests()
    {
        _host.LoadScene(0);
        _host.Frame();
        Canvas canvas = new GameObject("canvas").AddComponent<Canvas>();
        var go = new GameObject("mark");
        go.transform.SetParent(canvas.transform, false);
        _mark = go.AddComponent<Text>();
        _mark.fontSize = 30;
        _mark.rectTransform.sizeDelta = new PVector2(240, 44);
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _host.Dispose();
    }

    private float DrawnSize()
    {
        Canvas root = _mark.canvas!.rootCanvas;
        return TextRenderer.RoundSize(_mark.fontSize * CanvasGeometry.PixelsPerUnit(_mark.transform, root, null));
    }

    /// <summary>Bytes made measuring the words at the drawn size and at the layout size (the best of three, for the runtime's own noise).</summary>
    private long BytesMeasuring(params string[] words)
    {
        long best = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            DynamicSpriteFont drawn = _fonts.FontFor(_mark.font, DrawnSize(), words[0]);
            DynamicSpriteFont laid = _fonts.FontFor(_mark.font, _mark.fontSize, words[0]);
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (string w in words)
            {
                drawn.MeasureString(w);
                laid.MeasureString(w);
            }
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
            if (round == 0 && best > 0) return best; // the first measure made them: not ready
        }
        return best;
    }

    [Fact]
    public void Told_words_are_ready_at_the_drawn_and_laid_out_sizes_and_made_again_when_the_window_or_font_changes()
    {
        // Warm the measuring code itself on words never told.
        BytesMeasuring("warm up");
        Assert.NotEqual(0, BytesMeasuring("+34 ms"));

        _ahead.Expect(_mark, "\u221245 ms", null);
        _ahead.Expect(_mark, "180 ms late", null);
        Assert.True(_ahead.Prepare(_fonts, null, null));
        Assert.Equal(0, BytesMeasuring("\u221245 ms", "180 ms late"));
        Assert.False(_ahead.Prepare(_fonts, null, null)); // nothing told since

        // A bigger window draws at another size: the words are made again there.
        _host.engine.screenWidth = 2560;
        _host.engine.screenHeight = 1440;
        _ahead.Prepare(_fonts, null, null);
        Assert.Equal(0, BytesMeasuring("\u221245 ms", "180 ms late"));

        // A word needing the fallback font rebuilds the family, which drops every glyph made in it.
        _ahead.Expect(_mark, "\u665a\u4E86 180 \u6BEB\u79D2", null);
        _ahead.Prepare(_fonts, null, null);
        Assert.True(_fonts.wideLoaded);
        Assert.Equal(0, BytesMeasuring("\u221245 ms", "180 ms late", "\u665a\u4E86 180 \u6BEB\u79D2"));
    }

    [Fact]
    public void A_text_told_to_be_shown_under_another_canvas_is_made_at_that_canvas_size_and_a_destroyed_one_is_let_go()
    {
        // A spare mark waits where it is drawn at one size, to be shown under a part drawn twice as large.
        var hits = new GameObject("hits");
        hits.transform.SetParent(_mark.canvas!.transform, false);
        hits.transform.localScale = new Plink.Platform.Vector3(2f, 2f, 1f);
        _ahead.Expect(_mark, "+12 ms", hits.transform);
        _ahead.Prepare(_fonts, null, null);
        _mark.transform.SetParent(hits.transform, false);
        Assert.Equal(0, BytesMeasuring("+12 ms"));

        // The next spare, told the same words for the same place, shares what was made: a session
        // of attempts does not pile up work (nor a check per frame) for every spare ever on top.
        Text next = new GameObject("next mark").AddComponent<Text>();
        next.fontSize = _mark.fontSize;
        int made = TextAhead.wordsMade;
        _ahead.Expect(next, "+12 ms", hits.transform);
        _ahead.Prepare(_fonts, null, null);
        Assert.Equal(made, TextAhead.wordsMade);

        EngineObject.Destroy(hits);
        _host.Frame();
        _ahead.Expect(_mark, "+13 ms", hits.transform);
        _ahead.Prepare(_fonts, null, null); // a gone parent (and its text) is let go, not measured
    }
}
