using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Escape in a menu scene: closes the level panel when it is open, else presses the scene's back
/// button (a spent button ignores it, as it ignores a second click).
/// </summary>
public class Btn_BackOnEscape : MonoBehaviour
{
    public Btn_TransByIndex? back;
    public UI_ShowChooseLevel? levelPanel;

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        Input.UseKeyDown(KeyCode.Escape);
        if (levelPanel != null && levelPanel.GetComponent<CanvasGroup>() is CanvasGroup g && g.alpha > 0.5f)
        {
            levelPanel.ClosePanel();
            return;
        }
        back?.Transition();
    }
}
