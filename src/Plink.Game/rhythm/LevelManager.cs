using System.Collections;
using Plink.Platform;
using Animator = Plink.Game.LevelStartStandIns.AnimatorStandIn;
using CanvasGroup = Plink.Game.LevelStartStandIns.CanvasGroupStandIn;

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
            else Missing(nameof(canvasGroup), "the level's interface is not shown");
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
        else Missing(nameof(rhythm), "the level's rhythm is not judged");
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
        else Missing(nameof(source), "the level's tune is not played");
        SetCanShoot(false);
        Invoke("JustStartAnswer", 0.3f);
        StopCoroutine("PlateRotCor");
        StartCoroutine("PlateRotCor");
    }

    private IEnumerator PlateRotCor()
    {
        float c = rotDuration;
        // Fixed by the frame the tune starts in, as the plate always turned.
        float a = -rotSpeed * Time.deltaTime;
        if (plateTrans == null) Missing(nameof(plateTrans), "the record plate does not turn");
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
            Missing(nameof(showPanel), "the dialogue is not shown");
            return;
        }
        showPanel.gameObject.SetActive(true);
        showPanel.Init(typeTime, waitTime);
        showPanel.EndShowInfo();
        StopCoroutine("DialogueWaitCor");
        StartCoroutine("DialogueWaitCor");
    }

    private IEnumerator DialogueWaitCor()
    {
        yield return new WaitForSeconds(waitTime_Before);
        if (showPanel != null) showPanel.StartShowInfo(textList);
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
        CancelInvoke("JustStartAnswer");
        if (scroll != null) scroll.SetActive(false);
        if (colliderWall != null) colliderWall.SetActive(false);
    }

    private void SetCanShoot(bool value)
    {
        if (rhythm == null) Missing(nameof(rhythm), "the launcher cannot be armed or disarmed");
        else if (rhythm.spawner == null) Missing("rhythm.spawner", "the launcher cannot be armed or disarmed");
        else rhythm.spawner.canShoot = value;
    }

    private void Missing(string field, string consequence)
    {
        if (!_warned.Add(field)) return;
        Debug.LogWarning($"LevelManager on \"{name}\" (level {buildIndex}): {field} is not set; {consequence}");
    }
}
