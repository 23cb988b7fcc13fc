/*
 * Plays the shipped game up to the level panel with a store that each test fills, then reads the
 * cards and the status text from the live objects. Room makes the walk and returns the running
 * game, which the test has to dispose; Cards and Status read the panel, and Bits builds the stored
 * value of done levels. Scenes are numbered by build index: the room is 3 and the levels of the
 * group are 5 to 12.
 */
using Plink.Game;
using Plink.Platform;

namespace Plink.Content.Tests.House;

/// <summary>The level list in the level panel of Pip's room, from the shipped scenes and a store of the test's.</summary>
public sealed class LevelListTests
{
    /// <summary>A returning player who found the record: Pip's room with the level button open.</summary>
    private static ShippedGame Room(Action<MemoryPrefsStore>? store = null)
    {
        var game = new ShippedGame(s =>
        {
            s.SetInt("hasEnteredGame", 1);
            s.SetInt("hitTimes", 2);
            // Runs after the defaults, so a test can override them as well as add its own values.
            store?.Invoke(s);
        });
        Assert.True(game.Boot());
        game.Click("StartButton");
        // Waits for the room and also for the input blocker to let go, since a click made while it
        // still blocks raycasts could be lost. If that takes more than three seconds, the test
        // fails here.
        Assert.True(game.host.RunUntil(() => game.Active == 3 && !game.Find<CanvasGroup>("InputBlocker").blocksRaycasts, 3f));
        game.host.RunSeconds(0.7f);
        game.Click("Group1Button");
        game.host.RunSeconds(0.5f);
        return game;
    }

    /// <summary>
    /// Sets the bit whose position is the scene's build index, so 5 and 6 give 32 + 64 = 96.
    /// </summary>
    private static int Bits(params int[] scenes) => scenes.Aggregate(0, (b, s) => b | (1 << s));

    /// <summary>Each card of the list: its level, whether it shows the done mark, whether it can be entered, its name.</summary>
    private static (int scene, bool done, bool open, string name)[] Cards(ShippedGame game) =>
        game.Find<UI_LevelList>("LevelPanel").levels.Select(n =>
        {
            // Cards come in the order of the panel's own level list, which lets the tests check
            // order as well as state.
            GameObject card = game.Object("Level" + n);
            return (n, card.transform.Find("Done")!.gameObject.activeSelf, card.GetComponent<Button>()!.interactable,
                card.transform.Find("Name")!.GetComponent<Text>()!.text);
        }).ToArray();

    private static string Status(ShippedGame game) => game.Find<Text>("Status").text;

    [Fact]
    public void A_fresh_store_lists_the_group_in_order_with_no_level_done_and_only_the_first_open()
    {
        using ShippedGame game = Room();
        var cards = Cards(game);
        Assert.Equal([5, 6, 7, 8, 9, 10, 11, 12], cards.Select(c => c.scene));
        Assert.All(cards, c => Assert.False(c.done));
        Assert.Equal([5], cards.Where(c => c.open).Select(c => c.scene));
        Assert.Equal("1  Turn", cards[0].name);
        Assert.Equal("5  Break", cards[4].name);
        Assert.Equal("7  Dirt", cards[6].name);
        Assert.Equal("8  Purify", cards[7].name);
        Assert.Equal("0 of 8 levels done", Status(game));
        // Every card shows its level's picture.
        Assert.All(cards, c => Assert.NotNull(game.Object("Level" + c.scene).transform.Find("Picture")!.GetComponent<Image>()!.sprite));
        Assert.Empty(game.Complaints);
    }

    [Fact]
    public void Every_level_of_the_build_has_its_picture_rendered_from_its_scene()
    {
        var source = new JsonSceneSource(ContentFolder.Shipped());
        // The levels come from the build order, so a level added there without a picture fails
        // with the command that renders it.
        foreach (int level in Plink.Proofs.LevelProof.Levels(source))
        {
            string file = Path.Combine(ContentFolder.Shipped(), UI_LevelList.PictureFolder, source.NameOf(level) + ".png");
            Assert.True(File.Exists(file), $"level {level} has no picture for the level list: run tools/level-pictures.sh {level}");
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1 << 3)] // the level choice is no level
    [InlineData(1 << 13 | 1 << 5)] // nor is a scene past the group
    public void A_damaged_done_value_reads_as_none_done_with_one_warning(int stored)
    {
        using ShippedGame game = Room(s => s.SetInt(LevelsDone.Key, stored));
        // The value is refused as a whole: in the third case the bit of level 5 is set, yet level
        // 5 does not show as done either.
        Assert.All(Cards(game), c => Assert.False(c.done));
        Assert.Single(game.Complaints, m => m.Contains($"\"levelsDone\" {stored}"));
        // Together with the line above, this makes the warning about the value the only complaint.
        Assert.Single(game.Complaints);
    }

    [Fact]
    public void Done_levels_are_marked_every_done_level_and_the_next_can_be_entered_and_a_done_one_is_played_there()
    {
        using ShippedGame game = Room(s =>
        {
            s.SetInt(LevelsDone.Key, Bits(5, 6));
            s.SetInt("groupStartIndex", 7);
        });
        var cards = Cards(game);
        Assert.Equal([5, 6], cards.Where(c => c.done).Select(c => c.scene));
        // Level 7 is open without being done because it is next after the done ones.
        Assert.Equal([5, 6, 7], cards.Where(c => c.open).Select(c => c.scene));
        Assert.Equal("2 of 8 levels done", Status(game));

        // Level 6 lies below the progress, so it is not under the room: it is brought there and entered.
        game.Click("Level6");
        Assert.True(game.host.RunUntil(() => LevelPlay.Current()?.buildIndex == 6, 10f), $"loaded {string.Join(",", game.Loaded)}");
        Assert.Equal(6, game.Active);
        Assert.Equal([0, 1, 6, 7], game.Loaded);
        // Entering an earlier level moves the saved start back from 7 to 6.
        Assert.Equal(6, Prefs.GetInt("groupStartIndex"));
        Assert.Equal(252f, Camera.main!.transform.position.y, 3);
        Assert.Empty(game.Complaints);
    }

    [Fact]
    public void A_locked_level_is_not_entered_and_the_go_button_still_enters_at_the_saved_progress()
    {
        using ShippedGame game = Room(s => s.SetInt("groupStartIndex", 8));
        // Calls Enter directly, because the card's button is not interactable while locked; the
        // refusal has to come from the method itself. The second that follows gives a mistaken
        // load time to show.
        game.Find<UI_LevelList>("LevelPanel").Enter(9);
        game.host.RunSeconds(1f);
        Assert.Equal(3, game.Active);

        game.Click("GoButton");
        Assert.True(game.host.RunUntil(() => LevelPlay.Current()?.buildIndex == 8, 10f));
    }

    [Fact]
    public void When_every_level_is_done_the_panel_says_so_and_every_level_is_open()
    {
        using ShippedGame game = Room(s => s.SetInt(LevelsDone.Key, Bits(5, 6, 7, 8, 9, 10, 11, 12)));
        // No progress is stored here, so the done bits alone must open the levels.
        Assert.All(Cards(game), c => Assert.True(c.done && c.open));
        Assert.Equal("Every level of the group is done!", Status(game));
    }
}
