/*
 * Boots level 5 headless and checks the text shown to the player, driving the game only through
 * keys, pointer presses and, for the solution's pieces, PlayerHands. The constructor starts the
 * game and waits for the level, so each test begins with the opening dialogue still to be read.
 * One test records the dialogue lines and asks for them again in three ways; the other fails a
 * launch, then solves the level, and compares the banners. Both step the host by the same fixed
 * Dt.
 */
using Plink.Content.Tests.House;
using Plink.Game;
using Plink.Platform;
using Plink.Proofs;

namespace Plink.Content.Tests.Levels;

/// <summary>What a player is told in a shipped level: the banners of a pass and a failure, and the lines brought back by H, the "?" and the plate.</summary>
public sealed class TellingThePlayerTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly HeadlessGame _game;
    private readonly LevelManager _level;

    public TellingThePlayerTests()
    {
        // The language is static state shared with other tests, and the expected texts below are
        // English, so it is set before the boot and put back in Dispose.
        Strings.language = Strings.English;
        _game = HeadlessGame.Boot(ContentFolder.Shipped(), level: 5);
        LevelManager? m = null;
        Assert.True(_game.host.RunUntil(() => (m = LevelPlay.Current()) != null, 10f), "the level never began");
        _level = m!;
    }

    public void Dispose()
    {
        Strings.language = Strings.English;
        _game.Dispose();
    }

    private HeadlessHost Host => _game.host;

    private UI_ShowItemInfoAuto Panel => _level.showPanel!;

    /// <summary>The whole lines the panel shows from now until it is hidden again.</summary>
    private List<string> LinesTyped()
    {
        // The panel must be showing when this is called: a hidden one ends the wait at its first
        // check and leaves the list empty.
        var seen = new List<string>();
        Assert.True(Host.RunUntil(() =>
        {
            string now = Panel.content!.text;
            // Text still being typed matches no entry of textList and is skipped. A finished line
            // stays up for many frames, so it is added only when it differs from the last one
            // seen.
            if (now.Length > 0 && _level.textList.Select(Strings.Resolve).Contains(now) && (seen.Count == 0 || seen[^1] != now)) seen.Add(now);
            return !Panel.gameObject.activeSelf;
        }, 30f, Dt), "the dialogue never ended");
        return seen;
    }

    private void Click(Graphic g)
    {
        Vector2 at = g.canvas!.rootCanvas.TransformPointToScreen(g.transform.position, Camera.main);
        // Press and release each get their own frame, so the game sees the button go down and then
        // up.
        Host.Pointer(at, true);
        Host.Frame(Dt);
        Host.Pointer(at, false);
        Host.Frame(Dt);
    }

    [Fact]
    public void H_the_question_button_and_the_plate_each_type_the_same_lines_again()
    {
        List<string> first = LinesTyped();
        Assert.Equal(["Listen first: the record plays the beats.", "Drag the wooden board round its pin to turn it.", "Then press Space, and land on every beat."], first);
        // A leftover last line would be counted as the first one seen by the next LinesTyped.
        Assert.Empty(Panel.content!.text);

        Host.PressKey(KeyCode.H);
        // This frame lets the key be handled before LinesTyped checks whether the panel is hidden.
        Host.Frame(Dt);
        Assert.Equal(first, LinesTyped());

        Transform ui = _level.showPanel!.transform.parent!;
        Image question = ui.Find(UI_HintRecall.ButtonName)!.GetComponent<Image>()!;
        Assert.Equal("?", question.GetComponentInChildren<Text>()!.shown);
        Click(question);
        Assert.Equal(first, LinesTyped());

        Click(_level.plateTrans!.GetComponent<Image>()!);
        // A second ask while typing starts the lines over from the first.
        Host.RunSeconds(0.8f, Dt);
        Click(_level.plateTrans!.GetComponent<Image>()!);
        Assert.Equal(first, LinesTyped());
        Assert.Empty(_game.host.log.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_pass_names_the_level_place_in_its_group_and_a_failure_what_went_wrong()
    {
        var notices = HeadlessGame.FindInScene<UI_PlayerNotices>(1)!;
        DropletSpawner launcher = _level.rhythm!.spawner!;
        Assert.True(Host.RunUntil(() => launcher.canShoot && !_level.rhythm.stoped, 30f, Dt));

        // As it starts the board throws the droplet back against the left wall.
        Host.PressKey(KeyCode.Space);
        Assert.True(Host.RunUntil(() => notices.bannerShown.Length > 0, 15f, Dt), "no banner after a failure");
        Assert.Equal("The droplet left the machine\nPress Space to try again", notices.bannerShown);
        Host.RunSeconds(0.3f, Dt);
        Assert.Equal(1f, notices.banner!.alpha, 2);

        var problems = new List<string>();
        LevelSolution s = LevelSolution.Read(new JsonSceneSource(ContentFolder.Shipped()).LoadFile(5), problems)!;
        // The launcher must be armed again for the next Space to count, and the failure banner
        // must have faded out.
        Assert.True(Host.RunUntil(() => launcher.canShoot && !_level.rhythm.stoped && notices.banner.alpha == 0f, 15f, Dt));
        // The failed launch moved no piece, so the solution's steps apply in full from the
        // starting positions.
        foreach (PieceMove move in s.moves)
            Assert.Null(PlayerHands.Set(Host, PlayerHands.Resolve(_level.gameObject.scene!, move.piece)!, move.steps, Dt));
        Host.PressKey(KeyCode.Space);
        // Waiting for any text, as above, could be met by the old failure message; the prefix
        // accepts only the pass banner.
        Assert.True(Host.RunUntil(() => notices.bannerShown.StartsWith("Level"), 15f, Dt), notices.bannerShown);
        LevelsGroup group = HeadlessGame.FindInScene<TransitionManager>(0)!.levelsGroupList[0];
        // Both end scenes belong to the group, hence the + 1: scenes 5 to 12 would give 8 levels.
        Assert.Equal($"Level 1 of {group.endSceneBuildIndex - group.startSceneBuildIndex + 1} cleared", notices.bannerShown);
        Assert.Contains("±0 ms", notices.marksShown);
    }
}
