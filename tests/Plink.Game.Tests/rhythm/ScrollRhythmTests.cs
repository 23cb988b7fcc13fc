/*
 * Checks the scrolling strip of a rhythm level: when markers for the answers and the player's hits
 * appear, where they stand and when they pass the insertion point. A test builds a RhythmLevel
 * from a beat list, starts the strip by an answer display or a first hit, advances level.host by
 * frames and reads strip.pointList. The strip scrolls left, so a marker's offset from the
 * insertion point divided by the speed is the time it still has to go. Tests on the fixed Dt can
 * expect exact frames; those with uneven frames interpolate the crossing or compare with the
 * recorded hit time.
 */
using Plink.Game;
using Plink.Platform;
using static Plink.Game.RhythmPoint;

namespace Plink.Game.Tests.Rhythm;

public class ScrollRhythmTests
{
    // A power of two: the strip, the clock and the real-time waits stay exact.
    private const float Dt = 1f / 64f;

    /// <summary>
    /// Positive while the marker is right of the insertion point and still to arrive, negative once
    /// it has passed.
    /// </summary>
    private static float Offset(RhythmLevel level, GameObject marker) => marker.transform.position.x - level.insert.position.x;

    /// <summary>
    /// A marker is due one interval before its beat, at speed * interval from the insertion point:
    /// the one for 1 s appears at 0.5 s with offset 50 and needs 50 / 100 = 0.5 s. The beat at 0
    /// has no lead time, so its marker appears on the point itself.
    /// </summary>
    [Fact]
    public void Answer_markers_are_placed_so_that_each_reaches_the_insertion_point_on_its_beat()
    {
        using var level = new RhythmLevel([0f, 1f, 1.5f], speed: 100f, interval: 0.5f);
        var created = new List<(float at, float offset)>();
        var reached = new Dictionary<GameObject, float>();
        void Look(int frame)
        {
            IReadOnlyList<GameObject> points = level.strip.pointList;
            // created.Count doubles as the index of the first marker not yet seen, which relies on
            // the strip appending new markers at the end.
            for (int i = created.Count; i < points.Count; i++) created.Add((frame * Dt, Offset(level, points[i])));
            // One frame moves a marker 100 / 64 = 1.5625 units, so the 1e-3 window is met just in
            // the frame that lands on the point.
            foreach (GameObject p in points)
                if (!reached.ContainsKey(p) && MathF.Abs(Offset(level, p)) < 1e-3f) reached[p] = frame * Dt;
        }

        level.judge.DisplayAnswerOnce();
        // Looks before any frame has run, so the first marker must exist as soon as
        // DisplayAnswerOnce returns.
        Look(0);
        for (int f = 1; f <= 128; f++)
        {
            level.host.Frame(Dt);
            Look(f);
        }

        Assert.Equal([(0f, 0f), (0.5f, 50f), (1f, 50f)], created);
        // A marker that missed the window has no entry in reached, and the lookup throws.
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
        // The hit's marker is the newest in the list, because the answer for 0.75 s was due one
        // interval earlier, at 0.25 s.
        GameObject player = level.strip.pointList.Last();
        Assert.Same(level.strip.Player, player.transform.parent);
        Assert.Equal(answer.transform.position.x, player.transform.position.x, 3);
        Assert.Equal(level.insert.position.x, player.transform.position.x, 3);
        Assert.Equal(0f, player.transform.eulerAngles.z, 3);
    }

    // Level-length beats: late answer markers used to add up over seven 0.1 s waits.
    private static readonly float[] Beats = [0f, 2.133f, 2.633f, 3.367f, 4.183f, 5.817f, 7.283f];

    /// <summary>Frame lengths: "45" is a steady 45 fps, "jitter:N" draws each frame from 1/144..1/30 s with seed N.</summary>
    private static Func<float> FramesOf(string pattern)
    {
        if (!pattern.StartsWith("jitter:", StringComparison.Ordinal))
        {
            float dt = 1f / float.Parse(pattern, System.Globalization.CultureInfo.InvariantCulture);
            return () => dt;
        }
        // The seed makes the frame lengths repeat, so a failing pattern can be run again.
        var rng = new Random(int.Parse(pattern["jitter:".Length..], System.Globalization.CultureInfo.InvariantCulture));
        return () => 1f / 144f + (float)rng.NextDouble() * (1f / 30f - 1f / 144f);
    }

    /// <summary>When a marker crosses the insertion point, between the two frames around the crossing; NaN if it has not yet.</summary>
    private sealed class Crossings(RhythmLevel level)
    {
        private readonly Dictionary<GameObject, float> _last = new();
        /// <summary>
        /// Keeps the first crossing of a marker; one that has not crossed has no entry, and
        /// indexing it throws.
        /// </summary>
        public readonly Dictionary<GameObject, float> at = new();
        private float _lastTime;

        public void Look()
        {
            float now = Time.time;
            foreach (GameObject p in level.strip.pointList)
            {
                float x = Offset(level, p);
                // Interpolates linearly between two looks: offsets 3 and then -1 put the crossing
                // at 3 / 4 of the frame. A marker first seen exactly on the point, as for the beat
                // at 0, counts as crossing now.
                if (_last.TryGetValue(p, out float before) && !at.ContainsKey(p) && before > 0f && x <= 0f)
                    at[p] = _lastTime + (now - _lastTime) * before / (before - x);
                else if (!_last.ContainsKey(p) && x == 0f) at[p] = now;
                _last[p] = x;
            }
            // Set after the loop, which still needs the time of the previous look.
            _lastTime = now;
        }
    }

    /// <summary>
    /// At 24 fps a frame lasts about 42 ms, so a marker created up to a frame late must be placed
    /// correspondingly nearer to stay within the 1 ms allowed here, and no lateness may add up over
    /// the seven beats.
    /// </summary>
    [Theory]
    [InlineData("45")]
    [InlineData("24")]
    [InlineData("jitter:1")]
    [InlineData("jitter:2")]
    [InlineData("jitter:3")]
    public void Answer_markers_reach_the_insertion_point_on_their_beats_at_any_frame_rate(string pattern)
    {
        using var level = new RhythmLevel(Beats, speed: 5f, interval: 0.1f);
        Func<float> next = FramesOf(pattern);
        var look = new Crossings(level);
        // Moves the clock on first, so that beats are measured from the start of the display and
        // not from the clock's own zero.
        level.host.Frame(next());
        float start = Time.time;
        level.judge.DisplayAnswerOnce();
        look.Look();
        while (Time.time < start + Beats[^1] + 0.5f)
        {
            level.host.Frame(next());
            look.Look();
        }

        Assert.Equal(Beats.Length, level.strip.pointList.Count);
        // Pairs markers with beats by index, so the list must be in beat order; a positive value
        // is a late marker.
        float[] late = level.strip.pointList.Select((p, i) => look.at[p] - (start + Beats[i])).ToArray();
        Assert.All(late, l => Assert.InRange(l, -1e-3f, 1e-3f));
    }

    /// <summary>Reports a hit from the physics step, where the pieces report theirs, once the clock reaches a time.</summary>
    private sealed class Contact : MonoBehaviour
    {
        public RhythmJudgment? judge;
        /// <summary>
        /// NaN means no hit is pending. The test sets a time and runs frames until this is NaN
        /// again.
        /// </summary>
        public float at = float.NaN;
        public readonly List<float> judged = new();

        protected override void FixedUpdate()
        {
            if (judge == null || float.IsNaN(at) || judge.timer < at) return;
            // Cleared before reporting, so one request gives one hit and ends the test's waiting
            // loop.
            at = float.NaN;
            // The physics step can fall a little after the requested time, so the time really
            // judged is recorded.
            judged.Add(judge.timer);
            judge.GetRhythm(pointType.Ring, 0);
        }
    }

    [Theory]
    [InlineData("60")]
    [InlineData("45")]
    [InlineData("jitter:4")]
    [InlineData("jitter:5")]
    public void A_hits_marker_stands_off_its_answer_by_exactly_its_earliness_or_lateness(string pattern)
    {
        // Hits a little early, a little late, on time: the strip shows each one's judged error.
        float[] errors = [0f, -0.04f, 0.03f, 0f, 0.05f, -0.02f, 0.01f];
        // The tolerance of 0.1 s leaves room for the largest planned error, 0.05 s, plus the delay
        // until the next physics step.
        using var level = new RhythmLevel(Beats, tolerance: 0.1f, speed: 5f, interval: 0.1f);
        Func<float> next = FramesOf(pattern);
        Contact contact = new GameObject("Contact").AddComponent<Contact>();
        contact.judge = level.judge;
        for (int i = 0; i < Beats.Length; i++)
        {
            contact.at = i == 0 ? 0f : Beats[i] + errors[i];
            while (!float.IsNaN(contact.at)) level.host.Frame(next());
        }
        level.host.RunSeconds(0.2f, next());

        GameObject[] answers = level.strip.pointList.Where(p => p.transform.parent == level.strip.RightAnswer).ToArray();
        GameObject[] hits = level.strip.pointList.Where(p => p.transform.parent == level.strip.Player).ToArray();
        Assert.Equal(Beats.Length, answers.Length);
        Assert.Equal(Beats.Length, hits.Length);
        for (int i = 0; i < Beats.Length; i++)
        {
            // Dividing by the speed turns distance into seconds. A hit 0.05 s late lands on the
            // insertion point when its answer is already 0.25 units to the left, giving +0.05.
            // Both scroll with the strip, so the difference can be read afterwards.
            float shown = (hits[i].transform.position.x - answers[i].transform.position.x) / 5f;
            Assert.InRange(shown - (contact.judged[i] - Beats[i]), -1e-3f, 1e-3f);
        }
        Assert.True(level.judge.canPass);
    }

    /// <summary>
    /// In each case the frames add up to more than floatTime, so the last step has to be cut short:
    /// 0.013 + 0.05 + 0.007 + 0.031 is 0.101 s, and the next 0.2 s would overshoot 0.25 s.
    /// </summary>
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
        // Further frames must leave the finished marker where it is.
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
        // A copy, since the strip's own list is emptied by the key.
        GameObject[] markers = level.strip.pointList.ToArray();
        Assert.Equal(5, markers.Length); // three answers, two hits
        Assert.NotEqual(home.x, level.strip.transform.position.x);

        level.host.PressKey(KeyCode.W);
        level.host.Frame(Dt);

        Assert.Empty(level.strip.pointList);
        // The references are still held here; comparing equal to null shows that the objects were
        // destroyed.
        Assert.All(markers, m => Assert.True(m == null));
        Assert.Equal(home, level.strip.transform.position);
        Assert.False(level.strip.isScrolling);

        level.judge.ResetScroll();
        level.HitAt(3f, dt: Dt);
        level.host.Frames(4, Dt);
        Assert.True(level.strip.isScrolling);
        // Four frames at speed 100 are 6.25 units, so scrolling is counted from the new first hit
        // and not from time 0 of the clock.
        Assert.Equal(home.x - 100f * 4 * Dt, level.strip.transform.position.x, 3);
        Assert.Equal(2, level.strip.pointList.Count); // the hit's marker and the first answer
    }

    /// <summary>
    /// The second start comes 10 / 64 s after the first, while that display is still running;
    /// neither may cancel the other, so three beats give six markers.
    /// </summary>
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
        // Two warnings are for the missing template, one from the answer display and one from the
        // player's hit, and one is for the count: beats four and five are not reported separately.
        Assert.Equal(3, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("ScrollRhythm on \"StripCanvas/StripPanel/ScrollRhythm\"", w));
        Assert.Equal(2, warnings.Count(w => w.Contains("material Branch (1) has no marker template", StringComparison.Ordinal)));
        Assert.Contains(warnings, w => w.Contains("rhythmNum 5 is larger than the beat list (3 beats)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Deactivating the strip object is enough to destroy the markers, the strip and the canvas
    /// around it, as seen one frame later.
    /// </summary>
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
