using Plink.Content.Tests.House;
using Plink.Game;
using Plink.Platform;
using Plink.Proofs;

namespace Plink.Content.Tests.Levels;

/// <summary>The whole first group played from a fresh store by pointer and keys, as a player would.</summary>
public sealed class PlayThroughTests
{
    private const float Dt = 1f / 60f;

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void From_a_fresh_store_through_the_eight_levels_and_the_film_back_to_the_level_choice(string language)
    {
        Strings.language = language;
        try
        {
            PlayThrough();
        }
        finally
        {
            Strings.language = Strings.English;
        }
    }

    private static void PlayThrough()
    {
        using var game = new ShippedGame();
        HeadlessHost host = game.host;
        Assert.True(game.Boot(), $"the title never became active; loaded {string.Join(",", game.Loaded)}");

        // The title's first start plays its opening, then the level choice comes.
        var opening = new List<string>();
        game.Find<Animator>("TitleUI").played += opening.Add;
        game.Click("StartButton");
        Assert.Equal(["StartGame"], opening);
        Assert.True(host.RunUntil(() => game.Active == 3 && !game.Find<CanvasGroup>("InputBlocker").blocksRaycasts, 10f));
        host.RunSeconds(0.7f);

        // Two clicks on the character reveal the item; taking it opens the level button.
        game.Click("Pip");
        host.RunSeconds(1f);
        game.Click("Pip");
        game.Click("LostRecord");
        host.RunSeconds(0.7f);
        game.Click("Group1Button");
        host.RunSeconds(0.5f);
        game.Click("GoButton");

        // The climb to level 5; each level played by its own solution, one level height lower each
        // time, the level behind unloaded. Level 7 is first tried with its board one step short.
        string[] files = ["05-level-turn", "06-level-slide", "07-level-power", "08-level-seesaw", "09-level-break", "10-level-pipes", "11-level-dirt", "12-level-purify"];
        for (int level = 5; level <= 12; level++)
            PlayLevel(game, level, files[level - 5] + ".scene.json", level switch
            {
                7 => FailOnceWithTheBoardOneStepShort,
                9 => MissTheBeatAndBreakTheSeesaw,
                _ => null,
            });

        // After the group's last level the film plays; holding the skip ring full leaves it.
        Assert.True(host.RunUntil(() => game.Active == 4 && !game.Find<CanvasGroup>("InputBlocker").blocksRaycasts, 10f), $"loaded {string.Join(",", game.Loaded)}");
        host.RunSeconds(1f);
        Vector2 skip = game.ScreenOf("SkipButton");
        host.Pointer(skip, true);
        Assert.True(host.RunUntil(() => game.bus.Count(b => b == "TarnsByIndex 3") == 2, 3f), string.Join(", ", game.bus));
        host.Pointer(skip, false);
        Assert.True(host.RunUntil(() => game.Active == 3, 5f), $"loaded {string.Join(",", game.Loaded)}");
        host.RunSeconds(1f);

        // The film is reached by the transition manager itself, not through the bus.
        Assert.Equal(["TarnsByIndex 3", "TarnsByIndex 5", "StartGroupLevel", "TarnsByIndex 3"], game.bus);
        Assert.Equal([0, 1, 12, 11, 10, 9, 8, 7, 6, 5, 3], game.Loaded);
        Assert.Equal(5, Prefs.GetInt("groupStartIndex"));
        Assert.Equal(1, Prefs.GetInt("hasEnteredGame"));
        Assert.Equal(2, Prefs.GetInt("hitTimes"));
        Assert.Empty(game.Complaints);
    }

    /// <summary>
    /// Level 7's board slid one step instead of two: the bounce passes under the ring and the
    /// droplet falls to the floor. The attempt fails, the droplet is gone, and the leaves, the
    /// launcher and the count are as they were before it; the board then goes the last step.
    /// </summary>
    private static void FailOnceWithTheBoardOneStepShort(ShippedGame game, Scene scene, RhythmJudgment judge)
    {
        HeadlessHost host = game.host;
        MoveInTrack board = scene.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<MoveInTrack>(true)).Single();
        var leaves = scene.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<DestroiableLeaf>(true)).ToList();
        Assert.Equal(2, leaves.Count);
        Assert.Null(PlayerHands.Set(host, board, 1, Dt));
        host.RunSeconds(1f);

        bool failed = false;
        void Failed() => failed = true;
        judge.JudgeFalseThenRestart += Failed;
        int most = 0;
        try
        {
            Assert.True(PlayerHands.Launch(host, LaunchKind.Space, judge.spawner!, Dt));
            Assert.False(judge.spawner!.canShoot);
            Assert.True(host.RunUntil(() =>
            {
                most = Math.Max(most, judge.rhythmNo);
                return failed && GameObject.FindWithTag("Droplet") == null;
            }, 15f), "the short bounce did not fail");
        }
        finally
        {
            judge.JudgeFalseThenRestart -= Failed;
        }
        Assert.Equal(1, most); // the board's hit was counted, and nothing after it
        Assert.Equal(0, judge.rhythmNo);
        Assert.False(judge.canPass);
        Assert.True(judge.spawner.canShoot, "the launcher was not armed again");
        foreach (DestroiableLeaf leaf in leaves)
        {
            Assert.True(leaf.gameObject.activeSelf, $"{leaf.name} is gone");
            Assert.True(leaf.GetComponent<Collider2D>()!.enabled, $"{leaf.name} cannot be broken");
        }
        Assert.Contains("失败", host.log.messages);
        Assert.Equal(1, board.currentLevel);
    }

    /// <summary>
    /// Level 9 as it starts takes the right path a beat late: the attempt fails at the ring, the
    /// powered droplet still tips the breakable seesaw, which breaks for good. The way to the exit
    /// is then open, and the solution that follows must still pass.
    /// </summary>
    private static void MissTheBeatAndBreakTheSeesaw(ShippedGame game, Scene scene, RhythmJudgment judge)
    {
        HeadlessHost host = game.host;
        Seesaw breakable = scene.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<Seesaw>(true)).Single(s => s.canBeDestroied);
        bool failed = false;
        void Failed() => failed = true;
        judge.JudgeFalseThenRestart += Failed;
        try
        {
            Assert.True(PlayerHands.Launch(host, LaunchKind.Space, judge.spawner!, Dt));
            Assert.True(host.RunUntil(() => failed && GameObject.FindWithTag("Droplet") == null && judge.spawner!.canShoot, 15f), "the late attempt did not end");
        }
        finally
        {
            judge.JudgeFalseThenRestart -= Failed;
        }
        Assert.True(breakable.hasDestroied, "the late droplet did not break the seesaw");
        Assert.False(judge.canPass);
        host.RunSeconds(0.5f);
    }

    /// <summary>Waits for the level to begin and the launcher to arm, sets its pieces by pointer, launches, and waits for the level to be left.</summary>
    private static void PlayLevel(ShippedGame game, int level, string file, Action<ShippedGame, Scene, RhythmJudgment>? firstTry = null)
    {
        HeadlessHost host = game.host;
        LevelManager? manager = null;
        Assert.True(host.RunUntil(() => game.Active == level && (manager = Manager(level)) is { isMe: true }, 15f), $"level {level} never began; loaded {string.Join(",", game.Loaded)}");
        RhythmJudgment judge = manager!.rhythm!;
        Assert.True(host.RunUntil(() => judge.spawner!.canShoot && !judge.stoped, 10f), $"level {level}'s launcher was never armed");
        Assert.Equal(level, Prefs.GetInt("groupStartIndex"));
        // Level k is framed at rest height plus (12 - k + 1) level heights; the one above is gone.
        Assert.Equal((13 - level) * 36f, Camera.main!.transform.position.y, 3);
        Assert.Equal(level < 12 ? [0, 1, level, level + 1] : [0, 1, level], game.Loaded);

        var problems = new List<string>();
        LevelSolution solution = LevelSolution.Read(SceneFile.Load(Path.Combine(ContentFolder.Shipped(), "scenes", file)), problems)!;
        Assert.Empty(problems);
        Scene scene = SceneManager.GetSceneByBuildIndex(level)!;
        var pieces = solution.moves.Select(m => PlayerHands.Resolve(scene, m.piece)!).ToList();
        int[] start = pieces.Select(LevelOf).ToArray();
        firstTry?.Invoke(game, scene, judge);
        for (int i = 0; i < pieces.Count; i++)
        {
            // Steps count from where the piece starts; a first try may have moved it already.
            Assert.Null(PlayerHands.Set(host, pieces[i], solution.moves[i].steps - (LevelOf(pieces[i]) - start[i]), Dt));
        }
        host.RunSeconds(1f);

        int transAuto = 0;
        void Count() => transAuto++;
        Plink.Game.EventHandler.TransAutoEvent += Count;
        try
        {
            Assert.True(PlayerHands.Launch(host, solution.launch, judge.spawner!, Dt));
            Assert.True(host.RunUntil(() => transAuto > 0, 15f), $"level {level} was not passed");
        }
        finally
        {
            Plink.Game.EventHandler.TransAutoEvent -= Count;
        }
        Assert.Equal(1, transAuto);
        // Each pass says which of the group's eight it was, in the language of the run.
        string cleared = HeadlessGame.FindInScene<UI_PlayerNotices>(1)!.bannerShown;
        Assert.Equal(Strings.language == Strings.Chinese ? $"第 {level - 4} 关（共 8 关）通过" : $"Level {level - 4} of 8 cleared", cleared);
    }

    private static int LevelOf(MonoBehaviour piece) => piece is MoveInTrack t ? t.currentLevel : ((RotateByAxis)piece).currentLevel;

    private static LevelManager? Manager(int level)
    {
        Scene? s = SceneManager.GetSceneByBuildIndex(level);
        return s?.GetRootGameObjects().Select(r => r.GetComponentInChildren<LevelManager>(true)).FirstOrDefault(m => m != null);
    }
}
