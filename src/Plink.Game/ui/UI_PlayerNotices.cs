using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Tells the player what the judgment decided, from the judgment's own reports: beside the
/// player's marker on the strip, a mark for each judged hit ("+34 ms" in the good colour within
/// the tolerance, "180 ms late" in the miss colour beyond it) that fades after a moment; on a
/// pass a banner with the level's place in its group; on a failure a banner that says which hit
/// missed and by how much, or that the droplet left the machine or never reached its next piece.
/// It lives in the interface scene, so it serves every level; it changes nothing it hears about.
/// </summary>
public class UI_PlayerNotices : MonoBehaviour
{
    public Color goodColor = new(0.12f, 0.55f, 0.3f, 1f);
    public Color missColor = new(0.82f, 0.2f, 0.22f, 1f);

    /// <summary>The marks' size and place beside the marker, in the strip's canvas units.</summary>
    public int markFontSize = 30;
    /// <summary>From the marker's centre to the left middle of the mark's box.</summary>
    public Vector2 markOffset = new(38f, 0f);
    public Vector2 markBox = new(240f, 44f);

    /// <summary>Seconds a mark shows; it fades over the last third.</summary>
    public float markTime = 1.5f;

    /// <summary>The banner: its canvas group (its alpha shows it) and its text.</summary>
    public CanvasGroup? banner;
    public Text? bannerText;
    public float passTime = 2f;
    public float failTime = 2.2f;
    public float fadeTime = 0.2f;

    private sealed class Mark
    {
        public GameObject? go;
        public Text? text;
        public float age;
        public Color colour;
    }

    // Marks made ahead when the interface loads: more than can show at once in a usual attempt.
    private const int SpareMarks = 8;

    private readonly List<Mark> _live = new(SpareMarks);
    // A hit's words by its figure (twice the milliseconds, plus one when on time) in the language
    // they were made in. Kept on a plain number: a tuple key would make the first hits of a run
    // compile dictionary code of their own.
    private readonly Dictionary<int, string> _markWords = new();
    private string _markWordsLanguage = "";
    private readonly Stack<Mark> _spare = new(SpareMarks);
    private Transform? _spareHolder;

    // The attempt being told about.
    private RhythmJudgment? _judgment;
    private int _hits;
    private HitReport? _firstMiss;
    // After a failure has been told, what the same droplet does next (a border after a failed
    // rhythm) is no new failure: quiet until a new attempt or a new launch.
    private bool _quiet;
    private readonly List<float> _beatTimes = new();

    private float _bannerAge = -1f, _bannerHold;

    /// <summary>What the banner says now ("" when none has been shown).</summary>
    public string bannerShown => bannerText != null ? bannerText.text : "";

    protected override void Awake()
    {
        var holder = new GameObject("SpareMarks");
        holder.transform.SetParent(transform, false);
        holder.SetActive(false);
        _spareHolder = holder.transform;
        TopUpMarks();
        if (banner != null) banner.alpha = 0f;
    }

    // Marks go with their markers when the strip clears them; new ones are made between attempts.
    private void TopUpMarks()
    {
        if (_spareHolder == null) return;
        for (int n = _spare.Count; n < SpareMarks; n++)
        {
            Mark m = NewMark();
            m.go!.transform.SetParent(_spareHolder, false);
            _spare.Push(m);
        }
    }

    protected override void OnEnable()
    {
        RhythmJudgment.hitReported += OnHit;
        RhythmJudgment.attemptReady += Prepare;
        RhythmJudgment.attemptPassed += OnPassed;
        RhythmJudgment.attemptFailed += OnFailed;
        EventHandler.TransAutoEvent += OnLeaving;
    }

    protected override void OnDisable()
    {
        RhythmJudgment.hitReported -= OnHit;
        RhythmJudgment.attemptReady -= Prepare;
        RhythmJudgment.attemptPassed -= OnPassed;
        RhythmJudgment.attemptFailed -= OnFailed;
        EventHandler.TransAutoEvent -= OnLeaving;
    }

    private void Follow(RhythmJudgment j)
    {
        if (ReferenceEquals(j, _judgment)) return;
        _judgment = j;
        _hits = 0;
        _firstMiss = null;
        _quiet = false;
    }

    private void OnHit(RhythmJudgment j, HitReport hit)
    {
        Follow(j);
        switch (hit.kind)
        {
            case HitKind.First:
                _hits = 1;
                _firstMiss = null;
                _quiet = false;
                break;
            case HitKind.Judged:
                _hits++;
                if (!hit.onPoint && _firstMiss == null) _firstMiss = hit;
                break;
        }
        if (hit.kind != HitKind.Judged) return;
        string? text = WordsOf(hit);
        if (text != null) ShowMark(j, text, hit.onPoint ? goodColor : missColor);
    }

    // A hit's words are made once per figure and language and then kept.
    private string? WordsOf(HitReport hit)
    {
        if (!string.Equals(_markWordsLanguage, Strings.language, StringComparison.Ordinal))
        {
            _markWords.Clear();
            _markWordsLanguage = Strings.language;
        }
        int key = hit.offsetMs * 2 + (hit.onPoint ? 1 : 0);
        if (!_markWords.TryGetValue(key, out string? text) && NoticeText.Mark(hit) is (string made, _))
            _markWords[key] = text = made;
        return text;
    }

    /// <summary>
    /// Before an attempt, spare marks and the words of every on-time figure the judgment can give
    /// are made, so no hit of a passing attempt makes objects or text in flight. Words for a miss
    /// are made when first needed.
    /// </summary>
    private void Prepare(RhythmJudgment j)
    {
        TopUpMarks();
        PassWords(j);
        int most = (int)MathF.Round(MathF.Abs(j.errorTolerant) * 1000f) + 1;
        if (most <= 2000) // a tolerance this wide is no timing game; make words as they come
        {
            for (int ms = -most; ms <= most; ms++)
                WordsOf(new HitReport(HitKind.Judged, 0, 0, ms / 1000f, j.errorTolerant, onPoint: true));
        }
        Forecast(j, Math.Min(most, 2000));
    }

    // Every pair of digits, so figures not told word for word still find their letters made.
    private static readonly string DigitPairs = string.Join(" ", Enumerable.Range(0, 100).Select(n => n.ToString("00", System.Globalization.CultureInfo.InvariantCulture)));

    // The examples told ahead besides the on-time marks, made once per level and language.
    private (RhythmJudgment? judgment, string language) _examplesFor;
    private readonly List<string> _markExamples = new(4), _bannerExamples = new(8);

    /// <summary>
    /// Tells the window every word a mark or the banner may show in this attempt (the on-time
    /// marks and the pass banner word for word, a miss and each failure by example), so their
    /// letters are made before the launch rather than on the frame of the first hit.
    /// </summary>
    private void Forecast(RhythmJudgment j, int most)
    {
        if (!DrawForecast.listening) return;
        if (!ReferenceEquals(_examplesFor.judgment, j) || _examplesFor.language != Strings.language)
        {
            MakeExamples(j, most);
            _examplesFor = (j, Strings.language);
        }
        Transform? players = j.strip?.Player;
        if (players != null && _spare.Count > 0 && _spare.Peek().text is Text mark)
        {
            foreach (string words in _markWords.Values) DrawForecast.Expect(mark, words, players);
            foreach (string words in _markExamples) DrawForecast.Expect(mark, words, players);
        }
        if (bannerText == null) return;
        DrawForecast.Expect(bannerText, PassWords(j));
        foreach (string words in _bannerExamples) DrawForecast.Expect(bannerText, words);
    }

    private void MakeExamples(RhythmJudgment j, int most)
    {
        _markExamples.Clear();
        foreach (int ms in (ReadOnlySpan<int>)[most + 1, -most - 1])
            if (NoticeText.Mark(new HitReport(HitKind.Judged, 0, 0, ms / 1000f, j.errorTolerant, onPoint: false)) is (string words, _)) _markExamples.Add(words);
        _markExamples.Add(DigitPairs);

        _bannerExamples.Clear();
        _beatTimes.Clear();
        foreach (RhythmJudgment.RhythmInfo b in j.rhythmIntervalList ?? []) _beatTimes.Add(b.time);
        float off = (most + 1) / 1000f;
        var late = new HitReport(HitKind.Judged, 1, _beatTimes.Count, off, j.errorTolerant, onPoint: false);
        var early = late with { offset = -off };
        foreach ((AttemptEnd cause, HitReport? miss, int hits, float timer) in (ReadOnlySpan<(AttemptEnd, HitReport?, int, float)>)[
            (AttemptEnd.Rhythm, late, 2, 0f), (AttemptEnd.Rhythm, early, 2, 0f), (AttemptEnd.Rhythm, null, 2, 0f),
            (AttemptEnd.Border, null, 1, float.MaxValue), (AttemptEnd.Border, null, 0, 0f), (AttemptEnd.Exit, null, 0, 0f)])
            _bannerExamples.Add(NoticeText.Fail(new FailReport(cause, timer), miss, hits, _beatTimes, j.errorTolerant));
        _bannerExamples.Add(DigitPairs);
    }

    private void OnPassed(RhythmJudgment j)
    {
        Follow(j);
        ShowBanner(PassWords(j), goodColor, passTime);
    }

    // The pass banner's words for the level, made before the attempt and kept while the language stays.
    private (RhythmJudgment? judgment, string language, string text) _passWords;

    private string PassWords(RhythmJudgment j)
    {
        string language = Strings.language;
        if (!ReferenceEquals(_passWords.judgment, j) || _passWords.language != language)
        {
            (int place, int count) = PlaceOf(j);
            _passWords = (j, language, NoticeText.Pass(place, count));
        }
        return _passWords.text;
    }

    private void OnFailed(RhythmJudgment j, FailReport fail)
    {
        Follow(j);
        if (_quiet) return;
        _beatTimes.Clear();
        foreach (RhythmJudgment.RhythmInfo b in j.rhythmIntervalList ?? []) _beatTimes.Add(b.time);
        ShowBanner(NoticeText.Fail(fail, _firstMiss, _hits, _beatTimes, j.errorTolerant), missColor, failTime);
        _quiet = true;
        _hits = 0;
        _firstMiss = null;
    }

    // Leaving a level ends what was told about it; the pass banner stays up over the camera's travel.
    private void OnLeaving()
    {
        _judgment = null;
        _passWords = default;
        _examplesFor = default;
    }

    /// <summary>The level's place in its group and the group's size, or (0, 0) outside a group.</summary>
    private static (int place, int count) PlaceOf(RhythmJudgment j)
    {
        int level = j.gameObject.scene?.buildIndex ?? -1;
        TransitionManager? flow = FindObjectOfType<TransitionManager>();
        if (flow == null || level < 0) return (0, 0);
        foreach (LevelsGroup g in flow.levelsGroupList)
        {
            if (g == null || level < g.startSceneBuildIndex || level > g.endSceneBuildIndex) continue;
            return (level - g.startSceneBuildIndex + 1, g.endSceneBuildIndex - g.startSceneBuildIndex + 1);
        }
        return (0, 0);
    }

    private void ShowMark(RhythmJudgment j, string text, Color colour)
    {
        Transform? players = j.strip?.Player;
        if (players == null || players.childCount == 0) return;
        Transform marker = players.GetChild(players.childCount - 1);
        Mark m = _spare.Count > 0 ? _spare.Pop() : NewMark();
        if (m.go == null) m = NewMark();
        m.go!.transform.SetParent(marker, false);
        m.go.transform.localPosition = new Vector3(markOffset.x + markBox.x * 0.5f, markOffset.y, 0f);
        m.go.transform.localRotation = Quaternion.identity;
        m.go.transform.localScale = Vector3.one;
        m.text!.text = text;
        m.colour = colour;
        m.text.color = colour;
        m.age = 0f;
        _live.Add(m);
    }

    private Mark NewMark()
    {
        var go = new GameObject("HitMark");
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = markBox;
        Text t = go.AddComponent<Text>();
        t.fontSize = markFontSize;
        t.alignment = TextAnchor.MiddleLeft;
        t.wrap = false;
        t.raycastTarget = false;
        return new Mark { go = go, text = t };
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            Mark m = _live[i];
            // The strip took it with its markers (a stopped strip, a level left): make a new one next time.
            if (m.go == null)
            {
                _live.RemoveAt(i);
                continue;
            }
            m.age += dt;
            float fadeFrom = markTime * (2f / 3f);
            float a = m.age <= fadeFrom ? 1f : 1f - (m.age - fadeFrom) / MathF.Max(markTime - fadeFrom, 1e-3f);
            if (a <= 0f)
            {
                _live.RemoveAt(i);
                m.go.transform.SetParent(_spareHolder, false);
                _spare.Push(m);
                continue;
            }
            Color c = m.colour;
            c.a *= a;
            m.text!.color = c;
        }

        if (_quiet && _judgment != null && _judgment.spawner != null && !_judgment.spawner.canShoot) _quiet = false;

        if (_bannerAge >= 0f && banner != null)
        {
            _bannerAge += dt;
            float fade = MathF.Max(fadeTime, 1e-3f);
            float alpha = _bannerAge < fade ? _bannerAge / fade
                : _bannerAge < _bannerHold ? 1f
                : 1f - (_bannerAge - _bannerHold) / fade;
            banner.alpha = Mathf.Clamp01(alpha);
            if (_bannerAge >= _bannerHold + fade) _bannerAge = -1f;
        }
    }

    private void ShowBanner(string text, Color colour, float hold)
    {
        if (bannerText != null)
        {
            bannerText.text = text;
            bannerText.color = colour;
        }
        if (banner == null) return;
        // A banner already up is replaced without fading in again.
        _bannerAge = banner.alpha > 0.5f ? fadeTime : 0f;
        _bannerHold = hold;
    }

    /// <summary>The marks showing now, newest last: their texts (for tests and pictures).</summary>
    public IEnumerable<string> marksShown
    {
        get
        {
            foreach (Mark m in _live) if (m.go != null) yield return m.text!.text;
        }
    }
}
