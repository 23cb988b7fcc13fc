using Plink.Platform;

namespace Plink.Game;

/// <summary>Tells its cut-scene whether the pointer holds the skip button; leaving counts as letting go.</summary>
public class Btn_Skip : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private bool buttonDown;
    private TransAuto? transManager;

    /// <summary>Called by the cut-scene's <see cref="TransAuto"/> when it is created.</summary>
    public void Init(TransAuto transmgr) => transManager = transmgr;

    public void OnPointerDown(PointerEventData eventData)
    {
        buttonDown = true;
        SetButtonDown();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        buttonDown = false;
        SetButtonDown();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        buttonDown = false;
        SetButtonDown();
    }

    private void SetButtonDown()
    {
        if (transManager != null) transManager.SetSkipButtonDown(buttonDown);
    }
}
