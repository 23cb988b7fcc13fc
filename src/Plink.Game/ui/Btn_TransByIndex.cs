/*
 * Sends a click either to a one-time scene change by number or, for -1, to a plain click sound
 * that can repeat.
 */
using Plink.Platform;

namespace Plink.Game;

/// <summary>Goes to a scene by its number, once. A target of −1 only clicks.</summary>
public class Btn_TransByIndex : MonoBehaviour
{
    [Header("目标关卡id")]
    public int targetIndex;

    private bool enableInput;
    private Button? btn;

    protected override void Awake()
    {
        btn = GetComponent<Button>();
        btn?.onClick.AddListener(OnClick);
    }

    protected override void Start() => enableInput = true;

    private void OnClick()
    {
        // A target below -1 does nothing at all.
        if (targetIndex >= 0) Transition();
        else if (targetIndex == -1) ClickSound.Play();
    }

    public void Transition()
    {
        if (!enableInput) return;
        enableInput = false;
        EventHandler.CallTarnsByIndexEvent(targetIndex);
        // With a start level of 5, target 5 plays "FinalTouch" and target 4 the click; without a
        // record the limit is int.MaxValue, so ordinary targets click.
        int firstLevel = EnterRecord.instance != null ? EnterRecord.instance.startLevelIndex : int.MaxValue;
        if (targetIndex >= firstLevel) AudioManager.PlayAudio("FinalTouch", false);
        else ClickSound.Play();
    }
}
