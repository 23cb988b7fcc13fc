using Plink.Platform;

namespace Plink.Game;

/// <summary>An item that shows its lines in the item info panel, one per click.</summary>
public class Btn_GetItemInfo : MonoBehaviour
{
    [Header("待显示内容")]
    public int contentID;
    public List<string> textList = new();

    private UI_ShowItemInfo? showPanel;
    private Button? btn;

    protected override void Awake()
    {
        btn = GetComponent<Button>();
        btn?.onClick.AddListener(OnClick);
        showPanel = FindObjectOfType<UI_ShowItemInfo>();
    }

    private void OnClick()
    {
        showPanel?.StartShowInfo(contentID, textList);
        ClickSound.Play();
    }
}
