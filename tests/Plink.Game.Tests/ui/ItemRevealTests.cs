using Plink.Game;
using Plink.Platform;

namespace Plink.Game.Tests.UI;

public class ItemRevealTests
{
    private const float DT = InfoPanelTests.DT;

    /// <summary>
    /// The menu character "Hero" (line "hello", two clicks to reveal, then "found it"), the hidden
    /// item "Disc", the button that leads on "Choose" (not clickable yet), the guide text, a
    /// particle burst on the character, and the info panel with its other items.
    /// </summary>
    private static MenuWorld Menu(int stored = 0, bool enteredGroup = false, List<string>? discAnims = null)
    {
        var w = new MenuWorld(record =>
        {
            if (stored > 0) Prefs.SetInt("hitTimes", stored);
            record.hasEnteredGroupsLevel = enteredGroup;
            Canvas canvas = MenuWorld.Canvas();
            InfoPanelTests.BuildPanel(canvas);
            Button choose = MenuWorld.Button("Choose", canvas, 600, 300);
            choose.interactable = false;
            Text guide = MenuWorld.Text("Guide", canvas);
            guide.transform.localPosition = new Vector3(0, 400, 0);

            Button hero = MenuWorld.Button("Hero", canvas, 0, 0);
            // Counting before info on the object: the order of the handlers must not depend on it.
            var spawn = hero.gameObject.AddComponent<Btn_SpawnItem>();
            var info = hero.gameObject.AddComponent<Btn_GetItemInfo>();
            info.contentID = 7;
            info.textList.Add("hello");
            var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
            var explo = hero.gameObject.AddComponent<Btn_Explo>();
            explo.button = hero;
            explo.particle = sparks;

            Button disc = MenuWorld.Button("Disc", canvas, -300, 300);
            var anim = disc.gameObject.AddComponent<Animator>();
            if (discAnims != null) anim.played += discAnims.Add;
            var take = disc.gameObject.AddComponent<Btn_GetCD>();
            take.chooseLevelButton = choose;
            take.guideText = guide;
            disc.gameObject.SetActive(false);

            spawn.item = disc.gameObject;
            spawn.activeText = "found it";
            spawn.chooseLevelButton = choose;
            spawn.guideText = guide;
        });
        w.host.Frame(DT);
        return w;
    }

    private static bool DiscShown => GameObject.Find("Disc") != null;

    private static bool Open(MenuWorld w) =>
        w.Find<Button>("Choose").interactable && Strings.KeyOf(w.Find<Text>("Guide").text) == "guide.start";

    /// <summary>Clicks the character and lets the panel type what it shows.</summary>
    private static string ClickHero(MenuWorld w)
    {
        w.Click("Hero");
        w.host.Frames(10, DT);
        return w.Find<Text>("Line").text;
    }

    [Fact]
    public void Two_clicks_store_1_then_2_and_reveal_the_item_and_the_next_visit_finds_the_way_open()
    {
        using var w = Menu();
        w.Tap("Hero", DT);
        Assert.Equal(1, Prefs.GetInt("hitTimes"));
        Assert.False(DiscShown);
        Assert.True(GameObject.Find("Sparks")!.GetComponent<ParticleSystem>()!.isPlaying);

        w.Tap("Hero", DT);
        Assert.Equal(2, Prefs.GetInt("hitTimes"));
        Assert.True(DiscShown);
        Assert.False(Open(w)); // revealing is not taking
        Assert.Equal("guide.find", Strings.KeyOf(w.Find<Text>("Guide").text)); // the line asks for the item, not for the hello just given
        Assert.Equal(["found it"], w.Find<Btn_GetItemInfo>("Hero").textList);

        w.Revisit();
        Assert.True(Open(w));
        Assert.False(DiscShown); // the item is not shown again
        Assert.Equal("found it", ClickHero(w));
        Assert.Equal(2, Prefs.GetInt("hitTimes")); // no counting once open
    }

    [Fact]
    public void The_revealing_click_still_shows_the_old_line_and_the_new_one_comes_when_the_content_starts_anew()
    {
        using var w = Menu();
        Assert.Equal("hello", ClickHero(w));
        w.Click("Item2"); // so that the next click on the character starts its content anew
        w.Click("Hero");  // the revealing click: the panel copies the lines before they are replaced
        w.host.Frames(10, DT);
        Assert.True(DiscShown);
        Assert.Equal("hello", w.Find<Text>("Line").text);
        Assert.Equal(["found it"], w.Find<Btn_GetItemInfo>("Hero").textList);
        w.Click("Hero"); // the rest click of the panel's own copy
        Assert.Equal("hello", ClickHero(w));
        w.Click("Item2");
        Assert.Equal("found it", ClickHero(w));
    }

    [Fact]
    public void A_visit_that_stops_short_stores_its_count_but_the_next_visit_counts_from_0()
    {
        using var w = Menu();
        w.Click("Hero");
        Assert.Equal(1, Prefs.GetInt("hitTimes"));
        w.Revisit();
        w.Click("Hero");
        Assert.Equal(1, Prefs.GetInt("hitTimes"));
        Assert.False(DiscShown);
        w.Click("Hero");
        Assert.Equal(2, Prefs.GetInt("hitTimes"));
        Assert.True(DiscShown);
    }

    [Theory]
    [InlineData(0, false, false, 1, "hello")]    // counting
    [InlineData(2, false, true, 2, "found it")]  // opened before
    [InlineData(5, false, true, 5, "found it")]  // a count above the total is open too
    [InlineData(1, true, false, 1, "found it")]  // short, but a group was entered in this run: closed, no counting
    public void The_outcome_is_decided_before_the_first_frame_from_the_stored_count(int stored, bool enteredGroup, bool open, int storedAfterClick, string line)
    {
        using var w = Menu(stored, enteredGroup);
        Assert.Equal(open, Open(w));
        Assert.Equal(line, ClickHero(w));
        Assert.Equal(storedAfterClick, Prefs.GetInt("hitTimes"));
        Assert.False(DiscShown);
    }

    [Fact]
    public void The_item_is_taken_once_opens_the_way_and_is_gone_0_6_seconds_later()
    {
        var anims = new List<string>();
        using var w = Menu(discAnims: anims);
        w.Click("Hero");
        w.Click("Hero");
        GameObject disc = GameObject.Find("Disc")!;

        w.Tap("Disc", DT); // the click comes in the second frame of the tap
        Assert.False(disc.GetComponent<Button>()!.interactable);
        Assert.Equal(["FadeOut"], anims);
        Assert.True(Open(w));

        w.Tap("Disc", DT);
        Assert.Equal(["FadeOut"], anims);
        w.host.RunSeconds(0.25f, DT); // 0.5 s after the click
        Assert.True(disc != null);
        w.host.Frame(DT);
        Assert.True(disc == null);
    }
}
