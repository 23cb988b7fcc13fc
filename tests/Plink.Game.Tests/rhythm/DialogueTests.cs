/*
 * Checks a dialogue panel that types lines character by character, lets each line stand, and then
 * tells its controller, which hides it. DialogueWorld links panel and manager in both directions
 * and steps the scene in frames of 0.01 s. Tests call StartShowInfo, run simulated time, and read
 * the shown text; the hidden panel is their sign that the dialogue has ended. Static game state is
 * reset before and after each world, so one test does not leak into the next.
 */
using Plink.Platform;

namespace Plink.Game.Tests.Rhythm;

/// <summary>A dialogue panel and the controller it reports to, in one scene, stepped at 1/100 s.</summary>
internal sealed class DialogueWorld : IDisposable
{
    public readonly HeadlessHost host;
    public UI_ShowItemInfoAuto panel = null!;
    public Text text = null!;

    public DialogueWorld(float typeTime, float waitTime)
    {
        GameStatics.Reset();
        host = new HeadlessHost(new DelegateSceneSource().Add("level", _ =>
        {
            var manager = new GameObject("Level").AddComponent<LevelManager>();
            var panelObject = new GameObject("Dialogue");
            panel = panelObject.AddComponent<UI_ShowItemInfoAuto>();
            text = new GameObject("Text").AddComponent<Text>();
            panel.content = text;
            panel.manager = manager;
            manager.showPanel = panel;
            panel.Init(typeTime, waitTime);
        }));
        host.LoadScene(0);
        host.Frame(0.01f);
    }

    public string shown => text.text;

    /// <summary>Whether the controller has hidden the panel (its EndTyping ran).</summary>
    public bool ended => !panel.gameObject.activeSelf;

    public void Run(float seconds) => host.RunSeconds(seconds, 0.01f);

    /// <summary>Seconds from now until the controller hides the panel.</summary>
    public float RunUntilEnded()
    {
        int frames = 0;
        while (!ended && frames < 10_000) { host.Frame(0.01f); frames++; }
        return frames * 0.01f;
    }

    public void Dispose()
    {
        host.Dispose();
        GameStatics.Reset();
    }
}

public class DialogueTests
{
    [Fact]
    public void Lines_are_typed_one_unit_at_a_time_after_each_wait_and_stand_for_waitTime()
    {
        using var w = new DialogueWorld(0.1f, 0.5f);
        w.panel.StartShowInfo(["ab", "c"]);
        Assert.False(w.panel.canShowNext);

        var seen = new List<string>();
        while (!w.ended)
        {
            w.host.Frame(0.01f);
            // Only changes of text are kept. The expected list goes straight from "ab" to "c",
            // since a line stays up until the next one's first character replaces it; the text is
            // cleared only at the start and the end.
            if (seen.Count == 0 || seen[^1] != w.shown) seen.Add(w.shown);
        }
        Assert.Equal(["", "a", "ab", "c", ""], seen);
        Assert.Empty(w.panel.textList);
        Assert.True(w.panel.canShowNext);
        Assert.Equal(0, w.panel.curIndex);
    }

    [Fact]
    public void Typing_lines_and_going_on_to_the_next_allocate_nothing_once_the_dialogue_has_started()
    {
        using var w = new DialogueWorld(0.02f, 0.05f);
        string[] lines = ["first line", "second", "third one"];
        w.panel.StartShowInfo([.. lines]);
        // A complete first run warms the code and fills whatever is kept for reuse. Its end hides
        // the panel, so the panel must be activated again before the measured run.
        w.RunUntilEnded();
        w.panel.gameObject.SetActive(true);
        w.panel.StartShowInfo([.. lines]);

        // Room for 64 entries is reserved before the count begins; the loop adds at most 50, so
        // the list never grows while being measured.
        var seen = new List<string>(64);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Up to the last line's stand: the end tells the controller, which is not typing.
        for (int i = 0; i < 50; i++)
        {
            w.host.Frame(0.01f);
            if (seen.Count == 0 || !ReferenceEquals(seen[^1], w.shown)) seen.Add(w.shown);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(["", "f", "fi", "fir", "firs", "first", "first ", "first l", "first li", "first lin", "first line", "s", "se", "sec", "seco", "secon", "second", "t"], seen.Take(18));
        Assert.False(w.ended);
    }

    [Fact]
    public void An_empty_list_ends_at_once_with_the_controller_told()
    {
        using var w = new DialogueWorld(0.1f, 0.5f);
        w.panel.StartShowInfo([]);
        // No frame has run since the call, so the end must come within StartShowInfo itself.
        Assert.True(w.ended);
        Assert.True(w.panel.canShowNext);
        Assert.Equal("", w.shown);

        // A list the data left unset counts as empty.
        w.panel.gameObject.SetActive(true);
        w.panel.StartShowInfo(null);
        Assert.True(w.ended);
    }

    [Fact]
    public void An_empty_line_keeps_the_previous_text_for_waitTime()
    {
        using var w = new DialogueWorld(0.1f, 0.5f);
        w.panel.StartShowInfo(["ab", "", "c"]);
        // Checks fall midway between two changes, such as 0.25 s between the letters due at 0.2
        // and 0.3, so waits that end a frame late do not upset them.
        w.Run(0.25f);
        Assert.Equal("ab", w.shown);
        // "ab" stands until 0.7 s, the empty line until 1.2 s, then "c" shows at 1.3 s.
        w.Run(1.25f - 0.25f);
        Assert.Equal("ab", w.shown);
        w.Run(0.1f);
        Assert.Equal("c", w.shown);
    }

    [Fact]
    public void A_new_dialogue_during_typing_restarts_from_its_first_line()
    {
        using var w = new DialogueWorld(0.1f, 0.5f);
        w.panel.StartShowInfo(["hello", "world"]);
        w.Run(0.25f);
        Assert.Equal("he", w.shown);

        // The unfinished typing must be dropped, or letters of "hello" would go on appearing among
        // those of the new line.
        w.panel.StartShowInfo(["xy"]);
        Assert.Equal("", w.shown);
        Assert.Equal(0, w.panel.curIndex);
        w.Run(0.15f);
        Assert.Equal("x", w.shown);
        Assert.Equal(0.1f + 0.5f, w.RunUntilEnded(), 0.03f);
    }

    [Fact]
    public void Changing_the_handed_list_afterwards_changes_nothing()
    {
        using var w = new DialogueWorld(0.1f, 0.5f);
        var lines = new List<string> { "ab" };
        w.panel.StartShowInfo(lines);
        // The panel must work from its own copy, since the caller may reuse or clear the list.
        lines.Clear();
        lines.Add("zzz");
        w.Run(0.25f);
        Assert.Equal("ab", w.shown);
        Assert.Equal(["ab"], w.panel.textList);
    }

    [Fact]
    public void Quit_leaves_the_panel_empty_and_idle()
    {
        using var w = new DialogueWorld(0.1f, 0.5f);
        w.panel.StartShowInfo(["hello"]);
        w.Run(0.25f);
        w.panel.Quit();
        w.Run(1f);
        Assert.Equal("", w.shown);
        Assert.True(w.panel.canShowNext);
        // Quit does not count as an ending: the controller is not told, so the panel stays active.
        Assert.False(w.ended);
    }

    // (L1 + ... + Ln) x typeTime + n x waitTime; "a😀" is three 16-bit units.
    [Theory]
    [InlineData(new[] { "ab", "cde" }, 0.1f, 0.5f, 1.5f)]
    [InlineData(new[] { "", "" }, 0.1f, 0.3f, 0.6f)]
    [InlineData(new[] { "a\U0001F600" }, 0.1f, 0.2f, 0.5f)]
    [InlineData(new[] { "abcd" }, 0f, 0.25f, 0.25f)]
    public void A_dialogue_of_n_lines_takes_its_characters_and_stands(string[] lines, float typeTime, float waitTime, float total)
    {
        using var w = new DialogueWorld(typeTime, waitTime);
        w.panel.StartShowInfo(lines.ToList());
        // Each wait ends on a frame: at most one frame late per character and per line.
        int waits = lines.Sum(l => l.Length) + lines.Length;
        // For "ab" and "cde", 5 x 0.1 + 2 x 0.5 = 1.5 s. With 5 + 2 = 7 waits, each up to a frame
        // late, the upper bound is 1.575 s; the extra 0.005 absorbs rounding.
        Assert.InRange(w.RunUntilEnded(), total - 0.005f, total + waits * 0.01f + 0.005f);
    }
}
