/*
 * Fills the level panel with one level's details and plays its fades through an Animator looked up
 * once in Awake.
 */
using Plink.Platform;

namespace Plink.Game;

/// <summary>The level panel: a picture, a heading, a description and the go button.</summary>
public class UI_ShowChooseLevel : MonoBehaviour
{
    [Header("显示组件")]
    public Image? image;
    public Text? title;
    public Text? content;

    private Animator? anim;
    private UI_ShowItemInfo? infoPanel;

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        infoPanel = FindObjectOfType<UI_ShowItemInfo>();
    }

    public void ShowPanel(Sprite? sprite, string head, string text)
    {
        // A null sprite is assigned too, replacing the previous picture.
        if (image != null) image.sprite = sprite;
        if (title != null) title.text = head;
        if (content != null) content.text = text;
        anim?.Play("FadeIn");
        // Also forgets the item being shown, so its next click starts again at its first line.
        infoPanel?.EndShowInfo();
    }

    public void ClosePanel() => anim?.Play("FadeOut");
}
