using System.Collections;
using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Boots the game and turns the bus's transition events into scene loads, unloads, fades and camera
/// travel. Lives in the first scene for the whole run; the first scene and the user-interface
/// scene are always the first two loaded scenes.
///
/// Stages (besides those two), with S = <c>groupStartIndex</c> and E = the group's last level:
/// a menu or film scene alone; level choice: E, E − 1, …, S, then the level-choice scene (active);
/// playing k: k (active), k + 1; travelling from k: k, k + 1 (active), k + 2.
/// </summary>
public class TransitionManager : MonoBehaviour
{
    private const string ProgressKey = "groupStartIndex";
    private const int FirstLevel = 5;

    [Header("UI场景")]
    public int uiSceneIndex;
    [Header("主页场景")]
    public int menuSceneIndex;
    [Header("选关场景")]
    public int chooseSceneIndex;
    [Header("播片场景")]
    public int videoSceneIndex;
    [Header("关卡组")]
    public List<LevelsGroup> levelsGroupList = new();
    [Header("相机移动")]
    public float camOffset = 36f;
    [Header("测试")]
    public bool Test;

    private int groupStartIndex;
    private int groupEndIndex;
    private int groupCurIndex;
    private bool fading;
    private Animator? fadeCanvasAnim;
    private CameraMove? cameraMove;
    private WaitForSeconds? fadeInWait;
    private WaitForSeconds? fadeOutWait;

    // The last go-to-scene sequence started, so the test start can wait for the level choice to be in place.
    private Coroutine? _transByIndexCor;

    private static int? _bootInto;

    private int _designedStart = -1;

    // What the pause menu and the level list need to know; the Parts' fields stay private.

    /// <summary>True while a scene change fades.</summary>
    internal bool isFading => fading;

    /// <summary>The live progress: the level the group is entered at, whose levels lie under the level choice.</summary>
    internal int liveGroupStart => groupStartIndex;

    /// <summary>The first group's levels as the designer lists them (the boot puts the progress in the group's start); empty before the boot.</summary>
    internal (int first, int last)? firstGroupLevels =>
        levelsGroupList.Count > 0 && levelsGroupList[0] != null && _designedStart >= 0
            ? (Math.Min(FirstLevel, _designedStart), levelsGroupList[0].endSceneBuildIndex)
            : null;

    /// <summary>
    /// Entry point for the desktop host's <c>--scene N</c>; call it before scene 0 loads.
    /// If N is a level of the first group, the next boot runs the test start with N stored as the
    /// progress (point <c>Prefs</c> at a throwaway store first: the value is written to it), so the
    /// group is entered at N with the camera in place. Any other N boots as usual and shows scene N
    /// in place of the title menu.
    /// </summary>
    public static void BootInto(int sceneNumber) => _bootInto = sceneNumber;

    /// <summary>Forgets a <see cref="BootInto"/> request that no boot has taken yet.</summary>
    public static void ClearBootInto()
    {
        _bootInto = null;
        _bootTest = false;
    }

    /// <summary>Makes the next boot a test start (<c>plink --test</c>): the group entered at the stored progress, no title.</summary>
    public static void BootInTestMode() => _bootTest = true;

    private static bool _bootTest;

    protected override void OnEnable()
    {
        EventHandler.TarnsByIndexEvent += OnTarnsByIndexEvent;
        EventHandler.TransAutoEvent += OnTransAutoEvent;
        EventHandler.UnloadLastLevelEvent += OnUnloadLastLevelEvent;
        EventHandler.ChangeStartLevelEvent += OnChangeStartLevelEvent;
        EventHandler.Trans2FirstLevelEvent += OnTrans2FirstLevelEvent;
        Application.targetFrameRate = 60;
    }

    protected override void OnDisable()
    {
        EventHandler.TarnsByIndexEvent -= OnTarnsByIndexEvent;
        EventHandler.TransAutoEvent -= OnTransAutoEvent;
        EventHandler.UnloadLastLevelEvent -= OnUnloadLastLevelEvent;
        EventHandler.ChangeStartLevelEvent -= OnChangeStartLevelEvent;
        EventHandler.Trans2FirstLevelEvent -= OnTrans2FirstLevelEvent;
    }

    protected override void Start() => StartCoroutine(BootCor());

    // ---------------- Boot and progress ----------------

    private IEnumerator BootCor()
    {
        int? bootInto = _bootInto;
        _bootInto = null;
        if (_bootTest) Test = true;
        _bootTest = false;
        bool hasGroup = levelsGroupList.Count > 0 && levelsGroupList[0] != null;
        if (!hasGroup)
            Debug.LogError($"TransitionManager on \"{name}\": levelsGroupList is empty; no level group can be entered");

        if (bootInto is int n && hasGroup && n >= levelsGroupList[0].startSceneBuildIndex && n <= levelsGroupList[0].endSceneBuildIndex)
        {
            Test = true;
            Prefs.SetInt(ProgressKey, n);
            Prefs.Save();
            bootInto = null;
        }

        int stored = Prefs.GetInt(ProgressKey);
        if (stored != 0 && hasGroup && !IsInFirstGroup(stored))
        {
            // A hand-edited or damaged save; entering the group there would load the wrong scenes.
            Debug.LogWarning($"stored progress {stored} is not a level of the first group; starting the group at {FirstLevel}");
            stored = 0;
        }
        if (stored == 0)
        {
            Prefs.SetInt(ProgressKey, FirstLevel);
            Prefs.Save();
        }
        if (hasGroup)
        {
            _designedStart = levelsGroupList[0].startSceneBuildIndex;
            levelsGroupList[0].startSceneBuildIndex = Prefs.GetInt(ProgressKey);
            if (EnterRecord.instance != null) EnterRecord.instance.startLevelIndex = levelsGroupList[0].startSceneBuildIndex;
            else Debug.LogError("no EnterRecord in the first scene; the progress record is missing");
        }
        Debug.Log("开始");
        cameraMove = FindObjectOfType<CameraMove>();
        if (cameraMove == null) Debug.LogError("no CameraMove in the loaded scenes; the camera will not travel between levels");

        if (!Test)
        {
            yield return LoadnActiveNewScene(uiSceneIndex);
            if (bootInto == null) yield return LoadnActiveNewScene(menuSceneIndex);
        }
        else if (hasGroup)
        {
            yield return TestStartCor();
        }

        fading = false;
        GameObject? fadeCanvas = GameObject.FindWithTag("FadeCanvas");
        fadeCanvasAnim = fadeCanvas != null ? fadeCanvas.GetComponent<Animator>() : null;
        if (fadeCanvasAnim == null) Debug.LogError("no animator on an object tagged \"FadeCanvas\"; scene changes will not fade");
        fadeInWait = new WaitForSeconds(0.8f);
        fadeOutWait = new WaitForSeconds(0.6f);
        if (hasGroup) groupStartIndex = levelsGroupList[0].startSceneBuildIndex;

        // A designer's --scene N that is not a level: the usual way there, in place of the title menu.
        if (bootInto is int target) OnTarnsByIndexEvent(target);
    }

    private bool IsInFirstGroup(int sceneNumber)
    {
        LevelsGroup g = levelsGroupList[0];
        int low = Math.Min(FirstLevel, g.startSceneBuildIndex);
        return sceneNumber >= low && sceneNumber <= g.endSceneBuildIndex;
    }

    /// <summary>Records the level that has begun as the place the group is entered next time.</summary>
    public void OnChangeStartLevelEvent(int index)
    {
        groupStartIndex = index;
        Prefs.SetInt(ProgressKey, index);
        Prefs.Save();
        Debug.Log("录入存档" + index);
    }

    // ---------------- Test start ----------------

    private IEnumerator TestStartCor()
    {
        while (SceneManager.sceneCount > 1)
            yield return SceneManager.UnloadSceneAsync(LastLoadedScene()!);
        yield return LoadnActiveNewScene(uiSceneIndex);
        // The transitions below read the group's start; set it now rather than at the preparation.
        groupStartIndex = levelsGroupList[0].startSceneBuildIndex;
        OnTarnsByIndexEvent(chooseSceneIndex);
        yield return new WaitForSeconds(2f);
        // A slow first frame may leave the level choice still loading after two seconds; entering
        // the group before it is in place would unload and activate the wrong scenes.
        if (_transByIndexCor != null) yield return _transByIndexCor;
        OnTarnsByIndexEvent(levelsGroupList[0].startSceneBuildIndex);
    }

    // ---------------- Handlers ----------------

    /// <summary>Goes to scene <paramref name="buildIndex"/>, or enters the group that starts there.</summary>
    public void OnTarnsByIndexEvent(int buildIndex)
    {
        foreach (LevelsGroup g in levelsGroupList)
        {
            if (g == null || g.startSceneBuildIndex != buildIndex) continue;
            groupEndIndex = g.endSceneBuildIndex;
            if (EnterRecord.instance != null) EnterRecord.instance.hasEnteredGroupsLevel = true;
            StartCoroutine(Trans2TopCor());
            return;
        }
        _transByIndexCor = StartCoroutine(TransByIndexCor(buildIndex));
    }

    /// <summary>Advances to the next level, unless a fade is running.</summary>
    public void OnTransAutoEvent()
    {
        if (!fading) StartCoroutine(TransAutoCor());
    }

    /// <summary>Unloads the level the camera has just left.</summary>
    public void OnUnloadLastLevelEvent()
    {
        if (groupCurIndex > groupStartIndex) StartCoroutine(UnloadCor());
    }

    /// <summary>Enters the current group with the bounds of the moment.</summary>
    public void OnTrans2FirstLevelEvent() => StartCoroutine(Trans2TopCor());

    // ---------------- Sequences ----------------

    private IEnumerator TransByIndexCor(int buildIndex)
    {
        if (!Test) yield return TransWithFade_Before();
        while (SceneManager.sceneCount > 2)
            yield return SceneManager.UnloadSceneAsync(LastLoadedScene()!);
        if (buildIndex == chooseSceneIndex && levelsGroupList.Count > 0 && levelsGroupList[0] != null)
        {
            groupEndIndex = levelsGroupList[0].endSceneBuildIndex;
            int m = groupEndIndex;
            yield return LoadNewScene(m);
            while (true)
            {
                if (m <= groupStartIndex) break;
                ActiveNewScene();
                m = SceneManager.GetActiveScene()!.buildIndex;
                if (m <= groupStartIndex) break;
                yield return LoadNewScene(m - 1);
            }
        }
        yield return LoadnActiveNewScene(buildIndex);
        if (!Test) yield return TransWithFade_After();
    }

    private IEnumerator Trans2TopCor()
    {
        EventHandler.CallStartGroupLevelEvent();
        float n = groupEndIndex - groupStartIndex + 1;
        float length = camOffset * n;
        float time = Mathf.Clamp(n * 0.5f, 2f, 5f);
        if (!Test)
        {
            cameraMove?.MoveFunc_New(time, length);
            yield return new WaitForSeconds(time);
        }
        cameraMove?.SetCamPos2Top(length);
        yield return SceneManager.UnloadSceneAsync(chooseSceneIndex);
        for (int c = groupStartIndex + 1; c <= groupEndIndex; c++)
        {
            groupCurIndex = c;
            yield return SceneManager.UnloadSceneAsync(c);
        }
        groupCurIndex = groupEndIndex + 1;
        ActiveNewScene();
        if (groupEndIndex <= groupStartIndex)
        {
            EventHandler.CallStartNextLevelEvent();
            yield break;
        }
        groupCurIndex = groupStartIndex;
        yield return LoadNewScene(groupStartIndex + 1);
        EventHandler.CallStartNextLevelEvent();
    }

    private IEnumerator TransAutoCor()
    {
        if (groupCurIndex >= groupEndIndex)
        {
            OnTarnsByIndexEvent(videoSceneIndex);
            OnChangeStartLevelEvent(FirstLevel);
            yield break;
        }
        ActiveNewScene();
        groupCurIndex = SceneManager.GetActiveScene()!.buildIndex;
        if (groupCurIndex < groupEndIndex) yield return LoadNewScene(groupCurIndex + 1);
        cameraMove?.SwitchLevel(camOffset, 12f);
    }

    private IEnumerator UnloadCor()
    {
        yield return SceneManager.UnloadSceneAsync(groupCurIndex - 1);
    }

    private IEnumerator TransWithFade_Before()
    {
        fading = true;
        EventHandler.CallBeforeSceneLoadEvent();
        fadeCanvasAnim?.Play("FadeIn");
        yield return fadeInWait ??= new WaitForSeconds(0.8f);
    }

    private IEnumerator TransWithFade_After()
    {
        EventHandler.CallAfterSceneLoadEvent();
        fadeCanvasAnim?.Play("FadeOut");
        yield return fadeOutWait ??= new WaitForSeconds(0.6f);
        fading = false;
    }

    private IEnumerator LoadnActiveNewScene(int buildIndex)
    {
        yield return SceneManager.LoadSceneAsync(buildIndex, LoadSceneMode.Additive);
        ActiveNewScene();
    }

    private IEnumerator LoadNewScene(int buildIndex)
    {
        yield return SceneManager.LoadSceneAsync(buildIndex, LoadSceneMode.Additive);
    }

    private void ActiveNewScene()
    {
        Scene? last = LastLoadedScene();
        if (last != null) SceneManager.SetActiveScene(last);
    }

    private static Scene? LastLoadedScene() =>
        SceneManager.sceneCount > 0 ? SceneManager.GetSceneAt(SceneManager.sceneCount - 1) : null;
}
