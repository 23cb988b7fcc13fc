using Plink.Platform;

namespace Plink.Game;

/// <summary>A level button: opens the level panel about its level and aims the go button at it.</summary>
public class Btn_ChooseLevel : MonoBehaviour
{
    [Header("前往关卡组")]
    public bool toStartLevel;
    [Header("待显示内容")]
    public Sprite? image;
    public string title = "";
    public string[] text = [];
    [Header("前往关卡")]
    public int targetIndex;

    private UI_ShowChooseLevel? showPanel;
    private Btn_TransByIndex? transButton;
    private Button? btn;

    protected override void Awake()
    {
        btn = GetComponent<Button>();
        btn?.onClick.AddListener(Show);
        showPanel = FindObjectOfType<UI_ShowChooseLevel>();
        transButton = showPanel?.GetComponentInChildren<Btn_TransByIndex>(true);
    }

    internal bool HasLines => text is { Length: > 0 };

    /// <summary>The words of the fault, the same in the log and in the scene check.</summary>
    internal static string NoLines(Btn_ChooseLevel button)
    {
        string path = button.gameObject.name;
        for (Transform? p = button.transform.parent; p != null; p = p.parent) path = p.gameObject.name + "/" + path;
        return $"Btn_ChooseLevel on \"{path}\": text has no line; a click shows nothing and plays nothing";
    }

    public void Show()
    {
        // A button without a line is a fault of the scene data: show nothing, change nothing.
        if (!HasLines)
        {
            Debug.LogWarning(NoLines(this));
            return;
        }
        // One line goes as it stands, so a key in it follows a change of language while the panel is open.
        showPanel?.ShowPanel(image, title, text.Length == 1 ? text[0] : string.Join("\n", text.Select(Strings.Resolve)));
        if (transButton != null)
            transButton.targetIndex = toStartLevel && EnterRecord.instance != null ? EnterRecord.instance.startLevelIndex : targetIndex;
        ClickSound.Play();
    }
}
