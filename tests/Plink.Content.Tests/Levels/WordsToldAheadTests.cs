using Plink.Content.Tests.House;
using Plink.Game;
using Plink.Platform;
using Plink.Proofs;

namespace Plink.Content.Tests.Levels;

/// <summary>
/// What a shipped level tells the window ahead: every word a mark, the banner or the dialogue
/// shows in a failed and then a solved attempt, told for the text that shows it (marks for the
/// strip they are placed on) before the attempt is launched.
/// </summary>
public sealed class WordsToldAheadTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private sealed class Listener : IDrawForecast
    {
        public readonly List<(Text text, string words, Transform? under)> told = new();

        public void Expect(Text text, string words, Transform? shownUnder) => told.Add((text, words, shownUnder));

        public void Expect(Sprite sprite) { }
    }

    private readonly HeadlessGame _game;
    private readonly Listener _listener = new();

    public WordsToldAheadTests()
    {
        Strings.language = Strings.English;
        _game = HeadlessGame.Boot(ContentFolder.Shipped(), level: 5);
        _game.host.engine.drawForecast = _listener;
    }

    public void Dispose() => _game.Dispose();

    /// <summary>Runs the attempt from the launch until the banner has shown, noting every word shown by a mark or the banner.</summary>
    private static void Watch(HeadlessHost host, UI_PlayerNotices notices, List<string> marks, List<string> banners, Func<bool> over)
    {
        Assert.True(host.RunUntil(() =>
        {
            marks.AddRange(notices.marksShown.Where(m => !marks.Contains(m)));
            if (notices.bannerShown.Length > 0 && !banners.Contains(notices.bannerShown)) banners.Add(notices.bannerShown);
            return over();
        }, 20f, Dt));
    }

    [Fact]
    public void Every_word_shown_in_a_failed_and_a_solved_attempt_was_told_ahead_for_its_text()
    {
        HeadlessHost host = _game.host;
        LevelManager? level = null;
        Assert.True(host.RunUntil(() => (level = LevelPlay.Current()) != null, 10f), "the level never began");
        var notices = HeadlessGame.FindInScene<UI_PlayerNotices>(1)!;
        DropletSpawner launcher = level!.rhythm!.spawner!;
        Transform strip = level.rhythm.strip!.Player!;
        Text dialogue = level.showPanel!.content!;

        // The dialogue's lines, told when the level began, are what it types.
        var typed = new List<string>();
        Assert.True(host.RunUntil(() =>
        {
            if (dialogue.text.Length > 0) typed.Add(dialogue.text);
            return launcher.canShoot && !level.rhythm.stoped;
        }, 30f, Dt));
        List<string> lines = _listener.told.Where(t => ReferenceEquals(t.text, dialogue)).Select(t => t.words).ToList();
        Assert.Equal(level.textList.Select(Strings.Resolve), lines);
        Assert.All(typed, shown => Assert.Contains(lines, l => l.StartsWith(shown, StringComparison.Ordinal)));

        var marks = new List<string>();
        var banners = new List<string>();
        var toldMarks = new HashSet<string>();
        var toldBanner = new HashSet<string>();
        void Snapshot()
        {
            foreach ((Text text, string words, Transform? under) in _listener.told)
            {
                if (ReferenceEquals(text, notices.bannerText) && under == null) toldBanner.Add(words);
                else if (text.name == "HitMark" && ReferenceEquals(under, strip)) toldMarks.Add(words);
            }
        }

        // As it starts the board throws the droplet against the wall: a failure.
        Snapshot();
        host.PressKey(KeyCode.Space);
        Watch(host, notices, marks, banners, () => notices.bannerShown.Length > 0);
        Assert.True(host.RunUntil(() => launcher.canShoot && !level.rhythm.stoped && notices.banner!.alpha == 0f, 15f, Dt));

        LevelSolution s = LevelSolution.Read(new JsonSceneSource(ContentFolder.Shipped()).LoadFile(5), new List<string>())!;
        foreach (PieceMove move in s.moves)
            Assert.Null(PlayerHands.Set(host, PlayerHands.Resolve(level.gameObject.scene!, move.piece)!, move.steps, Dt));
        Snapshot();
        host.PressKey(KeyCode.Space);
        Watch(host, notices, marks, banners, () => notices.bannerShown.StartsWith("Level", StringComparison.Ordinal));

        Assert.NotEmpty(marks);
        Assert.Equal(2, banners.Count);
        // On-time marks and the pass word for word; a failure by its letters (its figures vary).
        Assert.All(marks, m => Assert.Contains(m, toldMarks));
        Assert.Contains(banners[^1], toldBanner);
        string letters = string.Concat(toldBanner);
        Assert.All(banners[0], c => Assert.Contains(c, letters));
    }
}
