using Plink.Content.Tests.House;
using Plink.Game;
using Plink.Platform;
using Plink.Proofs;

namespace Plink.Content.Tests.Levels;

/// <summary>The whole first group played from a fresh store by pointer and keys, as a player would.</summary>
public sealed class PlayThroughTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void From_a_fresh_store_through_both_levels_and_the_film_back_to_the_level_choice()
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

        // The climb to level 5; each level played by its own solution.
        PlayLevel(game, 5, "05-level-turn.scene.json");
        PlayLevel(game, 6, "06-level-slide.scene.json");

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
        Assert.Equal([0, 1, 6, 5, 3], game.Loaded);
        Assert.Equal(5, Prefs.GetInt("groupStartIndex"));
        Assert.Equal(1, Prefs.GetInt("hasEnteredGame"));
        Assert.Equal(2, Prefs.GetInt("hitTimes"));
        Assert.Empty(game.Complaints);
    }

    /// <summary>Waits for the level to begin and the launcher to arm, sets its pieces by pointer, launches, and waits for the level to be left.</summary>
    private static void PlayLevel(ShippedGame game, int level, string file)
    {
        HeadlessHost host = game.host;
        LevelManager? manager = null;
        Assert.True(host.RunUntil(() => game.Active == level && (manager = Manager(level)) is { isMe: true }, 15f), $"level {level} never began; loaded {string.Join(",", game.Loaded)}");
        RhythmJudgment judge = manager!.rhythm!;
        Assert.True(host.RunUntil(() => judge.spawner!.canShoot && !judge.stoped, 10f), $"level {level}'s launcher was never armed");
        Assert.Equal(level, Prefs.GetInt("groupStartIndex"));

        var problems = new List<string>();
        LevelSolution solution = LevelSolution.Read(SceneFile.Load(Path.Combine(ContentFolder.Shipped(), "scenes", file)), problems)!;
        Assert.Empty(problems);
        Scene scene = SceneManager.GetSceneByBuildIndex(level)!;
        foreach (PieceMove move in solution.moves)
            Assert.Null(PlayerHands.Set(host, PlayerHands.Resolve(scene, move.piece)!, move.steps, Dt));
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
    }

    private static LevelManager? Manager(int level)
    {
        Scene? s = SceneManager.GetSceneByBuildIndex(level);
        return s?.GetRootGameObjects().Select(r => r.GetComponentInChildren<LevelManager>(true)).FirstOrDefault(m => m != null);
    }
}
