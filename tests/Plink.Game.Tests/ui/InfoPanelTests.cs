using Plink.Game;
using Plink.Platform;

namespace Plink.Game.Tests.UI;

public class InfoPanelTests
{
    // One character per frame and fades of four frames keep every step exact in binary.
    internal const float DT = 0.125f;

    /// <summary>
    /// The info panel and items on a canvas: "Item1" (id 1, lines "abc" and "de"), "Item2" (id 2,
    /// "xy"), "Empty" (id 3, no lines) and "Nobody" (id −1, "zz").
    /// </summary>
    internal static void BuildPanel(Canvas canvas)
    {
        var panel = new GameObject("Info");
        panel.transform.SetParent(canvas.transform, false);
        panel.AddComponent<CanvasGroup>();
        var info = panel.AddComponent<UI_ShowItemInfo>();
        info.content = MenuWorld.Text("Line", panel.GetComponent<CanvasGroup>()!);
        info.content.text = "left by the scene";
        info.typeTime = DT;
        info.waitTime = 0.5f;
        info.fadeTime = 0.5f;
        Item(canvas, "Item1", 1, -600, "abc", "de");
        Item(canvas, "Item2", 2, -300, "xy");
        Item(canvas, "Empty", 3, 300);
        Item(canvas, "Nobody", -1, 600, "zz");
    }

    internal static Btn_GetItemInfo Item(Canvas canvas, string name, int id, float x, params string[] lines)
    {
        Button b = MenuWorld.Button(name, canvas, x, -300);
        var item = b.gameObject.AddComponent<Btn_GetItemInfo>();
        item.contentID = id;
        item.textList.AddRange(lines);
        return item;
    }

    private static MenuWorld Panel()
    {
        var w = new MenuWorld(_ => BuildPanel(MenuWorld.Canvas()));
        w.host.Frame(DT); // later clicks start their fades with this frame's time
        return w;
    }

    private static string Shown(MenuWorld w) => w.Find<Text>("Line").text;

    private static float Alpha(MenuWorld w) => w.Find<CanvasGroup>("Info").alpha;

    [Fact]
    public void The_panel_starts_invisible_and_empty()
    {
        using var w = Panel();
        Assert.Equal("", Shown(w));
        Assert.Equal(0f, Alpha(w));
    }

    [Fact]
    public void Clicks_on_one_item_walk_its_lines_rest_once_and_start_again_and_a_click_while_typing_only_sounds()
    {
        using var w = Panel();
        w.Tap("Item1", DT);
        Assert.Equal("", Shown(w)); // the first character comes one typeTime later
        w.host.Frame(DT);
        Assert.Equal("a", Shown(w));

        w.Tap("Item1", DT); // lands while "abc" is typed: ignored, not queued
        Assert.Equal("abc", Shown(w));
        w.host.Frames(3, DT);
        Assert.Equal("abc", Shown(w));

        w.Tap("Item1", DT);
        Assert.Equal("abc", Shown(w)); // the old line stays until the first new character
        w.host.Frame(DT);
        Assert.Equal("d", Shown(w));
        w.host.Frame(DT);
        Assert.Equal("de", Shown(w));

        w.Tap("Item1", DT); // the rest click
        w.host.Frames(4, DT);
        Assert.Equal("de", Shown(w));

        w.Tap("Item1", DT);
        w.host.Frame(DT);
        Assert.Equal("a", Shown(w));
        Assert.Equal(5, w.Played.Count);
        Assert.All(w.Played, p => Assert.Matches("^Click0[123]$", p));
    }

    [Fact]
    public void Another_item_interrupts_the_typing_at_once_and_shows_its_first_line()
    {
        using var w = Panel();
        w.Click("Item1");
        w.host.Frame(DT);
        Assert.Equal("a", Shown(w));
        w.Click("Item2");
        Assert.Equal("", Shown(w));
        w.host.Frames(2, DT);
        Assert.Equal("xy", Shown(w));
        w.host.Frames(3, DT);
        Assert.Equal("xy", Shown(w)); // the first item's typing is gone for good
    }

    [Fact]
    public void A_null_line_counts_as_empty_and_the_panel_goes_on_to_the_next()
    {
        using var w = Panel();
        Btn_GetItemInfo item = Item(w.Find<Canvas>("Canvas"), "Gappy", 4, 0, "ab");
        item.textList.Add(null!);
        item.textList.Add("c");
        w.host.Frame(DT);
        w.Click("Gappy");
        w.host.Frames(3, DT);
        Assert.Equal("ab", Shown(w));
        w.Click("Gappy"); // the null line: nothing to type, done at once
        w.host.Frames(2, DT);
        w.Click("Gappy");
        w.host.Frames(2, DT);
        Assert.Equal("c", Shown(w));
    }

    [Fact]
    public void Typing_a_line_after_the_click_allocates_nothing()
    {
        using var w = Panel();
        Text line = w.Find<Text>("Line");
        w.Click("Item1");
        w.host.Frames(20, DT); // warm: the whole of "abc" and its fade-out
        w.Click("Item1");
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.host.Frames(2, DT);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("de", line.text);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData("EndShowInfo")]
    [InlineData("Empty")]  // an item with no lines
    [InlineData("Nobody")] // contentID -1: taken for the empty state, its lines never copied
    public void Emptying_during_the_wait_blanks_the_text_keeps_the_alpha_and_no_fade_out_follows(string how)
    {
        using var w = Panel();
        w.Click("Item1");
        w.host.Frames(5, DT); // "abc" typed, faded in, waiting
        Assert.Equal(("abc", 1f), (Shown(w), Alpha(w)));

        if (how == "EndShowInfo") w.Find<UI_ShowItemInfo>("Info").EndShowInfo();
        else w.Click(how);
        Assert.Equal("", Shown(w));
        w.host.RunSeconds(2f, DT);
        Assert.Equal(("", 1f), (Shown(w), Alpha(w)));

        if (how != "EndShowInfo") w.Click(how); // and a second click still shows nothing
        w.host.RunSeconds(1f, DT);
        Assert.Equal(("", 1f), (Shown(w), Alpha(w)));
    }

    [Fact]
    public void An_item_with_id_minus_one_shows_nothing_on_a_fresh_panel()
    {
        using var w = Panel();
        w.Click("Nobody");
        w.Click("Nobody");
        w.host.RunSeconds(1f, DT);
        Assert.Equal(("", 0f), (Shown(w), Alpha(w)));
        Assert.Equal(2, w.Played.Count); // the click sounds all the same
    }

    [Fact]
    public void A_line_fades_in_while_typed_holds_for_the_wait_and_fades_out_after_n_typeTimes_plus_waitTime()
    {
        using var w = Panel();
        w.Click("Item2"); // "xy": complete at 2 typeTimes, fade-out from 0.25 + 0.5 s
        var alphas = new List<float> { Alpha(w) };
        for (int i = 0; i < 11; i++)
        {
            w.host.Frame(DT);
            alphas.Add(Alpha(w));
        }
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0f, 0f], alphas);
        Assert.Equal("xy", Shown(w)); // the fade leaves the text alone
    }

    [Theory]
    [InlineData(0.125f, 0.25f, new[] { 0.25f, 0.5f, 0.75f, 1f })]       // longer later frames fall short; the end makes the jump
    [InlineData(0.25f, 0.125f, new[] { 0.5f, 1f, 1f, 1f, 1f })]         // shorter later frames overshoot, held at 1
    [InlineData(0.125f, 0.125f, new[] { 0.25f, 0.5f, 0.75f, 1f, 1f, 1f })]
    public void The_fade_in_step_is_fixed_by_the_first_frame_and_the_loop_by_the_summed_time(float first, float later, float[] expected)
    {
        using var w = Panel();
        w.host.Frame(first);
        w.Click("Item1");
        var alphas = new List<float> { Alpha(w) };
        while (alphas.Count < expected.Length)
        {
            w.host.Frame(later);
            alphas.Add(Alpha(w));
        }
        Assert.Equal(expected, alphas);
    }

    [Fact]
    public void The_next_line_during_the_wait_keeps_the_old_text_and_skips_the_old_fade_out()
    {
        using var w = Panel();
        w.Click("Item1");
        w.host.Frames(4, DT); // "abc" done at frame 3; its fade-out would begin at frame 7
        w.Click("Item1");
        Assert.Equal(("abc", 1f), (Shown(w), Alpha(w)));
        w.host.Frame(DT);
        Assert.Equal("d", Shown(w));
        w.host.Frames(4, DT); // past frame 7: no fade-out of the old line
        Assert.Equal(1f, Alpha(w));
        w.host.Frames(2, DT); // "de" done 2 frames after the click, its own fade-out 4 frames later
        Assert.Equal(0.5f, Alpha(w));

        w.Click("Item2"); // fades in again from where the fade-out stands
        Assert.Equal(0.625f, Alpha(w));
    }
}
