using System.Collections;
using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The title button. A first start plays the opening animation before going to the level choice;
/// a returning player goes there at once. Escape quits.
/// </summary>
public class Btn_GameStart : MonoBehaviour
{
    [Header("选关场景id")]
    public int chooseIndex;
    [Header("开场动画")]
    public Animator? camAnim;
    public float waitTime;

    private Animator? anim;
    private bool enableInput;
    private Button? btn;

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        btn = GetComponentInChildren<Button>(true);
        btn?.onClick.AddListener(GameStart);
        if (Prefs.GetInt("hasEnteredGame") != 0 && EnterRecord.instance != null)
            EnterRecord.instance.hasEnteredGame = true;
    }

    protected override void Start() => enableInput = true;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && enableInput)
        {
            enableInput = false;
            Application.Quit();
        }
    }

    public void ExitGame()
    {
        if (!enableInput) return;
        enableInput = false;
        Application.Quit();
    }

    public void GameStart()
    {
        if (!enableInput) return;
        enableInput = false;
        if (btn != null) btn.interactable = false;
        EnterRecord? record = EnterRecord.instance;
        if (record != null && record.hasEnteredGame)
        {
            EventHandler.CallTarnsByIndexEvent(chooseIndex);
            return;
        }
        if (record != null) record.hasEnteredGame = true;
        // Stored before the animation runs: closing the game during it still counts as started.
        Prefs.SetInt("hasEnteredGame", 1);
        StartCoroutine(StartGameCor());
    }

    private IEnumerator StartGameCor()
    {
        anim?.Play("StartGame");
        camAnim?.Play("StartGame");
        yield return new WaitForSeconds(waitTime);
        EventHandler.CallTarnsByIndexEvent(chooseIndex);
    }
}
