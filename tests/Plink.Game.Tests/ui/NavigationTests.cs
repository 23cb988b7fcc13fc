/*
 * Checks the menu buttons that lead from scene to scene and the overlay that blocks input during a
 * change. Each test builds its menu through MenuWorld, clicks or presses Escape, then compares the
 * transitions on the bus and the sounds played. Most buttons here work once and are then spent, so
 * tests click twice or go on after the first action to show that nothing more is sent. The blocker
 * is driven by raising the scene events directly, without loading another scene.
 */
using Plink.Game;
using Plink.Platform;

namespace Plink.Game.Tests.UI;

public class NavigationTests
{
    /// <summary>
    /// The start button is added last, when the Animator and Button on its object and the camera's
    /// Animator already exist; its own fields are filled after that.
    /// </summary>
    private static MenuWorld Title(int stored, float waitTime = 2f)
    {
        var w = new MenuWorld(_ =>
        {
            var title = new GameObject("Title");
            title.AddComponent<Animator>();
            title.AddComponent<Button>();
            var cam = new GameObject("Cam").AddComponent<Animator>();
            var start = title.AddComponent<Btn_GameStart>();
            start.chooseIndex = 3;
            start.camAnim = cam;
            start.waitTime = waitTime;
        });
        return w;
    }

    /// <summary>
    /// On a first start the click stores the flag, plays both animations and sends the transition
    /// after waitTime. With the flag already stored, the transition goes out during the click and
    /// no animation plays.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_title_button_plays_the_opening_once_on_a_first_start_and_goes_straight_on_for_a_returning_player(bool returning)
    {
        // The stored flag is read when the button is created, so set it before the scene loads.
        var played = new List<string>();
        using var w = new MenuWorld(_ =>
        {
            if (returning) Prefs.SetInt("hasEnteredGame", 1);
            var title = new GameObject("Title");
            title.AddComponent<Animator>().played += s => played.Add("title:" + s);
            title.AddComponent<Button>();
            var cam = new GameObject("Cam").AddComponent<Animator>();
            cam.played += s => played.Add("cam:" + s);
            var start = title.AddComponent<Btn_GameStart>();
            start.chooseIndex = 3;
            start.camAnim = cam;
            start.waitTime = 2f;
        });
        w.host.Frame();
        w.Click("Title");
        if (returning)
        {
            // No frame has run since the click, so the transition was sent at once.
            Assert.Equal(["TarnsByIndex 3"], w.bus);
            Assert.Empty(played);
        }
        else
        {
            Assert.Equal(1, Prefs.GetInt("hasEnteredGame")); // stored before the animation has run
            Assert.Equal(["title:StartGame", "cam:StartGame"], played);
            Assert.Empty(w.bus);
            // 1.9 s is just short of the 2 s wait and the next 0.2 s brings it to 2.1 s, so the
            // two checks bracket the moment of the transition.
            w.host.RunSeconds(1.9f);
            Assert.Empty(w.bus);
            w.host.RunSeconds(0.2f);
            Assert.Equal(["TarnsByIndex 3"], w.bus);
        }
        Assert.False(w.Find<Button>("Title").interactable);
        // A second click and Escape afterwards do nothing.
        w.Click("Title");
        w.host.PressKey(KeyCode.Escape);
        w.host.RunSeconds(3f);
        // The three seconds above outlast another full wait, so a second start would have added an
        // entry by now.
        Assert.Single(w.bus);
        Assert.False(Application.isQuitting);
    }

    [Fact]
    public void Escape_on_the_title_quits_once_and_then_the_button_is_spent()
    {
        using var w = Title(0);
        w.host.PressKey(KeyCode.Escape);
        w.host.Frame();
        Assert.True(Application.isQuitting);
        // Calling the method directly and pressing Escape again cover both ways to quit; the
        // request count must stay at one.
        w.Find<Btn_GameStart>("Title").ExitGame();
        w.host.PressKey(KeyCode.Escape);
        w.host.Frame();
        Assert.Equal(1, Application.quitRequests);
        w.Click("Title");
        // Longer than the two-second wait, so a start that was merely delayed would have reached
        // the bus.
        w.host.RunSeconds(3f);
        Assert.Empty(w.bus);
    }

    [Theory]
    [InlineData(5, "FinalTouch")] // the first level's number: a level
    [InlineData(4, "Click0")]     // one lower: a menu scene
    public void A_scene_button_goes_once_and_sounds_by_what_it_leads_to(int target, string sound)
    {
        // The base scene sets startLevelIndex to 5, and the two targets lie on either side of that
        // border.
        using var w = new MenuWorld(_ =>
        {
            var b = new GameObject("Go");
            b.AddComponent<Button>();
            b.AddComponent<Btn_TransByIndex>().targetIndex = target;
        });
        w.Click("Go");
        // The repeat must add neither a transition nor a sound.
        w.Click("Go");
        Assert.Equal([$"TarnsByIndex {target}"], w.bus);
        Assert.Single(w.Played);
        // Only the beginning is compared because the last digit of a click sound is random.
        Assert.StartsWith(sound, w.Played[0]);
    }

    [Fact]
    public void A_scene_button_without_target_clicks_forever_and_the_click_sound_is_drawn_from_one_seeded_source()
    {
        using var w = new MenuWorld(_ =>
        {
            var b = new GameObject("Go");
            b.AddComponent<Button>();
            b.AddComponent<Btn_TransByIndex>().targetIndex = -1;
        }, seed: 42);
        // Without a target the button is never spent, so each of the thirty clicks sounds.
        for (int i = 0; i < 30; i++) w.Click("Go");
        Assert.Empty(w.bus);
        Assert.Equal(30, w.Played.Count);
        Assert.All(w.Played, p => Assert.Matches("^Click0[123]$", p));
        // Shows that all three sounds occur in the thirty draws, which the pattern check alone
        // would not.
        Assert.Equal(3, w.Played.Distinct().Count());
        // Replays the generator with the same seed. The upper bound of Next is exclusive, so
        // Next(1, 4) gives 1 to 3. One draw per click is expected, and an extra draw from the
        // shared source anywhere would shift the sequence and fail the comparison.
        var again = new Random(42);
        Assert.Equal(Enumerable.Range(0, 30).Select(_ => "Click0" + again.Next(1, 4)), w.Played);
    }

    /// <summary>
    /// The second click must leave both the bus and the sound list at one entry.
    /// </summary>
    [Fact]
    public void The_first_level_button_goes_once_with_FinalTouch()
    {
        using var w = new MenuWorld(_ =>
        {
            var b = new GameObject("Continue");
            b.AddComponent<Button>();
            b.AddComponent<Btn_Trans2FirstLevel>();
        });
        w.Click("Continue");
        w.Click("Continue");
        Assert.Equal(["Trans2FirstLevel"], w.bus);
        Assert.Equal(["FinalTouch"], w.Played);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_continue_button_opens_only_after_a_group_was_entered(bool entered, bool interactable)
    {
        using var w = new MenuWorld(_ =>
        {
            // Here the discard-like name is a real parameter, the progress record. The flag has to
            // be set before the component below is created and looks at it.
            _.hasEnteredGroupsLevel = entered;
            var b = new GameObject("Continue");
            // Starts closed, so the true case proves that the component opens the button and the
            // false case that it leaves it alone.
            b.AddComponent<Button>().interactable = false;
            b.AddComponent<Btn_SetActiveAuto>();
        });
        Assert.Equal(interactable, w.Find<Button>("Continue").interactable);
    }

    /// <summary>
    /// Three events begin a change and must block; the two others end it and must release.
    /// </summary>
    [Theory]
    [InlineData("Before", true)]
    [InlineData("TransAuto", true)]
    [InlineData("StartGroup", true)]
    [InlineData("After", false)]
    [InlineData("StartNext", false)]
    public void The_input_blocker_follows_the_five_events(string ev, bool blocks)
    {
        using var w = new MenuWorld(_ =>
        {
            var overlay = new GameObject("Blocker");
            var group = overlay.AddComponent<CanvasGroup>();
            // Starts at the opposite value, so the check passes only if the event really changed
            // it.
            group.blocksRaycasts = !blocks;
            overlay.AddComponent<UI_BlockRaycast>().canvasGroup = group;
        });
        switch (ev)
        {
            case "Before": EventHandler.CallBeforeSceneLoadEvent(); break;
            case "TransAuto": EventHandler.CallTransAutoEvent(); break;
            case "StartGroup": EventHandler.CallStartGroupLevelEvent(); break;
            case "After": EventHandler.CallAfterSceneLoadEvent(); break;
            case "StartNext": EventHandler.CallStartNextLevelEvent(); break;
        }
        CanvasGroup g = w.Find<CanvasGroup>("Blocker");
        Assert.Equal(blocks, g.blocksRaycasts);
        g.gameObject.SetActive(false);
        // Raises the event with the opposite effect, which would flip the flag if the disabled
        // component were still listening.
        if (blocks) EventHandler.CallAfterSceneLoadEvent(); else EventHandler.CallBeforeSceneLoadEvent();
        Assert.Equal(blocks, g.blocksRaycasts); // unsubscribed once disabled
    }

    [Fact]
    public void While_a_scene_changes_the_blocker_swallows_a_real_click_on_a_button_and_lets_the_next_one_through()
    {
        using var w = new MenuWorld(_ =>
        {
            Canvas menu = MenuWorld.Canvas("Menu");
            MenuWorld.Button("Go", menu, 0, 0).gameObject.AddComponent<Btn_TransByIndex>().targetIndex = 3;
            Canvas top = MenuWorld.Canvas("Overlay");
            // Puts the overlay above the menu, so the pointer meets the cover before the button.
            top.sortingOrder = 10;
            var group = top.gameObject.AddComponent<CanvasGroup>();
            group.blocksRaycasts = false;
            top.gameObject.AddComponent<UI_BlockRaycast>().canvasGroup = group;
            var cover = new GameObject("Cover");
            cover.transform.SetParent(top.transform, false);
            // Covers the whole 1920 by 1080 screen and stays there throughout; only the group's
            // blocksRaycasts decides whether the pointer passes through it.
            cover.AddComponent<Image>().rectTransform.sizeDelta = new Vector2(1920, 1080);
        });
        EventHandler.CallBeforeSceneLoadEvent();
        w.Tap("Go");
        Assert.Empty(w.bus);
        EventHandler.CallAfterSceneLoadEvent();
        // The swallowed tap never reached the button, so this one-time button is still unspent and
        // can send its transition now.
        w.Tap("Go");
        Assert.Equal(["TarnsByIndex 3"], w.bus);
    }
}
