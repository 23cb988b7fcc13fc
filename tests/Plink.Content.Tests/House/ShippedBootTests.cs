/*
 * Walks the shipped scenes headlessly from boot to the title, the level choice and level 5,
 * pressing widgets by pointer and reading back the loaded scenes, the stored preferences and the
 * events collected in the bus list. Each test builds its own ShippedGame, whose store starts empty
 * or with hasEnteredGame set to skip the first-start path. After a scene change the tests wait in
 * simulated time for the new scene and, before pressing again, for InputBlocker to let presses
 * through. Each ends by checking that no warning or error was logged.
 */
using Plink.Game;
using Plink.Platform;

namespace Plink.Content.Tests.House;

/// <summary>The shipped scenes 0 to 4 boot, start and answer the pointer as the design says.</summary>
public sealed class ShippedBootTests
{
    [Fact]
    public void Boot_loads_the_interface_and_the_title_with_the_title_active_and_nothing_complained()
    {
        using var game = new ShippedGame();
        // Boot gives up after 5 simulated seconds unless scene 2 is active with exactly three
        // scenes loaded, so the message lists how far loading got.
        Assert.True(game.Boot(), $"the title never became active; loaded {string.Join(",", game.Loaded)}");
        game.host.RunSeconds(1f);

        Assert.Equal([0, 1, 2], game.Loaded);
        Assert.Equal(2, game.Active);
        Assert.Empty(game.bus);
        Assert.Equal(5, Prefs.GetInt("groupStartIndex"));
        // Nothing covers the title: the fade is clear and the blocker lets presses through.
        Assert.Equal(0f, game.Find<CanvasGroup>("FadeCanvas").alpha);
        Assert.False(game.Find<CanvasGroup>("InputBlocker").blocksRaycasts);
        Assert.Empty(game.Complaints);
    }

    [Fact]
    public void A_first_start_plays_the_opening_then_reaches_the_level_choice_with_both_levels_under_it()
    {
        using var game = new ShippedGame();
        Assert.True(game.Boot());
        var opening = new List<string>();
        // The handlers go on before the click, because both animations start within the two frames
        // that Click runs. The shared list also fixes their order: the interface first, then the
        // stage.
        game.Find<Animator>("TitleStage").played += s => opening.Add("stage " + s);
        game.Find<Animator>("TitleUI").played += s => opening.Add("ui " + s);

        game.Click("StartButton");
        Assert.Equal(["ui StartGame", "stage StartGame"], opening);
        Assert.Equal(1, Prefs.GetInt("hasEnteredGame"));
        // The opening runs its few seconds before the transition is asked for.
        game.host.RunSeconds(2f);
        Assert.Empty(game.bus);

        Assert.True(game.host.RunUntil(() => game.Active == 3, 5f), $"loaded {string.Join(",", game.Loaded)}");
        game.host.RunSeconds(1f);
        Assert.Equal(["TarnsByIndex 3"], game.bus);
        // Loaded keeps load order: the levels arrive from 12 down to 5 and the choice itself last,
        // yet 3 is the active one. Scene 2 is absent because the title has been unloaded by then.
        Assert.Equal([0, 1, 12, 11, 10, 9, 8, 7, 6, 5, 3], game.Loaded);
        Assert.Equal(0f, game.Find<CanvasGroup>("FadeCanvas").alpha);
        Assert.False(game.Find<CanvasGroup>("InputBlocker").blocksRaycasts);
        Assert.Empty(game.Complaints);
    }

    [Fact]
    public void At_the_level_choice_the_character_the_item_and_the_go_button_work_by_pointer()
    {
        using var game = new ShippedGame(s => s.SetInt("hasEnteredGame", 1));
        Assert.True(game.Boot());
        game.Click("StartButton");
        // Scene 3 can be active while the blocker still catches raycasts, so both conditions are
        // awaited; a press made earlier would not reach the widgets.
        Assert.True(game.host.RunUntil(() => game.Active == 3 && !game.Find<CanvasGroup>("InputBlocker").blocksRaycasts, 3f));
        game.host.RunSeconds(0.7f);

        var group = game.Find<Button>("Group1Button");
        Assert.False(group.interactable);

        // Two clicks on Pip reveal the lost record; the first line is typed into the bubble.
        game.Click("Pip");
        game.host.RunSeconds(1.5f);
        Assert.Equal("Oh, hello! I'm Pip.", game.Find<UI_ShowItemInfo>("ItemInfoPanel").content!.text);
        // Find sees active objects, so null here means the record is still hidden after one click,
        // and after the second click it must be found.
        Assert.Null(GameObject.Find("LostRecord"));
        game.Click("Pip");
        Assert.NotNull(GameObject.Find("LostRecord"));
        Assert.Equal(2, Prefs.GetInt("hitTimes"));

        // Taking it opens the level button and tells the player what to do.
        game.Click("LostRecord");
        Assert.True(group.interactable);
        Text guide = game.Find<Text>("GuideText");
        Assert.Equal("Now press Levels 1 - 8 to play", guide.shown);
        // The text is read again without running a frame, so a language switch must show at once.
        // The language is static, so it goes back to English for the English title checked below
        // and for whatever runs later.
        Strings.language = Strings.Chinese;
        Assert.Equal("点击人物开始游戏", guide.shown);
        Strings.language = Strings.English;
        game.host.RunSeconds(0.7f);
        Assert.Null(GameObject.Find("LostRecord"));

        // The level button opens the panel and aims its go button at the saved entry level.
        game.Click("Group1Button");
        game.host.RunSeconds(0.5f);
        Assert.Equal(1f, game.Find<CanvasGroup>("LevelPanel").alpha);
        Assert.Equal(5, game.Find<Btn_TransByIndex>("GoButton").targetIndex);
        Assert.Equal("First drops", game.Find<UI_ShowChooseLevel>("LevelPanel").title!.shown);

        game.Click("GoButton");
        // The first entry is left from StartButton. The go button adds the other two within
        // Click's two frames, the scene request before the group start.
        Assert.Equal(["TarnsByIndex 3", "TarnsByIndex 5", "StartGroupLevel"], game.bus);
        Assert.True(game.host.RunUntil(() => game.Active == 5, 6f), $"loaded {string.Join(",", game.Loaded)}");
        game.host.Frame();
        // Of the eight levels loaded under the choice, the entry level and the one after it
        // remain; the choice itself is gone as well.
        Assert.Equal([0, 1, 5, 6], game.Loaded);
        Assert.Equal(288f, Camera.main!.transform.position.y, 3);
        Assert.Empty(game.Complaints);
    }

    [Fact]
    public void The_vane_in_the_level_choice_follows_a_drag_round_its_pin_and_stays_where_it_is_let_go()
    {
        using var game = new ShippedGame(s => s.SetInt("hasEnteredGame", 1));
        Assert.True(game.Boot());
        game.Click("StartButton");
        Assert.True(game.host.RunUntil(() => game.Active == 3 && !game.Find<CanvasGroup>("InputBlocker").blocksRaycasts, 3f));
        game.host.RunSeconds(0.5f);

        Transform vane = game.Object("Vane").transform;
        Vector3 pin = game.Object("Pin").transform.position;
        // Gives the screen point 2.5 world units from the pin at an angle counted
        // counter-clockwise from the right: 0 is pin.x + 2.5, and 90 is straight above at pin.y +
        // 2.5.
        Vector2 Screen(float degrees)
        {
            float r = 2.5f, a = degrees * Mathf.Deg2Rad;
            Vector3 s = Camera.main!.WorldToScreenPoint(new Vector3(pin.x + r * MathF.Cos(a), pin.y + r * MathF.Sin(a), 0f));
            return new Vector2(s.x, s.y);
        }
        // Pressed on a blade, carried a quarter turn counter-clockwise, then a little back.
        for (int d = 0; d <= 90; d += 5)
        {
            game.host.Pointer(Screen(d), true);
            game.host.Frame();
        }
        Assert.InRange(vane.eulerAngles.z, 85f, 95f);
        // The pointer is still down, so this continues the same drag backwards rather than
        // starting a new one.
        for (int d = 90; d >= 60; d -= 5)
        {
            game.host.Pointer(Screen(d), true);
            game.host.Frame();
        }
        // Released at the angle of the last held position, so letting go adds no movement of its
        // own.
        game.host.Pointer(Screen(60), false);
        game.host.Frame();
        Assert.InRange(vane.eulerAngles.z, 55f, 65f);

        // Released, it no longer follows the pointer, and it turned about its pin.
        game.host.Pointer(Screen(150), false);
        game.host.RunSeconds(0.3f);
        Assert.InRange(vane.eulerAngles.z, 55f, 65f);
        Assert.Equal(pin.x, game.Object("Pin").transform.position.x, 3);
        Assert.Equal(pin.y, game.Object("Pin").transform.position.y, 3);
        Assert.Empty(game.Complaints);
    }

    [Fact]
    public void A_level_s_back_button_disarms_its_launcher_so_space_on_the_way_out_shoots_nothing()
    {
        using var game = new ShippedGame(s => s.SetInt("hasEnteredGame", 1));
        Assert.True(game.Boot());
        game.Click("StartButton");
        Assert.True(game.host.RunUntil(() => game.Active == 3 && !game.Find<CanvasGroup>("InputBlocker").blocksRaycasts, 3f));
        game.host.RunSeconds(0.7f);
        // Two clicks bring out the lost record, and taking it makes Group1Button interactable;
        // without these steps the group cannot be opened.
        game.Click("Pip");
        game.Click("Pip");
        game.Click("LostRecord");
        game.host.RunSeconds(0.7f);
        game.Click("Group1Button");
        game.host.RunSeconds(0.5f);
        game.Click("GoButton");

        LevelManager? manager = null;
        // The condition also fills in manager as it polls. The check on the active scene comes
        // first, so scene 5 is only searched once it is there, and the pattern rejects null as
        // well as a manager whose isMe is still false.
        Assert.True(game.host.RunUntil(() => game.Active == 5 && (manager = SceneManager.GetSceneByBuildIndex(5)!.GetRootGameObjects()
            .Select(r => r.GetComponentInChildren<LevelManager>(true)).FirstOrDefault(m => m != null)) is { isMe: true }, 15f), "level 5 never began");
        DropletSpawner launcher = manager!.rhythm!.spawner!;
        // Armed once the tune has played.
        Assert.True(game.host.RunUntil(() => launcher.canShoot && !manager.rhythm.stoped, 10f), "level 5's launcher was never armed");
        Scene level = SceneManager.GetSceneByBuildIndex(5)!;

        // Searched under scene 5's own roots, inactive objects included, so a widget of the same
        // name in another loaded scene cannot be picked. Click looks up by name across scenes,
        // which is why the press is spelled out below.
        Graphic back = level.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<Graphic>(true)).First(g => g.name == "BackButton");
        Vector2 at = back.canvas!.TransformPointToScreen(back.transform.position);
        game.host.Pointer(at, true);
        game.host.Frame();
        game.host.Pointer(at, false);
        game.host.Frame();
        // Checked right after the release, before the wait for scene 3, because Space has to be
        // harmless while the level is still on its way out.
        Assert.False(launcher.canShoot);

        game.host.PressKey(KeyCode.Space);
        game.host.Frame();
        Assert.Null(GameObject.FindWithTag("Droplet"));
        Assert.True(game.host.RunUntil(() => game.Active == 3, 6f), $"loaded {string.Join(",", game.Loaded)}");
        Assert.Empty(game.Complaints);
    }
}
