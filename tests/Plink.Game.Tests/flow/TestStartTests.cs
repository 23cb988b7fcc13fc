/*
 * Checks the start-up route that skips the menu and drops straight into the level group. Each test
 * builds a FlowWorld, starts it from scene 0 or through a boot request to TransitionManager, runs
 * simulated time, then compares the loaded scenes in order, the active scene and usually the
 * camera height. Boot requests and the saved groupStartIndex are set before scene 0 loads, because
 * the start works from them.
 */
using Plink.Platform;

namespace Plink.Game.Tests.flow;

public class TestStartTests
{
    [Fact]
    public void The_test_start_clears_extra_scenes_one_by_one_then_enters_the_group_without_fades()
    {
        using var world = new FlowWorld(test: true);
        using var bus = new BusJournal();
        world.host.LoadScene(0);
        world.host.LoadScene(FlowWorld.Menu);
        world.host.LoadScene(FlowWorld.End);

        // Each frame drops the scene loaded last: End goes first, then Menu, until scene 0 is left
        // alone.
        world.host.Frame();
        Assert.Equal([0, FlowWorld.Menu], world.Loaded());
        world.host.Frame();
        Assert.Equal([0], world.Loaded());

        world.host.RunSeconds(3f);
        Assert.Equal([0, 1, 5, 6], world.Loaded());
        Assert.Equal(5, world.Active);
        Assert.Equal(216f, world.CamY);
        Assert.Equal(0, bus.Count("BeforeSceneLoad") + bus.Count("AfterSceneLoad"));
        Assert.Equal(1, bus.Count("StartNextLevel"));
    }

    [Fact]
    public void The_test_start_loads_the_levels_from_the_saved_start_not_from_zero()
    {
        using var world = new FlowWorld(test: true);
        Prefs.SetInt("groupStartIndex", 9);
        world.host.LoadScene(0);
        world.host.RunSeconds(1f);
        Assert.Equal([0, 1, 10, 9, FlowWorld.Choose], world.Loaded());

        // The stack 10, 9 under the level choice has become 9, 10 after entry, and the camera
        // stands at 36 * (10 - 9 + 1) = 72.
        world.host.RunSeconds(2f);
        Assert.Equal([0, 1, 9, 10], world.Loaded());
        Assert.Equal(72f, world.CamY);
    }

    [Fact]
    public void With_slow_frames_the_test_start_enters_the_group_only_once_the_level_choice_is_in_place()
    {
        using var world = new FlowWorld(test: true);
        world.host.LoadScene(0);
        // Six frames make two seconds here, fewer than the seven loads of the level choice.
        world.host.Frames(30, 1f / 3f);
        Assert.Equal([0, 1, 5, 6], world.Loaded());
        Assert.Equal(5, world.Active);
    }

    [Fact]
    public void BootInto_a_level_runs_the_test_start_with_that_level_as_the_progress()
    {
        using var world = new FlowWorld();
        TransitionManager.BootInto(7);
        world.Boot(4f);

        Assert.True(world.manager.Test);
        Assert.Equal([0, 1, 7, 8], world.Loaded());
        Assert.Equal(7, world.Active);
        Assert.Equal(7, world.Stored);
        Assert.Equal(36f * 4, world.CamY);
    }

    [Fact]
    public void The_command_line_test_start_enters_the_group_at_the_saved_progress_of_a_scene_that_does_not_ask_for_it()
    {
        using var world = new FlowWorld();
        // The boot request names no level, so the saved 9 decides: 9 is entered and 10 is loaded
        // after it.
        Prefs.SetInt("groupStartIndex", 9);
        TransitionManager.BootInTestMode();
        world.Boot(4f);

        Assert.True(world.manager.Test);
        Assert.Equal([0, 1, 9, 10], world.Loaded());
        Assert.Equal(9, world.Active);
    }

    [Theory]
    [InlineData(FlowWorld.Choose, new[] { 10, 9, 8, 7, 6, 5, FlowWorld.Choose })]
    [InlineData(FlowWorld.Film, new[] { FlowWorld.Film })]
    public void BootInto_another_scene_goes_there_in_place_of_the_menu(int scene, int[] expected)
    {
        using var world = new FlowWorld();
        TransitionManager.BootInto(scene);
        world.Boot(3f);

        Assert.False(world.manager.Test);
        Assert.Equal([0, 1, .. expected], world.Loaded());
        Assert.Equal(scene, world.Active);
        // A target outside the group is not taken as progress, which reads 5 here, whereas booting
        // into level 7 stored 7.
        Assert.Equal(5, world.Stored);
    }
}
