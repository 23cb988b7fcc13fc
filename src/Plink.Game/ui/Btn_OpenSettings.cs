/*
 * Hooks the click of the button on its object to Open, which finds the settings panel at that
 * moment and opens it.
 */
using Plink.Platform;

namespace Plink.Game;

/// <summary>A button that opens the settings panel of the user-interface scene.</summary>
public class Btn_OpenSettings : MonoBehaviour
{
    private Button? _btn;

    protected override void Awake()
    {
        _btn = GetComponent<Button>();
        if (_btn == null) Debug.LogError($"Btn_OpenSettings on \"{name}\": no Button on the object");
        else _btn.onClick.AddListener(Open);
    }

    public void Open()
    {
        // Searched on each call, so a panel loaded after this button woke is still found.
        UI_Settings? panel = FindObjectOfType<UI_Settings>();
        if (panel == null)
        {
            Debug.LogWarning($"Btn_OpenSettings on \"{name}\": no settings panel is loaded");
            return;
        }
        panel.Open();
        ClickSound.Play();
    }
}
