namespace Plink.Game;

/// <summary>
/// The game's static state, reset in one place. Statics outlive an engine: a host that runs
/// several games in one process (the proofs, the benches, every test fixture) calls
/// <see cref="Reset"/> before and after each, so one game's leftovers never reach the next.
/// <para>What is static, and why:</para>
/// <list type="bullet">
/// <item><see cref="EventHandler"/>'s events: the game's bus between scenes; a handler left by a
/// finished game would run in the next (its objects are gone, the delegates are not).</item>
/// <item><see cref="EnterRecord.instance"/>: the one progress record kept across loads; the next
/// game's record must not see the last one's and remove itself.</item>
/// <item><see cref="CursorManager.instance"/>: the one pointer look across scenes, as above.</item>
/// <item><see cref="Test_Player.instance"/>: the droplet in flight, read by the pieces it meets.</item>
/// <item><see cref="TransitionManager.BootInto"/> and <see cref="TransitionManager.BootInTestMode"/>:
/// how the next boot starts; a request no boot took must not steer a later one.</item>
/// <item><see cref="ClickSound.random"/>: the menus' click draw; a fresh unseeded source (a test
/// that wants a known draw seeds it after the reset).</item>
/// <item><see cref="AudioManager.PlayingState"/>: the sound registry's shared play state.</item>
/// <item><see cref="RhythmJudgment.hitReported"/> and its two siblings: what the player is told
/// listens to every level's judgment, as the bus does.</item>
/// <item>The warn-once flags of <see cref="LevelsDone"/> and <see cref="CursorManager"/>: each game
/// hears its own warning about a damaged store or a missing pointer image.</item>
/// </list>
/// The sound registry itself (<see cref="AudioManager.instance"/>) is tied to its engine and needs
/// no reset. The engine's own statics (content folder, save store, settings, log sinks, registered
/// component types) are set by whoever boots a game; <see cref="HeadlessGame"/> does it for the
/// shipped game. docs/architecture.md lists every static of both assemblies.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        EventHandler.Clear();
        EnterRecord.instance = null;
        CursorManager.instance = null;
        Test_Player.instance = null;
        TransitionManager.ClearBootInto();
        ClickSound.random = new Random();
        AudioManager.PlayingState = 0;
        RhythmJudgment.ClearReports();
        LevelsDone._warnedValue = int.MinValue;
        CursorManager._warnedMissing = false;
    }

    /// <summary>Handlers on the bus now: 0 after a game is torn down.</summary>
    internal static int BusSubscribers => EventHandler.SubscriberCount();
}
