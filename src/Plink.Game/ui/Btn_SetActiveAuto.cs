using Plink.Platform;

namespace Plink.Game;

/// <summary>Makes its button clickable once a level group has been entered in this run.</summary>
public class Btn_SetActiveAuto : MonoBehaviour
{
    private Button? btn;

    protected override void Start()
    {
        btn = GetComponent<Button>();
        if (btn != null && EnterRecord.instance != null && EnterRecord.instance.hasEnteredGroupsLevel)
            btn.interactable = true;
    }
}
