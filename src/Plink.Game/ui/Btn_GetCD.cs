using Plink.Platform;

namespace Plink.Game;

/// <summary>The revealed item: taking it opens the way on and asks the player to click the character.</summary>
public class Btn_GetCD : MonoBehaviour
{
    public Button? chooseLevelButton;
    private Button? btn;
    private Animator? anim;
    public Text? guideText;

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        btn = GetComponent<Button>();
        btn?.onClick.AddListener(Take);
    }

    private void Take()
    {
        if (btn != null) btn.interactable = false;
        anim?.Play("FadeOut");
        if (chooseLevelButton != null) chooseLevelButton.interactable = true;
        if (guideText != null) guideText.text = GuideText.Start;
        Destroy(gameObject, 0.6f);
    }
}
