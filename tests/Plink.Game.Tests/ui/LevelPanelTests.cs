/*
 * Drives the level choice panel in a headless menu scene. A level button hands its picture, title,
 * lines and target to the panel, which fades in and passes the target on to the go button "Go".
 * Levels builds that scene afresh for each test, and the animator's state names go into the list
 * the test passes in. Some tests invoke a button's click directly, while others tap with the
 * pointer so that the click travels through the canvas. What a click did is read from the widgets,
 * the bus, the played sounds and the log.
 */
using Plink.Game;
using Plink.Platform;

namespace Plink.Game.Tests.UI;

public class LevelPanelTests
{
    /// <summary>
    /// Shares the info panel tests' step because their panel is built here too: one frame of this
    /// length after a click on "Item1" types exactly the first letter.
    /// </summary>
    private const float DT = InfoPanelTests.DT;

    /// <summary>
    /// A single shared instance, so that a test can check by reference that the panel shows the
    /// very sprite the button holds.
    /// </summary>
    private static readonly Sprite Picture = Sprite.Shape(ShapeKind.Rectangle, new Vector2(1f, 1f), Color.white);

    /// <summary>
    /// The level panel with its go button "Go" (target −1 until a level is chosen), the info panel,
    /// and level buttons "L1" (one line, target 6), "L2" (three lines, target 7), "Group" (to the
    /// first group's start, own target 4) and "Broken" (no line).
    /// </summary>
    private static MenuWorld Levels(List<string> anims)
    {
        // The builder runs while MenuWorld's constructor loads scene 1, so the scene is complete
        // when the constructor returns.
        var w = new MenuWorld(_ =>
        {
            Canvas canvas = MenuWorld.Canvas();
            InfoPanelTests.BuildPanel(canvas);
            var panel = new GameObject("Levels");
            panel.transform.SetParent(canvas.transform, false);
            panel.AddComponent<Animator>().played += s => anims.Add(s);
            var show = panel.AddComponent<UI_ShowChooseLevel>();
            show.image = new GameObject("Picture").AddComponent<Image>();
            show.title = new GameObject("Title").AddComponent<Text>();
            show.content = new GameObject("Content").AddComponent<Text>();
            // Sits at y = 300 while the level buttons stand at y = 0, and those are 200 wide with
            // their centres 300 apart. No two overlap, so a tap reaches only the button it names.
            MenuWorld.Button("Go", panel.GetComponent<Animator>()!, 0, 300).gameObject.AddComponent<Btn_TransByIndex>().targetIndex = -1;
            Level(canvas, "L1", -600, 6, "one");
            Level(canvas, "L2", -300, 7, "a", "b", "c");
            // Target 8 is used by no other button here, so it would show up at once if a click on
            // this button got through.
            Level(canvas, "Broken", 600, 8, []);
            // Its own target 4 differs from the record's start level, so a test can tell which of
            // the two was used.
            Level(canvas, "Group", 300, 4, "the first group").toStartLevel = true;
        });
        w.host.Frame(DT);
        return w;
    }

    /// <summary>
    /// Title and sprite follow a fixed pattern, "L1" giving "L1 title", which lets tests derive the
    /// expected text from the button's name.
    /// </summary>
    private static Btn_ChooseLevel Level(Canvas canvas, string name, float x, int target, params string[] lines)
    {
        Button b = MenuWorld.Button(name, canvas, x, 0);
        var level = b.gameObject.AddComponent<Btn_ChooseLevel>();
        level.image = Picture;
        level.title = name + " title";
        level.text = lines;
        level.targetIndex = target;
        return level;
    }

    /// <summary>
    /// Reads the number that the level buttons write through the panel.
    /// </summary>
    private static int GoTarget(MenuWorld w) => w.Find<Btn_TransByIndex>("Go").targetIndex;

    [Theory]
    [InlineData("L1", "one")]
    [InlineData("L2", "a\nb\nc")]
    public void A_level_button_shows_its_picture_title_and_lines_joined_by_line_breaks(string button, string description)
    {
        var anims = new List<string>();
        using var w = Levels(anims);
        w.Click(button);
        Assert.Same(Picture, w.Find<Image>("Picture").sprite);
        Assert.Equal(button + " title", w.Find<Text>("Title").text);
        Assert.Equal(description, w.Find<Text>("Content").text);
        Assert.Equal(["FadeIn"], anims);
        // The click sound is drawn at random from three, so only its pattern is fixed;
        // Assert.Single also proves that one click made one sound.
        Assert.Matches("^Click0[123]$", Assert.Single(w.Played));
    }

    [Fact]
    public void The_go_button_clicks_until_a_level_is_chosen_then_leads_to_the_last_one_chosen()
    {
        var anims = new List<string>();
        using var w = Levels(anims);
        w.Tap("Go", DT);
        // Target −1 sends nothing and must not use the button up, since the same button has to
        // work at the end of this test.
        Assert.Empty(w.bus);
        w.Tap("L1", DT);
        w.Tap("L2", DT);
        Assert.Equal(7, GoTarget(w));
        w.Find<UI_ShowChooseLevel>("Levels").ClosePanel();
        // Choosing L2 while the panel is already open plays the fade again, hence two FadeIn
        // before the FadeOut.
        Assert.Equal(["FadeIn", "FadeIn", "FadeOut"], anims);
        Assert.Equal(7, GoTarget(w)); // closing keeps the target
        w.Tap("L2", DT); // level buttons never get spent
        Assert.Equal(["FadeIn", "FadeIn", "FadeOut", "FadeIn"], anims);
        w.Tap("Go", DT);
        Assert.Equal(["TarnsByIndex 7"], w.bus);
        // Target 7 is not below the start level 5 set by the base scene, so the go button sounds
        // as for a level.
        Assert.Equal("FinalTouch", w.Played[^1]);
    }

    [Fact]
    public void A_group_button_aims_at_the_first_groups_start_as_it_stands_at_the_click()
    {
        var anims = new List<string>();
        using var w = Levels(anims);
        // 9 is neither the 5 from the base scene nor the button's own 4, so only a read at click
        // time can give it.
        EnterRecord.instance!.startLevelIndex = 9; // changed after the buttons were created
        w.Click("Group");
        Assert.Equal(9, GoTarget(w));
        // A second change shows that the first click did not store the number for later ones.
        EnterRecord.instance.startLevelIndex = 11;
        w.Click("Group");
        Assert.Equal(11, GoTarget(w));
    }

    [Fact]
    public void Opening_the_level_panel_stops_the_info_panels_typing_and_blanks_it()
    {
        var anims = new List<string>();
        using var w = Levels(anims);
        w.Click("Item1");
        w.host.Frame(DT);
        Assert.Equal("a", w.Find<Text>("Line").text);
        w.Click("L1");
        Assert.Equal("", w.Find<Text>("Line").text);
        // A full second of frames would bring letters back if the text had only been blanked while
        // the typing went on.
        w.host.RunSeconds(1f, DT);
        Assert.Equal("", w.Find<Text>("Line").text);
        w.Click("Item1"); // its content starts anew
        w.host.Frame(DT);
        Assert.Equal("a", w.Find<Text>("Line").text);
    }

    [Fact]
    public void A_level_button_without_a_line_shows_nothing_plays_nothing_and_says_why()
    {
        var anims = new List<string>();
        using var w = Levels(anims);
        // A valid choice first, so there is content, a title and a target that the broken button
        // could wrongly overwrite.
        w.Click("L1");
        w.Click("Broken");
        Assert.Equal("one", w.Find<Text>("Content").text);
        Assert.Equal("L1 title", w.Find<Text>("Title").text);
        Assert.Equal(6, GoTarget(w));
        Assert.Equal(["FadeIn"], anims);
        // The one sound belongs to L1; the refused click is silent.
        Assert.Single(w.Played);
        Assert.Contains(w.host.log.Of(LogLevel.Warning), m => m.Contains("\"Canvas/Broken\"") && m.Contains("text has no line"));
    }
}
