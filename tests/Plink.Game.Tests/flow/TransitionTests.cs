/*
 * Drives the scene flow from menu to level choice, through the level group and on to the film
 * scene, and checks what is loaded at each stage. The tests raise events on the static
 * EventHandler, let FlowWorld run frames until the move has settled, then read back the loaded
 * scenes, active scene, camera height and saved progress. BusJournal records events from the
 * moment it is created, so where a test creates or clears it decides which moves are counted. The
 * group runs from 5 to 10 unless groupEnd says otherwise, and the camera height for a level is 36
 * * (groupEnd - level + 1).
 */
using Plink.Platform;

namespace Plink.Game.Tests.flow;

public class TransitionTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void A_play_through_of_the_group_passes_through_every_stage()
    {
        using var world = new FlowWorld();
        using var bus = new BusJournal();
        world.Boot();
        Assert.Equal([0, 1, FlowWorld.Menu], world.Loaded());

        // Menu to level choice: the group is stacked from its last level down to the saved start.
        EventHandler.CallTarnsByIndexEvent(FlowWorld.Choose);
        world.Settle();
        Assert.Equal([0, 1, 10, 9, 8, 7, 6, 5, FlowWorld.Choose], world.Loaded());
        Assert.Equal(FlowWorld.Choose, world.Active);
        Assert.Equal(FlowWorld.RestY, world.CamY);

        // Entering the group at 5.
        EventHandler.CallTarnsByIndexEvent(5);
        // Entering needs a longer settle than a menu change, since the climb alone takes 3 s for
        // six levels.
        world.Settle(5f);
        Assert.Equal([0, 1, 5, 6], world.Loaded());
        Assert.Equal(5, world.Active);
        Assert.Equal(5, world.Stored);
        Assert.Equal(new Vector3(3f, 216f, -10f), world.cameraMove.transform.position);
        Assert.True(EnterRecord.instance!.hasEnteredGroupsLevel);

        // Two frames after the event the level being left is still loaded, the next one is active
        // and the one after that is already in. For k = 5 that is 5, 6, 7, settling to 6, 7. For k
        // = 9 no level 11 exists, so 9, 10 settles to 10 alone. The camera drops 36 a level, from
        // 216 to 36.
        for (int k = 5; k < 10; k++)
        {
            EventHandler.CallTransAutoEvent();
            world.host.Frames(2);
            int[] travelling = k + 1 < 10 ? [0, 1, k, k + 1, k + 2] : [0, 1, k, k + 1];
            Assert.Equal(travelling, world.Loaded());
            Assert.Equal(k + 1, world.Active);

            world.Settle();
            int[] playing = k + 1 < 10 ? [0, 1, k + 1, k + 2] : [0, 1, k + 1];
            Assert.Equal(playing, world.Loaded());
            Assert.Equal(k + 1, world.Active);
            Assert.Equal(k + 1, world.Stored);
            Assert.Equal(216f - 36f * (k + 1 - 5), world.CamY);
            Assert.Contains("录入存档" + (k + 1), world.host.log.messages);
        }

        // Passing the last level leads to the film scene with fades and returns the progress to 5.
        world.host.log.Clear();
        EventHandler.CallTransAutoEvent();
        world.Settle();
        Assert.Equal([0, 1, FlowWorld.Film], world.Loaded());
        Assert.Equal(FlowWorld.Film, world.Active);
        Assert.Equal(5, world.Stored);
        Assert.Contains("录入存档5", world.host.log.messages);
        Assert.Equal(FlowWorld.RestY, world.CamY);
        // The journal has listened since before the boot, so these two pairs are the moves to the
        // level choice and to the film scene. The boot, the entry into the group and the five
        // level steps raise neither event.
        Assert.Equal(2, bus.Count("BeforeSceneLoad"));
        Assert.Equal(2, bus.Count("AfterSceneLoad"));
        // No level left a handler behind: the manager's five, the camera's one and the journal's six.
        Assert.Equal(12, EventHandler.HandlerCount());
    }

    [Theory]
    [InlineData(0, new[] { 10, 9, 8, 7, 6, 5 }, new[] { 5, 6 })]
    [InlineData(9, new[] { 10, 9 }, new[] { 9, 10 })]
    [InlineData(10, new[] { 10 }, new[] { 10 })]
    public void The_level_choice_stacks_the_group_from_the_saved_start_and_entering_keeps_two_levels(int stored, int[] underChoice, int[] entered)
    {
        using var world = new FlowWorld();
        // For 0 the preference is left unwritten, and the flow then starts the group at 5.
        if (stored != 0) Prefs.SetInt("groupStartIndex", stored);
        world.Boot();

        EventHandler.CallTarnsByIndexEvent(FlowWorld.Choose);
        world.Settle();
        Assert.Equal([0, 1, .. underChoice, FlowWorld.Choose], world.Loaded());

        EventHandler.CallTarnsByIndexEvent(entered[0]);
        world.Settle(5f);
        Assert.Equal([0, 1, .. entered], world.Loaded());
        Assert.Equal(entered[0], world.Active);
        Assert.Equal(36f * (10 - entered[0] + 1), world.CamY);
    }

    /// <summary>
    /// The climb is half a second times the number of levels, held between 2 and 5: six levels give
    /// 3 s, two would give 1 s and are raised to 2, twelve would give 6 s and are cut to 5.
    /// </summary>
    [Theory]
    [InlineData(10, 3.0f)]  // six levels
    [InlineData(6, 2.0f)]   // two levels: the climb is never shorter than 2 s
    [InlineData(16, 5.0f)]  // twelve levels: never longer than 5 s
    public void Entering_a_group_climbs_for_half_a_second_a_level_within_2_to_5_seconds(int groupEnd, float climb)
    {
        using var world = new FlowWorld(groupEnd: groupEnd);
        using var bus = new BusJournal();
        world.Boot();
        EventHandler.CallTarnsByIndexEvent(FlowWorld.Choose);
        world.Settle();

        bus.events.Clear();
        EventHandler.CallTarnsByIndexEvent(5);
        // No frame has run since the event, so StartGroupLevel must be raised within the call
        // itself.
        Assert.Equal(1, bus.Count("StartGroupLevel"));
        int frames = 0;
        // Counts frames until the level choice is unloaded. For a climb of 3 s at 60 frames a
        // second the accepted count is about 180 to 182.
        while (world.Loaded().Contains(FlowWorld.Choose)) { world.host.Frame(Dt); frames++; }

        // The level choice goes in the frame after the climb's wait ends.
        Assert.InRange(frames * Dt, climb, climb + 2.5f * Dt);
        Assert.Equal(36f * (groupEnd - 5 + 1), world.CamY);
    }

    [Fact]
    public void Going_to_a_menu_from_a_level_unloads_the_last_loaded_first_and_fades_once_each_way()
    {
        using var world = new FlowWorld();
        world.Boot();
        EventHandler.CallTarnsByIndexEvent(FlowWorld.Choose);
        world.Settle();
        EventHandler.CallTarnsByIndexEvent(5);
        world.Settle(5f);
        // Both records are emptied so that they hold just the trip to the menu. Levels 5 and 6 are
        // loaded at this point, and 6 came last, so it has to leave first.
        LevelProbe.Unloaded.Clear();
        world.Fade.played.Clear();

        using var bus = new BusJournal();
        EventHandler.CallTarnsByIndexEvent(FlowWorld.Menu);
        world.Settle();

        Assert.Equal([0, 1, FlowWorld.Menu], world.Loaded());
        Assert.Equal(FlowWorld.Menu, world.Active);
        Assert.Equal([6, 5], LevelProbe.Unloaded);
        Assert.Equal(["FadeIn", "FadeOut"], world.Fade.played);
        string before = Assert.Single(bus.events, e => e.StartsWith("BeforeSceneLoad", StringComparison.Ordinal));
        string after = Assert.Single(bus.events, e => e.StartsWith("AfterSceneLoad", StringComparison.Ordinal));
        // A journal entry ends in '@' and its frame number, which this cuts out to measure the
        // time between two events.
        int Frame(string e) => int.Parse(e[(e.IndexOf('@') + 1)..]);
        // At 60 frames a second 0.8 s is 48 frames. The 1e-4 absorbs float rounding and is far too
        // small to let 47 frames pass.
        Assert.True((Frame(after) - Frame(before)) * Dt >= 0.8f - 1e-4f);
        Assert.Equal(FlowWorld.RestY, world.CamY);
    }

    [Fact]
    public void TransAutoEvent_during_a_fade_starts_nothing()
    {
        using var world = new FlowWorld();
        using var bus = new BusJournal();
        world.Boot();
        EventHandler.CallTarnsByIndexEvent(FlowWorld.Choose);
        world.host.Frames(10);

        // Ten frames into the fade the event must be dropped, not queued: the level choice still
        // arrives as usual, and one BeforeSceneLoad shows that no second move began.
        EventHandler.CallTransAutoEvent();
        world.Settle();

        Assert.Equal([0, 1, 10, 9, 8, 7, 6, 5, FlowWorld.Choose], world.Loaded());
        Assert.Equal(1, bus.Count("BeforeSceneLoad"));
    }

    [Fact]
    public void UnloadLastLevelEvent_at_the_group_start_unloads_nothing()
    {
        using var world = new FlowWorld();
        world.Boot();
        EventHandler.CallTarnsByIndexEvent(FlowWorld.Choose);
        world.Settle();
        EventHandler.CallTarnsByIndexEvent(5);
        world.Settle(5f);

        // Level 5 has no level before it in the group, so both the current level and the preloaded
        // 6 must stay.
        EventHandler.CallUnloadLastLevelEvent();
        world.host.Frames(3);
        Assert.Equal([0, 1, 5, 6], world.Loaded());
    }

    [Fact]
    public void A_group_of_one_level_goes_straight_to_the_film_scene()
    {
        using var world = new FlowWorld();
        Prefs.SetInt("groupStartIndex", 10);
        world.Boot();
        EventHandler.CallTarnsByIndexEvent(FlowWorld.Choose);
        world.Settle();
        EventHandler.CallTarnsByIndexEvent(10);
        world.Settle(5f);
        Assert.Equal([0, 1, 10], world.Loaded());

        // Level 10 is entered as the end of the group with nothing preloaded. Passing it returns
        // the progress to 5, not to the 10 the group was entered with.
        EventHandler.CallTransAutoEvent();
        world.Settle();
        Assert.Equal([0, 1, FlowWorld.Film], world.Loaded());
        Assert.Equal(5, world.Stored);
    }

    [Fact]
    public void Trans2FirstLevelEvent_enters_the_group_from_the_level_choice()
    {
        using var world = new FlowWorld();
        Prefs.SetInt("groupStartIndex", 8);
        world.Boot();
        EventHandler.CallTarnsByIndexEvent(FlowWorld.Choose);
        world.Settle();

        // The event carries no index, so the level comes from the saved 8. Unlike entry by index,
        // this route leaves hasEnteredGroupsLevel false.
        EventHandler.CallTrans2FirstLevelEvent();
        world.Settle(5f);
        Assert.Equal([0, 1, 8, 9], world.Loaded());
        Assert.Equal(8, world.Active);
        Assert.False(EnterRecord.instance!.hasEnteredGroupsLevel);
    }
}
