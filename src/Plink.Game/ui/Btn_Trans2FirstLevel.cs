/*
 * Turns a click into the first-level transition event and a sound, behind a flag that Start raises
 * and the first call lowers.
 */
using Plink.Platform;

namespace Plink.Game;

/// <summary>Goes back to the first level of the current group, once.</summary>
public class Btn_Trans2FirstLevel : MonoBehaviour
{
    private bool enableInput;
    private Button? btn;

    protected override void Awake()
    {
        btn = GetComponent<Button>();
        btn?.onClick.AddListener(Transition);
    }

    protected override void Start() => enableInput = true;

    public void Transition()
    {
        if (!enableInput) return;
        // Lowered before the event goes out, so a repeated call cannot raise it twice.
        enableInput = false;
        EventHandler.CallTrans2FirstLevelEvent();
        AudioManager.PlayAudio("FinalTouch", false);
    }
}
