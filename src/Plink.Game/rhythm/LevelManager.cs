using System.Collections;
using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// A level's controller. Every loaded level hears every announcement; the one whose scene is the
/// active scene makes itself current: it shows its interface, plays its tune while the record
/// plate turns (launcher disarmed), types its dialogue, switches on its strip and prepares its
/// judgment; the answer shows 0.3 s after the tune starts and the launcher is armed when the
/// plate stops. Leaving the level silences and hides all of it again.
/// </summary>
public class LevelManager : MonoBehaviour
{
    [Header("控制组件")]
    public bool isMe;
    public int buildIndex;
    public CanvasGroup? canvasGroup;
    public Animator? canvasAnim;

    [Header("唱片")]
    public AudioSource? source;
    public Transform? plateTrans;
    /// <summary>Degrees per second.</summary>
    public float rotSpeed;
    /// <summary>Seconds the plate turns.</summary>
    public float rotDuration;

    [Header("对话")]
    public UI_ShowItemInfoAuto? showPanel;
    public float typeTime;
    public float waitTime_Before;
    public float waitTime;
    public List<string> textList = new();
    public GameObject? scroll;
    public GameObject? colliderWall;
    public RhythmJudgment? rhythm;
    public bool playingCD;

    // Each missing piece of scene data is reported once, naming the field.
    private readonly HashSet<string> _warned = new();

    protected override void OnEnable()
    {
        isMe = false;
        EventHandler.TransAutoEvent += OnTransAutoEvent;
        EventHandler.StartNextLevelEvent += OnStartNextLevelEvent;
        EventHandler.RestartCurLevelEvent += OnRestartCurLevelEvent;
    }

    protected override void OnDisable()
    {
        EventHandler.TransAutoEvent -= OnTransAutoEvent;
        EventHandler.StartNextLevelEvent -= OnStartNextLevelEvent;
        EventHandler.RestartCurLevelEvent -= OnRestartCurLevelEvent;
    }

    private void OnStartNextLevelEvent()
    {
        Scene? active = SceneManager.GetActiveScene();
        if (active != null && active.buildIndex == buildIndex)
        {
            isMe = true;
            if (canvasAnim != null) canvasAnim.Play("FadeIn");
            else if (canvasGroup != null) canvasGroup.alpha = 1f;
            if (canvasGroup != null)
            {
                canvasGroup.interactable = true;
                canvasGroup.blocksRaycasts = true;
            }
            else Missing(nameof(canvasGroup));
            StartCurLevel();
            EventHandler.CallChangeStartLevelEvent(buildIndex);
            return;
        }
        if (canvasAnim != null) canvasAnim.Play("State");
        if (canvasGroup != null) canvasGroup.alpha = 0f;
    }

    private void OnRestartCurLevelEvent() => OnStartNextLevelEvent();

    private void StartCurLevel()
    {
        PlayMusic();
        PlayDialogue();
        if (colliderWall != null) colliderWall.SetActive(true);
        // The strip goes on first: the judgment looks it up by name among active objects.
        if (scroll != null) scroll.SetActive(true);
        if (rhythm != null) rhythm.OnInit();
        else Missing(nameof(rhythm));
    }

    public void PlayMusic()
    {
        if (!isMe || playingCD) return;
        playingCD = true;
        if (source != null)
        {
            source.Stop();
            source.Play();
        }
        else Missing(nameof(source));
        SetCanShoot(false);
        Invoke(nameof(JustStartAnswer), 0.3f);
        StopCoroutine(nameof(PlateRotCor));
        StartCoroutine(nameof(PlateRotCor));
    }

    private IEnumerator PlateRotCor()
    {
        float c = rotDuration;
        // Fixed by the frame the tune starts in, as the plate always turned.
        float a = -rotSpeed * Time.deltaTime;
        if (plateTrans == null) Missing(nameof(plateTrans));
        while (c >= 0f)
        {
            if (plateTrans != null) plateTrans.Rotate(0f, 0f, a);
            c -= Time.deltaTime;
            yield return null;
        }
        if (rhythm != null)
        {
            rhythm.rhythmNo = 0;
            rhythm.canPass = false;
        }
        playingCD = false;
        SetCanShoot(true);
    }

    public void JustStartAnswer()
    {
        if (rhythm != null) rhythm.DisplayAnswerOnce();
    }

    private void PlayDialogue()
    {
        if (!isMe) return;
        if (showPanel == null)
        {
            Missing(nameof(showPanel));
            return;
        }
        showPanel.gameObject.SetActive(true);
        showPanel.Init(typeTime, waitTime);
        showPanel.Forecast(textList);
        showPanel.EndShowInfo();
        StopCoroutine(nameof(DialogueWaitCor));
        StartCoroutine(nameof(DialogueWaitCor));
    }

    private IEnumerator DialogueWaitCor()
    {
        yield return new WaitForSeconds(waitTime_Before);
        if (showPanel != null) showPanel.StartShowInfo(textList);
    }

    /// <summary>
    /// Types the level's lines again, as at the start but without the wait before them: the
    /// player asked (the plate, the "?" button, the H key). Only for the level being played.
    /// </summary>
    public void RecallDialogue()
    {
        if (!isMe || showPanel == null) return;
        StopCoroutine("DialogueWaitCor");
        showPanel.gameObject.SetActive(true);
        showPanel.Init(typeTime, waitTime);
        showPanel.Forecast(textList); // the language may have changed since the level began
        showPanel.StartShowInfo(textList);
    }

    /// <summary>Called by the dialogue panel after its last line.</summary>
    public void EndTyping()
    {
        if (showPanel != null) showPanel.gameObject.SetActive(false);
    }

    private void OnTransAutoEvent()
    {
        isMe = false;
        if (canvasGroup != null)
        {
            canvasGroup.blocksRaycasts = false;
            canvasGroup.interactable = false;
        }
        if (source != null) source.Stop();
        if (showPanel != null)
        {
            showPanel.EndShowInfo();
            showPanel.StopAllCoroutines();
        }
        StopAllCoroutines();
        // A plate stopped mid-turn would otherwise keep the level from ever starting its tune
        // or arming again, and a pending answer would scroll a strip that is gone.
        playingCD = false;
        CancelInvoke(nameof(JustStartAnswer));
        if (scroll != null) scroll.SetActive(false);
        if (colliderWall != null) colliderWall.SetActive(false);
    }

    private void SetCanShoot(bool value)
    {
        if (rhythm == null) Missing(nameof(rhythm));
        else if (rhythm.spawner == null) Missing(SpawnerField);
        else rhythm.spawner.canShoot = value;
    }

    private const string SpawnerField = "rhythm.spawner";

    /// <summary>What the level loses when a piece of its scene data is missing, by field.</summary>
    internal static readonly IReadOnlyDictionary<string, string> Needed = new Dictionary<string, string>
    {
        [nameof(canvasGroup)] = "the level's interface is not shown",
        [nameof(source)] = "the level's tune is not played",
        [nameof(plateTrans)] = "the record plate does not turn",
        [nameof(showPanel)] = "the dialogue is not shown",
        [nameof(rhythm)] = "the level's rhythm is not judged and its launcher is never armed or disarmed",
        [SpawnerField] = "the launcher is never armed or disarmed",
    };

    /// <summary>The words for a missing field, shared by the run-time warning and the scene check.</summary>
    internal static string NotSet(LevelManager m, string field) =>
        $"{RhythmDataFaults.Describe(m)}: {field} is not set; {Needed[field]}";

    private void Missing(string field)
    {
        if (_warned.Add(field)) Debug.LogWarning(NotSet(this, field));
    }
}
