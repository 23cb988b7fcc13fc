/*
 * Drives the pointer through whole frames and checks which widget gets the enter, down, up, exit
 * and click reports, then checks the listener list behind a button's click. The pointer tests
 * build canvases with WidgetWorld, set the pointer on the headless host and run frames, because
 * reports are worked out during a frame. Results are read from click counters, from PointerLog
 * entries such as "Skip:Down", or from the object EventSystem says is under the pointer. The
 * ButtonEventTests call UIEvent directly or copy a button, with no pointer involved.
 */
using Plink.Platform;

namespace Plink.Platform.Tests.UI;

public class PointerReportTests
{
    /// <summary>
    /// The middle of a 1920 x 1080 screen, which is where a widget at canvas (0, 0) lies.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);

    /// <summary>A button in the middle of the screen and a full-screen overlay with a canvas group above it.</summary>
    private sealed class ButtonUnderOverlay
    {
        public Button button = null!;
        public CanvasGroup group = null!;
        public PointerLog overlayLog = null!;
        public int clicks;

        public ButtonUnderOverlay()
        {
            // The sort orders matter: the overlay canvas at 10 is above the menu at 0, so the
            // cover is the first candidate for a press on the button.
            Canvas menu = WidgetWorld.Canvas("Menu", 0);
            Image img = WidgetWorld.Image("Go", menu, 0, 0, 300, 120);
            button = img.gameObject.AddComponent<Button>();
            button.onClick.AddListener(() => clicks++);

            Canvas top = WidgetWorld.Canvas("Blocker", 10);
            group = top.gameObject.AddComponent<CanvasGroup>();
            Image cover = WidgetWorld.Image("Cover", top, 0, 0, 1920, 1080);
            cover.color = Color.clear; // invisible, still there for the pointer
            overlayLog = cover.gameObject.AddComponent<PointerLog>();
        }
    }

    [Theory]
    [InlineData(true, 0, 1)]
    [InlineData(false, 1, 0)]
    public void A_blocking_group_swallows_the_press_a_passing_one_lets_it_through(bool blocks, int buttonClicks, int overlayDowns)
    {
        using var host = WidgetWorld.Start();
        var ui = new ButtonUnderOverlay();
        ui.group.blocksRaycasts = blocks;

        host.Click(Centre);

        Assert.Equal(buttonClicks, ui.clicks);
        Assert.Equal(overlayDowns, ui.overlayLog.log.Count(e => e == "Cover:Down"));
        // Being over some widget is not enough to tell the cases apart, since the button is under
        // the pointer when the overlay lets it pass. The object must be the cover exactly when the
        // group blocks.
        Assert.Equal(blocks, EventSystem.current!.IsPointerOverGameObject() && EventSystem.current.pointerOverObject == ui.overlayLog.gameObject);
    }

    [Fact]
    public void A_group_that_is_not_interactable_still_catches_the_press_but_its_button_does_not_click()
    {
        using var host = WidgetWorld.Start();
        var ui = new ButtonUnderOverlay();
        ui.group.blocksRaycasts = false; // the overlay lets the press through to the menu

        // The group goes on the button's parent, the menu canvas, so the button is switched off
        // through the tree and not by its own setting.
        CanvasGroup menuGroup = ui.button.transform.parent!.gameObject.AddComponent<CanvasGroup>();
        menuGroup.interactable = false;
        // Counts the presses that arrive at the button's object, which shows that the press landed
        // there even though no click follows.
        DownOnly downs = ui.button.gameObject.AddComponent<DownOnly>();

        // A button lower down the sort order, right under the menu button.
        Canvas below = WidgetWorld.Canvas("Below", -5);
        Button under = WidgetWorld.Image("Under", below, 0, 0, 300, 120).gameObject.AddComponent<Button>();
        int underClicks = 0;
        // This button would click if the press fell through the switched-off one above it.
        under.onClick.AddListener(() => underClicks++);

        host.Click(Centre);
        Assert.Equal(1, downs.downs);
        Assert.Equal(0, ui.clicks);
        Assert.Equal(0, underClicks);

        // The same click now works, so the group's setting alone was holding it back.
        menuGroup.interactable = true;
        host.Click(Centre);
        Assert.Equal(1, ui.clicks);

        // A group below the menu's own, ignoring its parents, makes it interactable again.
        menuGroup.interactable = false;
        CanvasGroup own = ui.button.gameObject.AddComponent<CanvasGroup>();
        own.ignoreParentGroups = true;
        // The count goes on from the click before, so 2 means this click got through although the
        // parent group is off again.
        host.Click(Centre);
        Assert.Equal(2, ui.clicks);
    }

    /// <summary>
    /// The two arrays run side by side and need the same length: entry i is where the pointer is,
    /// and whether the button is held, in frame i. Cases end with the button released, or no click
    /// could be expected.
    /// </summary>
    public static TheoryData<string, Vector2[], bool[], int> ClickPaths => new()
    {
        // name, pointer positions per frame, button held per frame, expected clicks on A
        { "press and release on A", [new(100, 100), new(100, 100)], [true, false], 1 },
        { "press on A, release on B", [new(100, 100), new(500, 100)], [true, false], 0 },
        { "press on B, release on A", [new(500, 100), new(100, 100)], [true, false], 0 },
        { "press on A, out and back, release on A", [new(100, 100), new(900, 900), new(100, 100)], [true, true, false], 1 },
        { "release on A without a press there", [new(900, 900), new(100, 100)], [true, false], 0 },
    };

    [Theory]
    [MemberData(nameof(ClickPaths))]
    public void A_click_is_a_press_and_a_release_on_the_same_widget(string name, Vector2[] at, bool[] held, int clicks)
    {
        // The name is there to label the case in the test results.
        _ = name;
        using var host = WidgetWorld.Start();
        Canvas c = WidgetWorld.Canvas("C");
        // Screen (100, 100) and (500, 100) in canvas units on the 1920 x 1080 reference.
        Button a = WidgetWorld.Image("A", c, -860, 440, 100, 100).gameObject.AddComponent<Button>();
        // Canvas units start at the screen's middle with y upwards, so x = 960 - 460 = 500 and y =
        // 540 - 440 = 100. B spans 450 to 550 and A 50 to 150, so they don't overlap, and (900,
        // 900) hits neither.
        Button b = WidgetWorld.Image("B", c, -460, 440, 100, 100).gameObject.AddComponent<Button>();
        int aClicks = 0, bClicks = 0;
        a.onClick.AddListener(() => aClicks++);
        b.onClick.AddListener(() => bClicks++);

        for (int i = 0; i < at.Length; i++)
        {
            // The pointer is set before the frame that is to see it; two settings without a frame
            // between them would lose the first position.
            host.Pointer(at[i], held[i]);
            host.Frame();
        }

        Assert.Equal(clicks, aClicks);
        Assert.Equal(0, bClicks);
    }

    [Fact]
    public void A_tap_between_two_frames_still_clicks_once()
    {
        using var host = WidgetWorld.Start();
        Button a = WidgetWorld.Image("A", WidgetWorld.Canvas("C"), 0, 0, 100, 100).gameObject.AddComponent<Button>();
        int clicks = 0;
        a.onClick.AddListener(() => clicks++);

        host.MovePointer(Centre);
        // Press and release both happen before the frame runs, so looking just at whether the
        // button is held would miss the tap. The second frame shows that the click is not
        // repeated.
        host.input.TapButton(0);
        host.Frame();
        host.Frame();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Up_reaches_the_pressed_widget_after_the_pointer_left_it_and_the_exit_comes_while_held()
    {
        using var host = WidgetWorld.Start();
        Canvas c = WidgetWorld.Canvas("C");
        Image skip = WidgetWorld.Image("Skip", c, 0, 0, 200, 200);
        PointerLog log = skip.gameObject.AddComponent<PointerLog>();
        Image other = WidgetWorld.Image("Other", c, 600, 0, 200, 200);
        PointerLog otherLog = other.gameObject.AddComponent<PointerLog>();
        // Both logs write to one list, so the order of reports between the two widgets can be
        // checked as well.
        otherLog.log = log.log;

        // Frame one gives Skip its Enter and Down. In frame two the pointer is at 960 + 600 =
        // 1560, so Skip gets Exit and then Other gets Enter. In frame three the Up goes to Skip,
        // where the press began, and neither widget gets a click.
        host.Pointer(Centre, true);
        host.Frame();
        host.Pointer(new Vector2(1560, 540), true); // over Other, still held
        host.Frame();
        host.Pointer(new Vector2(1560, 540), false);
        host.Frame();

        Assert.Equal(["Skip:Enter", "Skip:Down", "Skip:Exit", "Other:Enter", "Skip:Up"], log.log);
    }

    [Fact]
    public void Reports_bubble_to_the_nearest_handler_and_a_child_does_not_make_its_parent_exit()
    {
        using var host = WidgetWorld.Start();
        Canvas c = WidgetWorld.Canvas("C");
        Image back = WidgetWorld.Image("Back", c, 0, 0, 400, 200);
        Button button = back.gameObject.AddComponent<Button>();
        PointerLog log = back.gameObject.AddComponent<PointerLog>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The label covers the left half of the button and has no handlers of its own.
        var label = new GameObject("Label");
        label.transform.SetParent(back.transform, false);
        // Centred at -100 and 200 wide, the label runs from -200 to 0, which is 760 to 960 on
        // screen. So 860 is on the label and 1060 is on the bare button.
        label.transform.localPosition = new Vector3(-100, 0, 0);
        label.AddComponent<Text>().rectTransform.sizeDelta = new Vector2(200, 200);

        host.MovePointer(new Vector2(1060, 540)); // right half: the button itself
        host.Frame();
        host.Click(new Vector2(860, 540)); // onto the label, then click there

        Assert.Equal(1, clicks);
        // Going from the button to its label adds no Exit and no second Enter, because the pointer
        // is still inside the button's subtree. The press on the label climbs to Back, the nearest
        // object with handlers.
        Assert.Equal(["Back:Enter", "Back:Down", "Back:Up", "Back:Click"], log.log);
        // The object under the pointer is still the label itself; climbing to a handler changes
        // who gets the reports, not what was hit.
        Assert.Equal("Label", EventSystem.current!.pointerOverObject!.name);
    }

    [Fact]
    public void The_topmost_widget_gets_the_press_by_sort_order_then_sibling_order_then_child_over_parent()
    {
        using var host = WidgetWorld.Start();
        Canvas low = WidgetWorld.Canvas("Low", 5);
        Canvas high = WidgetWorld.Canvas("High", 1); // enabled later but sorted lower
        high.sortingOrder = -1;

        Image lowFirst = WidgetWorld.Image("LowFirst", low, 0, 0, 300, 300);
        Image lowLater = WidgetWorld.Image("LowLater", low, 0, 0, 300, 300);
        WidgetWorld.Image("UnderAll", high, 0, 0, 300, 300);

        host.MovePointer(Centre);
        host.Frame();
        // Three widgets overlap here. Low beats High by sort order, and within Low the later
        // sibling is on top.
        Assert.Same(lowLater.gameObject, EventSystem.current!.pointerOverObject);

        Image child = WidgetWorld.Image("Child", lowFirst, 0, 0, 50, 50);
        // The first sibling is drawn first and so lies lowest. LowFirst's whole branch is now
        // above LowLater, and within it the child is above its parent.
        lowLater.transform.SetAsFirstSibling(); // now LowFirst (with its child) is drawn last
        host.Frame();
        Assert.Same(child.gameObject, EventSystem.current.pointerOverObject);

        // A widget that does not catch the pointer is passed by, and the hit goes to the next one
        // below, here its own parent.
        child.raycastTarget = false;
        host.Frame();
        Assert.Same(lowFirst.gameObject, EventSystem.current.pointerOverObject);

        // Switching off the canvas takes its widgets out of the hit test, which leaves the one on
        // the lower canvas.
        low.enabled = false;
        host.Frame();
        Assert.Equal("UnderAll", EventSystem.current.pointerOverObject!.name);
    }

    [Fact]
    public void A_widget_destroyed_or_deactivated_under_the_pointer_gets_no_reports_and_nothing_throws()
    {
        using var host = WidgetWorld.Start();
        Canvas c = WidgetWorld.Canvas("C");
        Image a = WidgetWorld.Image("A", c, 0, 0, 100, 100);
        PointerLog log = a.gameObject.AddComponent<PointerLog>();

        // The button is held when the widget is destroyed, so an Up and an Exit are still owed to
        // it. The log must end at Down: neither may be sent to an object that is gone.
        host.Pointer(Centre, true);
        host.Frame();
        EngineObject.Destroy(a.gameObject);
        host.Frame();
        host.Pointer(Centre, false);
        host.Frame();

        Assert.Equal(["A:Enter", "A:Down"], log.log);
        Assert.False(EventSystem.current!.IsPointerOverGameObject());
    }
}

public class ButtonEventTests
{
    [Fact]
    public void Listeners_run_in_order_of_adding_and_changes_during_a_call_wait_for_the_next()
    {
        using var host = WidgetWorld.Start();
        var calls = new List<string>();
        var e = new UIEvent();
        // Kept in a variable because removing a listener needs the same delegate that was added;
        // writing the lambda again would make another one.
        Action second = () => calls.Add("second");
        e.AddListener(() => calls.Add("first"));
        e.AddListener(second);
        e.AddListener(() =>
        {
            calls.Add("third");
            // This runs in the middle of Invoke. The first call still goes through the list it
            // began with, so "late" is not heard; the second call has lost "second" and gained
            // "late".
            e.RemoveListener(second);
            e.AddListener(() => calls.Add("late"));
        });

        e.Invoke();
        Assert.Equal(["first", "second", "third"], calls);

        calls.Clear();
        e.Invoke();
        Assert.Equal(["first", "third", "late"], calls);

        e.RemoveAllListeners();
        // Invoking an event with no listeners must simply do nothing.
        e.Invoke();
        Assert.Equal(0, e.listenerCount);
    }

    [Fact]
    public void A_failing_listener_is_reported_and_the_others_still_run()
    {
        using var host = WidgetWorld.Start();
        // Set before Invoke, so that the listener's exception is collected for TakeExceptions
        // instead of failing the test.
        host.failOnException = false;
        var calls = new List<int>();
        var e = new UIEvent();
        e.AddListener(() => calls.Add(1));
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => calls.Add(3));

        e.Invoke();

        // The 3 shows that the exception from the second listener did not end the call.
        Assert.Equal([1, 3], calls);
        Assert.Single(host.engine.TakeExceptions());
    }

    [Fact]
    public void A_copied_button_keeps_its_settings_but_none_of_the_listeners()
    {
        using var host = WidgetWorld.Start();
        Canvas c = WidgetWorld.Canvas("C");
        Button b = WidgetWorld.Image("B", c, 0, 0, 100, 100).gameObject.AddComponent<Button>();
        b.interactable = false;
        b.onClick.AddListener(() => { });

        // Instantiate is given the component but copies the whole object, and returns the matching
        // Button on the copy. That is why the copy has a RectTransform with the same size.
        Button copy = EngineObject.Instantiate(b);

        Assert.False(copy.interactable);
        // The source has one listener, so a count of 0 shows that listeners are left out of the
        // copy; a screen that copies a button must add its own.
        Assert.Equal(0, copy.onClick.listenerCount);
        Assert.Equal(new Vector2(100, 100), copy.GetComponent<RectTransform>()!.sizeDelta);
    }
}
