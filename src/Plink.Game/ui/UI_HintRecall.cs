using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Brings a level's lines back: a click on the record plate, a small "?" button beside the
/// dialogue bubble, or the H key has the level's controller type its lines again, with the same
/// typing and clearing as at the start. It lives in the interface scene and gives each level its
/// "?" button and clickable plate when the level becomes current, so every level has them.
/// </summary>
public class UI_HintRecall : MonoBehaviour
{
    public KeyCode key = KeyCode.H;

    /// <summary>The "?" button: its side in the level's canvas units, and the gap to the bubble's right edge.</summary>
    public float buttonSize = 96f;
    public float gap = 30f;
    public int fontSize = 56;

    public const string ButtonName = "HintButton";

    // The level found at its start; looked up on the next frame, as the levels make themselves
    // current in the same announcement, after this scene's listeners.
    private LevelManager? _level;
    private bool _lookUp;

    protected override void OnEnable()
    {
        EventHandler.StartNextLevelEvent += OnLevelStart;
        EventHandler.RestartCurLevelEvent += OnLevelStart;
    }

    protected override void OnDisable()
    {
        EventHandler.StartNextLevelEvent -= OnLevelStart;
        EventHandler.RestartCurLevelEvent -= OnLevelStart;
    }

    protected override void Update()
    {
        if (_lookUp)
        {
            _lookUp = false;
            _level = LevelPlay.Current();
            if (_level != null) Equip(_level);
        }
        if (!Input.GetKeyDown(key) || _level == null || !_level.isMe) return;
        // Not while the level's interface is shut (a scene change, the camera on its way).
        if (_level.canvasGroup is { interactable: false }) return;
        _level.RecallDialogue();
    }

    private void OnLevelStart() => _lookUp = true;

    /// <summary>Gives the level its "?" button and a plate that takes clicks, once.</summary>
    public void Equip(LevelManager level)
    {
        Transform? bubble = level.showPanel != null ? level.showPanel.transform : null;
        if (bubble?.parent is Transform ui && ui.Find(ButtonName) == null) MakeButton(level, ui, bubble);
        if (level.plateTrans != null && level.plateTrans.GetComponent<Button>() == null)
        {
            if (level.plateTrans.GetComponent<Image>() is Image plate) plate.raycastTarget = true;
            Button b = level.plateTrans.gameObject.AddComponent<Button>();
            b.onClick.AddListener(level.RecallDialogue);
        }
    }

    private void MakeButton(LevelManager level, Transform ui, Transform bubble)
    {
        RectTransform? bubbleBox = bubble.GetComponent<RectTransform>();
        float right = bubble.localPosition.x + (bubbleBox != null ? bubbleBox.sizeDelta.x * 0.5f : 0f);
        var go = new GameObject(ButtonName);
        go.transform.SetParent(ui, false);
        go.transform.localPosition = new Vector3(right + gap + buttonSize * 0.5f, bubble.localPosition.y, 0f);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(buttonSize, buttonSize);
        Image face = go.AddComponent<Image>();
        // The look of the level's own buttons (the back button), so it belongs to the level.
        foreach (Button other in ui.GetComponentsInChildren<Button>(true))
        {
            if (other.GetComponent<Image>() is not Image look || look.sprite == null) continue;
            face.sprite = look.sprite;
            face.type = look.type;
            face.color = look.color;
            break;
        }
        go.AddComponent<Button>().onClick.AddListener(level.RecallDialogue);

        var label = new GameObject("Text");
        label.transform.SetParent(go.transform, false);
        label.AddComponent<RectTransform>().sizeDelta = new Vector2(buttonSize, buttonSize);
        Text t = label.AddComponent<Text>();
        t.text = "@hint.button";
        t.fontSize = fontSize;
        t.alignment = TextAnchor.MiddleCenter;
        t.wrap = false;
        t.raycastTarget = false;
        if (level.showPanel?.content is Text lines) t.color = lines.color;
    }
}
