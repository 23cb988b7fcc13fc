using System.Collections;
using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The rhythm strip: a band that scrolls left and carries two rows of markers, the answer (one
/// per beat) and the player's hits. New markers are placed at the fixed insertion point; an
/// answer marker is placed far enough to the right that, scrolling with the strip, it reaches
/// the insertion point exactly when its beat falls, so a hit in time lines the rows up.
/// </summary>
public class ScrollRhythm : MonoBehaviour
{
    /// <summary>The strip's own transform, taken when created.</summary>
    public Transform? tran;

    /// <summary>Where the strip was before its first frame; <see cref="StopRhythm"/> returns it there.</summary>
    public Vector3 startPos;

    public bool isScrolling;

    /// <summary>Scroll speed to the left, world units per second.</summary>
    public float scrollinhSpeed;

    /// <summary>Where new markers appear; it must stay put while the strip moves.</summary>
    public Transform? InsertPoint;

    /// <summary>Parent of the answer markers; moves with the strip.</summary>
    public Transform? RightAnswer;

    /// <summary>Parent of the player's markers; moves with the strip.</summary>
    public Transform? Player;

    /// <summary>How many answer markers the answer display spawns (the judgment keeps it at its beat count).</summary>
    public int rhythmNum;

    /// <summary>Real-time seconds between two answer markers being spawned.</summary>
    public float answerSpawnInterval;

    private readonly List<GameObject> _pointList = new();

    /// <summary>Marker templates indexed by material value.</summary>
    public GameObject[] pfbDictionary = [];

    public int typeNum = 7;

    /// <summary>Every marker spawned so far, answer and player alike, in spawn order.</summary>
    public IReadOnlyList<GameObject> pointList => _pointList;

    protected override void Awake() => tran = transform;

    protected override void Start() => OnInit();

    // Seconds the strip has scrolled: the clock the answer markers are placed by.
    private double _scrolled;

    // The strip moves late in the frame, after every marker of the frame is placed: hits come from
    // the physics step, answers from the timed sequence, and both must stand against the same strip.
    protected override void LateUpdate()
    {
        if (isScrolling && tran != null)
        {
            tran.position += Vector3.left * (scrollinhSpeed * Time.deltaTime);
            _scrolled += Time.deltaTime;
        }
        if (Input.GetKeyDown(KeyCode.W)) StopRhythm();
    }

    public void OnInit() => startPos = (tran ??= transform).position;

    /// <summary>Adds a player's marker at the insertion point; it drifts up.</summary>
    public void InserPlayersRhy(RhythmPoint.pointType type)
    {
        GameObject? template = TemplateOf(type);
        if (template == null)
        {
            Debug.LogWarning(RhythmDataFaults.MaterialWithoutTemplate(this, type, pfbDictionary?.Length ?? 0));
            return;
        }
        if (!HasTransforms()) return;
        GameObject point = Instantiate(template, InsertPoint!.position, Quaternion.identity);
        _pointList.Add(point);
        point.transform.SetParent(Player, true);
        StartDrift(point, true);
    }

    /// <summary>
    /// The answer display: one marker per beat, spawned <see cref="answerSpawnInterval"/> real
    /// seconds apart, each offset so that it reaches the insertion point at its beat's time.
    /// The offset counts from the time the strip has really scrolled since the first marker, not
    /// from i × the interval: a wait ends in the first frame after it is due, and at frame rates
    /// that do not divide the interval that lateness would add up marker after marker.
    /// </summary>
    public IEnumerator SpawnAnswer(RhythmJudgment.RhythmInfo[]? answerArray) => new AnswerDisplay().Begin(this, answerArray);

    /// <summary>Entry point: starts the answer display with the given beats.</summary>
    public void StartAnswer(RhythmJudgment.RhythmInfo[]? answerArray)
    {
        // The displays are kept and started again: the first hit of an attempt starts one in flight.
        AnswerDisplay? free = null;
        foreach (AnswerDisplay d in _displays)
            if (!d.running) { free = d; break; }
        if (free == null) _displays.Add(free = new AnswerDisplay());
        RunCoroutine(free.Begin(this, answerArray));
    }

    // One display for the usual case; a display still running when the next attempt starts one adds another.
    private readonly List<AnswerDisplay> _displays = [new AnswerDisplay()];

    /// <summary>The answer display as a routine object that can be started again (see <see cref="SpawnAnswer"/>).</summary>
    private sealed class AnswerDisplay : Routine
    {
        private readonly WaitForSecondsRealtime _wait = new(0f);
        private ScrollRhythm _strip = null!;
        private RhythmJudgment.RhythmInfo[]? _answers;
        private int _beats, _i;
        private double _first;

        public AnswerDisplay Begin(ScrollRhythm strip, RhythmJudgment.RhythmInfo[]? answers)
        {
            _strip = strip;
            _answers = answers;
            Arm();
            return this;
        }

        protected override bool Step(bool first, out object? wait)
        {
            wait = null;
            ScrollRhythm s = _strip;
            if (first)
            {
                _wait.waitTime = s.answerSpawnInterval;
                _beats = _answers?.Length ?? 0;
                _first = s._scrolled;
                _i = 0;
            }
            else _i++;
            // The bound is read before each marker: the judgment may change it between markers.
            if (_i >= s.rhythmNum) return false;
            if (_i >= _beats)
            {
                Debug.LogWarning(RhythmDataFaults.RhythmNumTooLarge(s, s.rhythmNum, _beats));
                return false;
            }
            s.PlaceAnswer(_answers![_i], _first);
            wait = _wait;
            return true;
        }
    }

    private void PlaceAnswer(RhythmJudgment.RhythmInfo beat, double first)
    {
        GameObject? template = TemplateOf(beat.materialType);
        if (template == null) Debug.LogWarning(RhythmDataFaults.MaterialWithoutTemplate(this, beat.materialType, pfbDictionary?.Length ?? 0));
        else if (HasTransforms())
        {
            float b = beat.time - (float)(_scrolled - first);
            GameObject point = Instantiate(template, InsertPoint!.position + new Vector3(scrollinhSpeed * b, 0f, 0f), Quaternion.identity);
            _pointList.Add(point);
            point.transform.SetParent(RightAnswer, true);
            point.transform.rotation = Quaternion.Euler(0f, 0f, 180f);
            StartDrift(point, false);
        }
    }

    /// <summary>
    /// Makes room, between attempts, for the markers of an attempt to come: the list and the two
    /// rows take them without growing while the droplet flies.
    /// </summary>
    public void MakeRoom(int answers, int hits)
    {
        _pointList.EnsureCapacity(_pointList.Count + answers + hits);
        if (RightAnswer != null) RightAnswer.ReserveChildren(answers);
        if (Player != null) Player.ReserveChildren(hits);
    }

    public void StartScrolling() => isScrolling = true;

    public void SetRhythmNum(int num) => rhythmNum = num;

    /// <summary>Removes every marker and puts the strip back where it started, standing still.</summary>
    public void StopRhythm()
    {
        foreach (GameObject point in _pointList) Destroy(point);
        _pointList.Clear();
        (tran ??= transform).position = startPos;
        isScrolling = false;
    }

    /// <summary>The marker template for a material, or null when the list has none for it.</summary>
    public GameObject? TemplateOf(RhythmPoint.pointType type)
    {
        int i = (int)type;
        if (pfbDictionary == null || i < 0 || i >= pfbDictionary.Length) return null;
        GameObject t = pfbDictionary[i];
        return t != null ? t : null;
    }

    protected override void OnDisable()
    {
        foreach (GameObject point in _pointList) Destroy(point);
        StopAllCoroutines();
        _pointList.Clear();
        // The strip's interface lives under its grandparent; leaving the level removes it whole.
        Transform? grand = transform.parent != null ? transform.parent.parent : null;
        if (grand != null) Destroy(grand.gameObject);
        else Debug.LogWarning($"{RhythmDataFaults.Describe(this)}: the strip has no grandparent to remove when switched off; only its markers are removed");
    }

    private static void StartDrift(GameObject point, bool up)
    {
        RhythmPoint? rp = point.GetComponent<RhythmPoint>();
        if (rp != null) rp.StartDrift(up);
    }

    private bool HasTransforms()
    {
        if (InsertPoint != null && RightAnswer != null && Player != null) return true;
        string missing = InsertPoint == null ? "InsertPoint" : RightAnswer == null ? "RightAnswer" : "Player";
        Debug.LogWarning($"{RhythmDataFaults.Describe(this)}: {missing} is not set; the marker is skipped");
        return false;
    }
}
