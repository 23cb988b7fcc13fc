using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Judges whether the player reproduces the level's rhythm. The first hit of an attempt starts
/// the clock; each later hit is compared with its beat's time (counted from that first hit).
/// At the last beat the attempt passes (<see cref="canPass"/>) or fails, which restores the
/// pieces through <see cref="JudgeFalseThenRestart"/> and re-arms the launcher.
/// Only timing is judged: a hit's material and number choose its marker and sounds.
/// </summary>
public class RhythmJudgment : MonoBehaviour
{
    /// <summary>One beat of a level's beat list; times count from the first hit of an attempt.</summary>
    [Serializable]
    public struct RhythmInfo
    {
        /// <summary>When the beat falls, in seconds after the first beat.</summary>
        public float time;
        /// <summary>Picks the beat's answer marker on the strip.</summary>
        public RhythmPoint.pointType materialType;
        public string rightSFXName;
        public string materialSFXName;
    }

    private KnockedAudio? _knockedAudio;

    [Header("音符段列表")]
    public RhythmInfo[] rhythmIntervalList = [];

    private float _timer;

    [Header("容错时间")]
    public float errorTolerant;

    public DropletSpawner? spawner;

    /// <summary>True while the clock runs.</summary>
    public bool inRhythm;

    /// <summary>Hits counted in this attempt: the index of the beat the next hit is judged against.</summary>
    public int rhythmNo;

    /// <summary>True until a judged hit of the attempt is off time.</summary>
    public bool stillCorrect = true;

    private ScrollRhythm? _monitor;

    /// <summary>True while no droplet can be shot; operated pieces refuse to be held then.</summary>
    public bool stoped;

    /// <summary>True once an attempt has succeeded; the exit pipe lets the droplet through.</summary>
    public bool canPass;

    /// <summary>Raised when an attempt fails, so pieces restore themselves.</summary>
    public event Action? JudgeFalseThenRestart;

    /// <summary>
    /// Told after each hit has been judged, sounded and counted, with the judgment's own figures,
    /// so what the player is shown (marks, banners) reads the judgment without changing it.
    /// Raised for every judgment of every loaded level.
    /// </summary>
    public static event Action<RhythmJudgment, HitReport>? hitReported;

    /// <summary>
    /// Told when the judgment is ready for an attempt (a level start, a failure), before the next
    /// launch, so what shows the hits can make what it needs while nothing flies.
    /// </summary>
    public static event Action<RhythmJudgment>? attemptReady;

    /// <summary>Told after an attempt has passed (<see cref="canPass"/> is set).</summary>
    public static event Action<RhythmJudgment>? attemptPassed;

    /// <summary>Told after an attempt has failed and the launcher is armed again.</summary>
    public static event Action<RhythmJudgment, FailReport>? attemptFailed;

    // What the next Fail is about; the border and the exit pipe say so before they call it.
    private AttemptEnd _failCause = AttemptEnd.Rhythm;

    // A missing neighbour is reported once until OnInit looks again, not on every hit.
    private bool _warnedMissing, _warnedNoSpawner;

    /// <summary>The beat count.</summary>
    public int rhythmNum => rhythmIntervalList?.Length ?? 0;

    /// <summary>The clock: seconds since the first hit of the current attempt.</summary>
    public float timer => _timer;

    /// <summary>The strip found by <see cref="OnInit"/>, or null.</summary>
    public ScrollRhythm? strip => _monitor;

    /// <summary>Drops every listener of the reports (a finished game's must not hear the next).</summary>
    internal static void ClearReports()
    {
        hitReported = null;
        attemptReady = null;
        attemptPassed = null;
        attemptFailed = null;
    }

    /// <summary>Names why the next <see cref="Fail"/> comes: the border and the exit pipe call it just before.</summary>
    public void FailingBecause(AttemptEnd cause) => _failCause = cause;

    protected override void Start() => JudgeFalseThenRestart += ActionInit;

    protected override void Update()
    {
        HandleTimer();
        StopIn();
    }

    /// <summary>Reports one hit of a piece with its material and its tag's number.</summary>
    public void GetRhythm(RhythmPoint.pointType type, int number)
    {
        int n = rhythmNum;
        if ((_monitor == null || _knockedAudio == null) && !_warnedMissing) WarnMissing();
        if (_monitor != null) _monitor.InserPlayersRhy(type);

        if (rhythmNo == 0)
        {
            if (_monitor != null) _monitor.isScrolling = true;
            inRhythm = true;
            _timer = 0f;
            Knock(type, number, 0, n, true);
            rhythmNo = 1;
            if (_monitor != null) _monitor.StartAnswer(rhythmIntervalList);
            hitReported?.Invoke(this, new HitReport(HitKind.First, 0, n, 0f, errorTolerant, true));
            return;
        }

        if (rhythmNo >= n)
        {
            Knock(type, number, rhythmNo, n, false);
            hitReported?.Invoke(this, new HitReport(HitKind.Extra, rhythmNo, n, 0f, errorTolerant, false));
            return;
        }

        int i = rhythmNo;
        Debug.Log(i);
        float d = MathF.Abs(_timer - rhythmIntervalList[i].time);
        bool onPoint;
        if (d <= errorTolerant)
        {
            CorrectFeedBack(i);
            onPoint = true;
        }
        else
        {
            IncorrectFeedBack(i);
            stillCorrect = false;
            onPoint = false;
        }
        Knock(type, number, i, n, onPoint);
        rhythmNo = i + 1;
        hitReported?.Invoke(this, new HitReport(HitKind.Judged, i, n, _timer - rhythmIntervalList[i].time, errorTolerant, onPoint));
        if (i + 1 == n)
        {
            inRhythm = false;
            if (stillCorrect) Success();
            else Fail();
        }
    }

    /// <summary>Prepares for a new level start: finds the strip and the hit-sound chooser, zeroes the count.</summary>
    public void OnInit()
    {
        _monitor = GameObject.Find("ScrollRhythm")?.GetComponent<ScrollRhythm>();
        _timer = 0f;
        rhythmNo = 0;
        stillCorrect = true;
        if (_monitor != null)
        {
            _monitor.rhythmNum = rhythmNum;
            ReserveMarkers(_monitor);
        }
        _knockedAudio = GameObject.Find("KnockedAudio")?.GetComponent<KnockedAudio>();
        _warnedMissing = false;
        attemptReady?.Invoke(this);
    }

    public void Success()
    {
        Debug.Log("成功");
        canPass = true;
        attemptPassed?.Invoke(this);
    }

    public void Fail()
    {
        var report = new FailReport(_failCause, _timer);
        _failCause = AttemptEnd.Rhythm;
        OnInit();
        Debug.Log("失败");
        rhythmNo = 0;
        canPass = false;
        JudgeFalseThenRestart?.Invoke();
        canPass = false;
        if (spawner != null) spawner.canShoot = true;
        else WarnNoSpawner();
        attemptFailed?.Invoke(this, report);
    }

    public void CorrectFeedBack(int no) => Debug.Log($"正确反馈 timer:{_timer}");

    public void IncorrectFeedBack(int no) => Debug.Log($"错误反馈 timer:{_timer}");

    /// <summary>Starts the strip scrolling and shows the answer markers once; nothing without a strip.</summary>
    public void DisplayAnswerOnce()
    {
        if (_monitor == null) return;
        _monitor.isScrolling = true;
        _monitor.StartAnswer(rhythmIntervalList);
    }

    public void ResetScroll()
    {
        rhythmNo = 0;
        canPass = false;
    }

    public void DisplayAnswerReset()
    {
        rhythmNo = 0;
        canPass = false;
    }

    public void SpawnerOn()
    {
        if (spawner != null) spawner.canShoot = true;
        else WarnNoSpawner();
    }

    public void SpawnerOff()
    {
        if (spawner != null) spawner.canShoot = false;
        else WarnNoSpawner();
    }

    /// <summary>Whether the launcher is armed (false when the level has no launcher).</summary>
    public bool GetCanShoot() => spawner != null && spawner.canShoot;

    /// <summary>Advances the clock by this frame's scaled time while it runs.</summary>
    public void HandleTimer()
    {
        if (inRhythm) _timer += Time.deltaTime;
    }

    /// <summary>Copies the launcher's arming into <see cref="stoped"/>; without a launcher nothing can be shot.</summary>
    public void StopIn()
    {
        if (spawner == null)
        {
            WarnNoSpawner();
            stoped = true;
            return;
        }
        stoped = !spawner.canShoot;
    }

    public void CallAfterSceneLoadEvent() => JudgeFalseThenRestart?.Invoke();

    /// <summary>Subscribed to the judgment's own event, so raising it never meets an empty list.</summary>
    public void ActionInit()
    {
    }

    private void StartRhythm()
    {
        inRhythm = true;
        _timer = 0f;
    }

    private void Knock(RhythmPoint.pointType type, int number, int noInPeriod, int periodLength, bool onPoint)
    {
        if (_knockedAudio != null) _knockedAudio.InKnock(type, number, noInPeriod, periodLength, onPoint);
    }

    /// <summary>
    /// Between attempts, copies of every marker enough for an attempt's answers and hits are made
    /// ahead, so the markers placed while the droplet flies cost no copying in those frames: each
    /// template gets its beats' answer markers and room for every hit to be of its material.
    /// </summary>
    private void ReserveMarkers(ScrollRhythm strip)
    {
        GameObject[]? templates = strip.pfbDictionary;
        int hits = rhythmNum + 2; // a few hits may come after the last beat
        if (templates != null)
        {
            foreach (GameObject t in templates)
            {
                if (t == null) continue;
                int answers = 0;
                foreach (RhythmInfo beat in rhythmIntervalList ?? [])
                    if (ReferenceEquals(strip.TemplateOf(beat.materialType), t)) answers++;
                Reserve(t, hits + answers);
            }
        }
        // An answer display still running from the attempt before may add its markers too.
        strip.MakeRoom(2 * rhythmNum, hits);
    }

    private void WarnMissing()
    {
        _warnedMissing = true;
        string missing = _monitor == null && _knockedAudio == null ? "no active \"ScrollRhythm\" and no active \"KnockedAudio\""
            : _monitor == null ? "no active \"ScrollRhythm\"" : "no active \"KnockedAudio\"";
        string skipped = _monitor == null && _knockedAudio == null ? "its marker and sounds" : _monitor == null ? "its marker" : "its sounds";
        Debug.LogWarning($"{RhythmDataFaults.Describe(this)}: a hit came with {missing} found (OnInit has not run, or the level lacks the object); the hit is judged, {skipped} skipped");
    }

    private void WarnNoSpawner()
    {
        if (_warnedNoSpawner) return;
        _warnedNoSpawner = true;
        Debug.LogWarning($"{RhythmDataFaults.Describe(this)}: spawner is not set; the launcher cannot be armed");
    }
}
