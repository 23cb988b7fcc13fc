using Plink.Game;
using Plink.Platform;
using static Plink.Game.RhythmPoint;

namespace Plink.Game.Tests.Rhythm;

public class ScrollRhythmTests
{
    // A power of two: the strip, the clock and the real-time waits stay exact.
    private const float Dt = 1f / 64f;

    private static float Offset(RhythmLevel level, GameObject marker) => marker.transform.position.x - level.insert.position.x;

    [Fact]
    public void Answer_markers_are_placed_so_that_each_reaches_the_insertion_point_on_its_beat()
    {
        using var level = new RhythmLevel([0f, 1f, 1.5f], speed: 100f, interval: 0.5f);
        var created = new List<(float at, float offset)>();
        var reached = new Dictionary<GameObject, float>();
        void Look(int frame)
        {
            IReadOnlyList<GameObject> points = level.strip.pointList;
            for (int i = created.Count; i < points.Count; i++) created.Add((frame * Dt, Offset(level, points[i])));
            foreach (GameObject p in points)
                if (!reached.ContainsKey(p) && MathF.Abs(Offset(level, p)) < 1e-3f) reached[p] = frame * Dt;
        }

        level.judge.DisplayAnswerOnce();
        Look(0);
        for (int f = 1; f <= 128; f++)
        {
            level.host.Frame(Dt);
            Look(f);
        }

        Assert.Equal([(0f, 0f), (0.5f, 50f), (1f, 50f)], created);
        Assert.Equal([0f, 1f, 1.5f], level.strip.pointList.Select(p => reached[p]));
        foreach (GameObject p in level.strip.pointList)
        {
            Assert.Same(level.strip.RightAnswer, p.transform.parent);
            Assert.Equal(180f, p.transform.eulerAngles.z, 3);
        }
    }

    [Fact]
    public void A_players_hit_in_time_lands_where_its_answer_marker_passes()
    {
        using var level = new RhythmLevel([0f, 0.75f], speed: 40f, interval: 0.5f);
        level.HitAt(0f, dt: Dt, type: pointType.Ring);
        level.HitAt(0.75f, dt: Dt, type: pointType.Ring);

        GameObject answer = level.strip.pointList.Where(p => p.transform.parent == level.strip.RightAnswer).ElementAt(1);
        GameObject player = level.strip.pointList.Last();
        Assert.Same(level.strip.Player, player.transform.parent);
        Assert.Equal(answer.transform.position.x, player.transform.position.x, 3);
        Assert.Equal(level.insert.position.x, player.transform.position.x, 3);
        Assert.Equal(0f, player.transform.eulerAngles.z, 3);
    }

    [Theory]
    [InlineData(true, 0.5f, 0.25f, "0.013 0.05 0.007 0.031 0.2")]
    [InlineData(false, 0.5f, 0.25f, "0.013 0.05 0.007 0.031 0.2")]
    [InlineData(true, 2f, 0.4f, "0.016 0.016 0.1 0.003 0.33")]
    [InlineData(false, 1.25f, 0.1f, "0.3")]
    [InlineData(true, 0.5f, 0f, "0.016")] // no drift time: straight to the end, no NaN
    public void A_drift_ends_exactly_its_distance_away_whatever_the_frame_times(bool up, float moveDis, float floatTime, string frames)
    {
        using var level = new RhythmLevel([0f, 1f]);
        RhythmPoint marker = level.templates[0]!.GetComponent<RhythmPoint>()!;
        marker.moveDis = moveDis;
        marker.floatTime = floatTime;
        Vector3 start = marker.transform.position;

        marker.StartCoroutine(marker.Move(up));
        foreach (string dt in frames.Split(' ')) level.host.Frame(float.Parse(dt, System.Globalization.CultureInfo.InvariantCulture));
        level.host.Frames(3);

        Vector3 end = marker.transform.position;
        Assert.Equal(up ? start.y + moveDis : start.y - moveDis, end.y, 5);
        Assert.Equal(start.x, end.x, 5);
    }

    [Fact]
    public void W_clears_every_marker_and_returns_the_strip_and_a_later_first_hit_starts_it_again()
    {
        using var level = new RhythmLevel([0f, 0.5f, 1f]);
        Vector3 home = level.strip.transform.position;
        level.HitAt(0f, dt: Dt);
        level.HitAt(0.5f, dt: Dt);
        level.host.RunSeconds(1.5f, Dt);
        GameObject[] markers = level.strip.pointList.ToArray();
        Assert.Equal(5, markers.Length); // three answers, two hits
        Assert.NotEqual(home.x, level.strip.transform.position.x);

        level.host.PressKey(KeyCode.W);
        level.host.Frame(Dt);

        Assert.Empty(level.strip.pointList);
        Assert.All(markers, m => Assert.True(m == null));
        Assert.Equal(home, level.strip.transform.position);
        Assert.False(level.strip.isScrolling);

        level.judge.ResetScroll();
        level.HitAt(3f, dt: Dt);
        level.host.Frames(4, Dt);
        Assert.True(level.strip.isScrolling);
        Assert.Equal(home.x - 100f * 4 * Dt, level.strip.transform.position.x, 3);
        Assert.Equal(2, level.strip.pointList.Count); // the hit's marker and the first answer
    }

    [Fact]
    public void Two_starts_of_the_answer_display_give_two_full_sets()
    {
        using var level = new RhythmLevel([0f, 0.5f, 1f]);
        level.strip.StartAnswer(level.judge.rhythmIntervalList);
        level.host.Frames(10, Dt);
        level.strip.StartAnswer(level.judge.rhythmIntervalList);
        level.host.RunSeconds(2f, Dt);

        Assert.Equal(6, level.strip.pointList.Count);
        Assert.All(level.strip.pointList, p => Assert.Same(level.strip.RightAnswer, p.transform.parent));
        Assert.Equal(2, level.strip.pointList.Count(p => p.name == "marker-Branch(Clone)"));
    }

    [Fact]
    public void Bad_strip_data_warns_naming_the_strip_and_shows_what_it_can()
    {
        using var level = new RhythmLevel([0f, 0.5f, 1f], tweak: l => l.strip.pfbDictionary[(int)pointType.Branch] = null!);
        level.strip.SetRhythmNum(5);
        level.strip.StartAnswer(level.judge.rhythmIntervalList);
        level.strip.InserPlayersRhy(pointType.Branch);
        level.host.RunSeconds(3f, Dt);

        // Beats are Leaf, Branch, Ring: the Branch marker is missing, and there is no fourth beat.
        Assert.Equal(["marker-Leaf(Clone)", "marker-Ring(Clone)"], level.strip.pointList.Select(p => p.name));
        List<string> warnings = level.Warnings();
        Assert.Equal(3, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("ScrollRhythm on \"StripCanvas/StripPanel/ScrollRhythm\"", w));
        Assert.Equal(2, warnings.Count(w => w.Contains("material Branch (1) has no marker template", StringComparison.Ordinal)));
        Assert.Contains(warnings, w => w.Contains("rhythmNum 5 is larger than the beat list (3 beats)", StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_the_strip_off_removes_its_markers_its_display_and_its_interface()
    {
        using var level = new RhythmLevel([0f, 0.5f, 1f]);
        level.HitAt(0f, dt: Dt);
        GameObject[] markers = level.strip.pointList.ToArray();

        level.strip.gameObject.SetActive(false);
        level.host.Frame(Dt);

        Assert.Empty(level.strip.pointList);
        Assert.All(markers, m => Assert.True(m == null));
        Assert.True(level.stripCanvas == null);
        Assert.True(level.strip == null);
    }
}
