/*
 * Starts the miniature game world and checks how the stored progress, the first level group and
 * the progress record agree after boot. Each test creates a FlowWorld, sets the stored number if
 * it needs one, boots, and then raises bus events and lets the world settle before reading which
 * scenes are loaded. The group ends at level 10 here, so the stored start decides how many levels
 * the level choice loads.
 */
using Plink.Platform;

namespace Plink.Game.Tests.flow;

public class BootTests
{
    [Fact]
    public void First_start_on_an_empty_store_stores_5_and_shows_the_menu_without_a_transition()
    {
        // The designer's start of 7 differs from the expected 5, so the test can tell that an
        // empty store gives 5 and overrides the scene's value.
        using var world = new FlowWorld(designerStart: 7);
        using var bus = new BusJournal();
        world.Boot();

        Assert.Equal(5, world.Stored);
        Assert.Equal(5, world.manager.levelsGroupList[0].startSceneBuildIndex);
        Assert.Equal(5, EnterRecord.instance!.startLevelIndex);
        Assert.Equal([0, FlowWorld.Ui, FlowWorld.Menu], world.Loaded());
        Assert.Equal(FlowWorld.Menu, world.Active);
        Assert.Empty(bus.events);
        Assert.Contains("开始", world.host.log.messages);
        Assert.Equal(60, Application.targetFrameRate);

        // groupStartIndex ends as 5: the level choice loads the group from 10 down to 5.
        EventHandler.CallTarnsByIndexEvent(FlowWorld.Choose);
        world.Settle();
        Assert.Equal([0, 1, 10, 9, 8, 7, 6, 5, FlowWorld.Choose], world.Loaded());
    }

    [Fact]
    public void A_stored_9_enters_the_group_at_9_for_the_whole_run()
    {
        using var world = new FlowWorld();
        // Written after the constructor, which resets the statics, and before Boot, during which
        // the value is read.
        Prefs.SetInt("groupStartIndex", 9);
        world.Boot();
        Assert.Equal(9, EnterRecord.instance!.startLevelIndex);

        EventHandler.CallTarnsByIndexEvent(FlowWorld.Choose);
        world.Settle();
        // With a start of 9 only levels 10 and 9 are loaded behind the choice, the last level
        // first.
        Assert.Equal([0, 1, 10, 9, FlowWorld.Choose], world.Loaded());

        EventHandler.CallTarnsByIndexEvent(9);
        world.Settle(5f);
        Assert.Equal([0, 1, 9, 10], world.Loaded());
        // Beginning level 9 stored it again; the record keeps the value restored at start.
        Assert.Equal(9, world.Stored);
        // Moves on from level 9 to 10, whose probe records itself: the store follows to 10 while
        // the record stays at 9.
        EventHandler.CallTransAutoEvent();
        world.Settle(4f);
        Assert.Equal(10, world.Stored);
        Assert.Equal(9, EnterRecord.instance.startLevelIndex);
    }

    /// <summary>
    /// The group runs from 5 to 10, so 42 lies above it and 3 and -4 below; each must fall back to
    /// 5 and leave a warning that names the bad number.
    /// </summary>
    [Theory]
    [InlineData(42)]   // beyond the group's last level
    [InlineData(3)]    // the level-choice scene: the title button would enter a "group" there
    [InlineData(-4)]
    public void A_stored_progress_outside_the_first_group_is_treated_as_missing(int damaged)
    {
        using var world = new FlowWorld();
        Prefs.SetInt("groupStartIndex", damaged);
        world.Boot();

        Assert.Equal(5, world.Stored);
        Assert.Equal(5, EnterRecord.instance!.startLevelIndex);
        Assert.Contains(world.host.log.Of(LogLevel.Warning), m => m.Contains(damaged.ToString(), StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_record_in_a_later_scene_removes_its_own_object()
    {
        using var world = new FlowWorld();
        world.Boot();
        EnterRecord first = EnterRecord.instance!;

        // The end scene brings an object with a second EnterRecord; the first must stay the
        // instance and the newcomer's whole object must be gone.
        EventHandler.CallTarnsByIndexEvent(FlowWorld.End);
        world.Settle();

        Assert.Equal(FlowWorld.End, world.Active);
        Assert.Same(first, EnterRecord.instance);
        Assert.Null(GameObject.Find("Record2"));
        Assert.True(first.IsAlive);
    }

    [Fact]
    public void Recording_a_level_stores_it_and_logs_it()
    {
        using var world = new FlowWorld();
        world.Boot();
        // 12 lies beyond the group's end of 10 and is stored all the same: the range is applied to
        // the value read at boot, not to one recorded during play.
        EventHandler.CallChangeStartLevelEvent(12);

        Assert.Equal(12, world.Stored);
        Assert.Contains("录入存档12", world.host.log.messages);
    }

    [Fact]
    public void Disabling_the_manager_removes_its_five_handlers()
    {
        using var world = new FlowWorld();
        world.Boot();
        // Other objects hold handlers too, so the test compares with this count instead of a fixed
        // total.
        int before = EventHandler.HandlerCount();
        world.manager.enabled = false;
        Assert.Equal(before - 5, EventHandler.HandlerCount());
        world.manager.enabled = true;
        Assert.Equal(before, EventHandler.HandlerCount());
    }
}
