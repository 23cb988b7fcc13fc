using Plink.Content.Tests.House;
using Plink.Game;
using Plink.Platform;
using Plink.Proofs;
using EventHandler = Plink.Game.EventHandler;

namespace Plink.Content.Tests.Levels;

/// <summary>The pause menu and the restart key on the shipped levels, played through the keys as a player does.</summary>
public sealed class PauseAndRestartTests
{
    private const float Dt = 1f / 60f;

    private static LevelSolution Solution(int level)
    {
        var problems = new List<string>();
        LevelSolution? s = LevelSolution.Read(new JsonSceneSource(ContentFolder.Shipped()).LoadFile(level), problems);
        Assert.True(s != null, string.Join("; ", problems));
        return s!;
    }

    [Theory]
    [InlineData(7, 1.0f)]
    [InlineData(8, 2.5f)]
    public void A_solution_paused_mid_flight_for_five_seconds_passes_with_the_same_judged_times(int level, float pauseAfter)
    {
        LevelSolution s = Solution(level);
        var plain = new RunRequest(ContentFolder.Shipped(), level, s.moves, 60f, s.launch);
        RunResult unpaused = LevelRun.Play(plain);
        RunResult paused = LevelRun.Play(plain with { pauseAfter = pauseAfter, pauseFor = 5f });

        Assert.Equal(RunEnd.Passed, unpaused.end);
        Assert.True(paused.paused, "Escape did not pause the level");
        Assert.True(paused.end == RunEnd.Passed, paused.problem ?? paused.Hits());
        Assert.Empty(paused.complaints);
        Assert.True(paused.hits.Count >= 3);
        // Hit for hit the same material at the very same time of the judgment's clock.
        Assert.Equal(unpaused.hits, paused.hits);
        Assert.Equal(unpaused.seconds, paused.seconds, 4);
    }

    /// <summary>The shipped build booted into one level, as <c>--scene N</c> does, with the launcher armed.</summary>
    private sealed class Level : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly LevelManager manager;
        public readonly Scene scene;

        public Level(int number)
        {
            EventHandler.Clear();
            EnterRecord.instance = null;
            CursorManager.instance = null;
            Test_Player.instance = null;
            TransitionManager.ClearBootInto();
            Settings.Reset();
            Platform.Content.root = ContentFolder.Shipped();
            ComponentTypes.Register(GameAssembly.Assembly);
            StandardAssets.Register();
            Prefs.store = new MemoryPrefsStore();
            host = new HeadlessHost(new JsonSceneSource(Platform.Content.root));
            AudioSettings.backend = new RecordingAudioBackend();
            TransitionManager.BootInto(number);
            host.LoadScene(0);
            LevelManager? m = null;
            Assert.True(host.RunUntil(() => (m = LevelPlay.Current()) != null, 10f), "the level never began");
            manager = m!;
            scene = manager.gameObject.scene!;
            WaitArmed();
        }

        public DropletSpawner spawner => manager.rhythm!.spawner!;

        public void WaitArmed() => Assert.True(host.RunUntil(() => spawner.canShoot && !manager.rhythm!.stoped, 30f), "the launcher was never armed");

        public IEnumerable<T> All<T>() where T : class =>
            scene.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<T>(true));

        /// <summary>Everything a restart must put back: operated pieces, seesaws, leaves, droplets, strip markers.</summary>
        public string State()
        {
            var parts = new List<string>();
            foreach (RotateByAxis r in All<RotateByAxis>()) parts.Add($"rotor {r.name} level {r.currentLevel} at {r.transform.position} {r.transform.eulerAngles.z:0.00}");
            foreach (MoveInTrack m in All<MoveInTrack>()) parts.Add($"slider {m.name} level {m.currentLevel} at {m.transform.position}");
            foreach (Seesaw s in All<Seesaw>()) parts.Add($"seesaw {s.name} broken {s.hasDestroied} at {s.transform.position} {s.transform.eulerAngles.z:0.0} solid {s.GetComponent<Collider2D>()!.enabled}");
            foreach (DestroiableLeaf l in All<DestroiableLeaf>()) parts.Add($"leaf {l.name} whole {l.gameObject.activeSelf && l.GetComponent<Collider2D>()!.enabled}");
            parts.Add($"droplets {All<Test_Player>().Count()}");
            parts.Add($"player markers {All<ScrollRhythm>().Sum(s => s.Player?.childCount ?? 0)}");
            return string.Join("\n", parts);
        }

        public void Play(LevelSolution s)
        {
            foreach (PieceMove move in s.moves)
                Assert.Null(PlayerHands.Set(host, PlayerHands.Resolve(scene, move.piece)!, move.steps, Dt));
            host.RunSeconds(1f);
            Assert.True(PlayerHands.Launch(host, s.launch, spawner, Dt));
        }

        public void Dispose()
        {
            host.Dispose();
            EventHandler.Clear();
            EnterRecord.instance = null;
            CursorManager.instance = null;
            Prefs.store = null;
        }
    }

    [Theory]
    [InlineData(7)] // two leaves the powered droplet breaks
    [InlineData(9)] // a seesaw the powered droplet breaks loose
    public void R_mid_flight_puts_every_piece_seesaw_and_leaf_back_and_the_level_can_be_passed_again(int number)
    {
        using var level = new Level(number);
        string start = level.State();
        LevelSolution s = Solution(number);
        level.Play(s);
        // Fly until something has broken, or the flight is well on its way.
        level.host.RunUntil(() => level.All<DestroiableLeaf>().Any(l => !l.gameObject.activeSelf) || level.All<Seesaw>().Any(x => x.hasDestroied), 8f);
        level.host.RunSeconds(0.3f);
        Assert.NotEqual(start, level.State());

        level.host.PressKey(KeyCode.R);
        level.host.Frame();
        level.host.Frame(); // destructions take effect at the end of the frame
        Assert.Equal(start, level.State());
        Assert.Equal(0, level.manager.rhythm!.rhythmNo);
        Assert.False(level.spawner.canShoot); // the plate turns again before the launcher is armed
        level.WaitArmed();

        level.Play(s);
        bool passed = false;
        void OnPass() => passed = true;
        EventHandler.TransAutoEvent += OnPass;
        Assert.True(level.host.RunUntil(() => passed, 30f), "the restarted level could not be passed");
        // Passing it marks it done, beside the progress.
        Assert.Equal(1 << number, Prefs.GetInt(LevelsDone.Key));
    }

    [Fact]
    public void R_after_a_failed_attempt_puts_the_operated_piece_back_on_its_starting_step_and_rearms()
    {
        using var level = new Level(7);
        string start = level.State();
        MoveInTrack track = level.All<MoveInTrack>().Single();
        Assert.Null(PlayerHands.Set(level.host, track, 1, Dt)); // one step short of the solution
        level.host.RunSeconds(1f);
        Assert.True(PlayerHands.Launch(level.host, LaunchKind.Space, level.spawner, Dt));
        bool failed = false;
        level.manager.rhythm!.JudgeFalseThenRestart += () => failed = true;
        Assert.True(level.host.RunUntil(() => failed && !level.All<Test_Player>().Any(), 30f), "the attempt never failed");
        Assert.Equal(1, track.currentLevel); // a failure leaves the player's setting, as it should

        level.host.PressKey(KeyCode.R);
        level.host.Frames(2);
        Assert.Equal(start, level.State());
        level.WaitArmed();
        Assert.Contains(level.host.log.messages, m => m == "level 7 restarted");
    }

    [Fact]
    public void Escape_pauses_only_a_level_in_play_and_the_menu_leaves_for_Pips_room()
    {
        using var level = new Level(7);
        level.host.PressKey(KeyCode.Escape);
        level.host.Frame();
        Assert.True(GamePause.isPaused);
        UI_PauseMenu menu = EngineObject.FindObjectOfType<UI_PauseMenu>()!;
        Assert.True(menu.isOpen);
        // M mutes in the pause too, through the settings, and the master group follows.
        level.host.PressKey(KeyCode.M);
        level.host.Frame();
        Assert.True(Settings.current.mute);
        Assert.True(AudioMixer.main.master.mute);
        level.host.PressKey(KeyCode.P);
        level.host.Frame();
        Assert.False(GamePause.isPaused);
        level.host.PressKey(KeyCode.M);
        level.host.Frame();
        Assert.False(AudioMixer.main.master.mute);

        // Focus loss pauses when the setting says so, and not when it does not.
        Settings.Change(x => x.pauseOnFocusLoss = false);
        Application.SetFocused(false);
        level.host.Frame();
        Assert.False(GamePause.isPaused);
        Application.SetFocused(true);
        Settings.Change(x => x.pauseOnFocusLoss = true);
        Application.SetFocused(false);
        level.host.Frame();
        Assert.True(GamePause.isPaused);

        menu.BackToRoom();
        Assert.False(GamePause.isPaused);
        Assert.False(level.spawner.canShoot);
        Assert.True(level.host.RunUntil(() => SceneManager.GetActiveScene()?.buildIndex == 3, 10f));
        // No level in play: Escape is Pip's room's own again and is not taken by the menu.
        Assert.Null(LevelPlay.Playable());
        level.host.RunSeconds(1f);
        level.host.PressKey(KeyCode.Escape);
        level.host.Frame();
        Assert.False(GamePause.isPaused);
        Assert.True(level.host.RunUntil(() => SceneManager.GetActiveScene()?.buildIndex == 2, 10f), "Escape in Pip's room did not go back to the title");
    }
}
