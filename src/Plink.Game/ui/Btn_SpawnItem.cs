using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The menu character: after enough clicks a hidden item appears and the character's lines change.
/// The count is stored, so the way stays open on later visits.
/// </summary>
public class Btn_SpawnItem : MonoBehaviour
{
    [Header("待激活物品")]
    public GameObject? item;
    public float totalHits = 2f;
    private int hitTimes;
    [Header("激活后对话")]
    public string activeText = "";
    private Btn_GetItemInfo? itemInfo;
    private Button? btn;
    public Button? chooseLevelButton;
    public Text? guideText;

    protected override void Start()
    {
        itemInfo = GetComponent<Btn_GetItemInfo>();
        hitTimes = Prefs.GetInt("hitTimes");
        if (totalHits <= hitTimes)
        {
            ReplaceLines();
            if (chooseLevelButton != null) chooseLevelButton.interactable = true;
            if (guideText != null) guideText.text = GuideText.Start;
        }
        else if (EnterRecord.instance == null || !EnterRecord.instance.hasEnteredGroupsLevel)
        {
            // The count of an earlier visit that stopped short is not carried over.
            hitTimes = 0;
            btn = GetComponent<Button>();
            btn?.onClick.AddListener(CountHit);
        }
        else
        {
            ReplaceLines();
        }
    }

    private void CountHit()
    {
        hitTimes++;
        Prefs.SetInt("hitTimes", hitTimes);
        if (totalHits == hitTimes)
        {
            item?.SetActive(true);
            ReplaceLines();
            if (guideText != null) guideText.text = GuideText.Find;
        }
    }

    private void ReplaceLines()
    {
        if (itemInfo == null) return;
        itemInfo.textList.Clear();
        itemInfo.textList.Add(activeText);
    }
}
