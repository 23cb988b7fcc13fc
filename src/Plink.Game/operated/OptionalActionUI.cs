using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The blinking hint that stands with an operable piece: it fades in to <see cref="minBrightness"/>,
/// blinks between that and full brightness, and fades away when told. The pieces decide when it
/// shows; the icon only animates. Its picture, on the image of its first child, shows the kind of
/// operation and is loaded from the packaged resources "OptionalActionUI/" + kind + "UI".
/// Execution order per frame: straighten, advance the state, apply the alpha.
/// </summary>
public class OptionalActionUI : MonoBehaviour
{
    /// <summary>The kind of operation the picture shows; the names are part of the resource paths.</summary>
    public enum OptionalActionType
    {
        Rotate = 0,
        Horizontal = 1,
        Vertical = 2,
    }

    public enum OptionalActionUIState
    {
        BlinkingUp = 0,
        BlinkingDown = 1,
        FadingAway = 2,
        FadingIn = 3,
        NotDisplayed = 4,
    }

    public OptionalActionType _UIType;
    public OptionalActionUIState _state = OptionalActionUIState.BlinkingUp;
    private Image? _img;
    public float blinkInterval;
    public float fadeinTime;
    public float minBrightness;
    public float currentA;

    internal Image? image => _img;

    protected override void Start()
    {
        _img = transform.childCount > 0 ? transform.GetChild(0).GetComponent<Image>() : null;
        if (_img == null) Debug.LogWarning($"{name}: the hint icon's first child carries no Image; nothing is drawn");
        ShowPicture();
    }

    protected override void Update()
    {
        transform.rotation = Quaternion.identity;
        Advance(Time.deltaTime);
        if (_img != null)
        {
            Color c = _img.color;
            c.a = currentA;
            _img.color = c;
        }
    }

    /// <summary>Turns the icon on and fades it in from transparent.</summary>
    public void DisplayOn()
    {
        enabled = true;
        currentA = 0f;
        _state = OptionalActionUIState.FadingIn;
    }

    /// <summary>Fades the icon away from wherever its alpha stands.</summary>
    public void DisplayOff() => _state = OptionalActionUIState.FadingAway;

    /// <summary>True while fading in or blinking.</summary>
    public bool GetDisplayed() => _state is OptionalActionUIState.BlinkingUp or OptionalActionUIState.BlinkingDown or OptionalActionUIState.FadingIn;

    /// <summary>Shows another kind of operation at once; the state and alpha go on unchanged.</summary>
    public void SetNewType(OptionalActionType type)
    {
        _UIType = type;
        ShowPicture();
    }

    private void ShowPicture()
    {
        // Not cached: a designer's replaced picture shows on the next change.
        Sprite? picture = Resources.Load<Sprite>("OptionalActionUI/" + _UIType + "UI");
        if (_img != null) _img.sprite = picture;
    }

    // One change of state at most per frame; time past a limit is dropped.
    private void Advance(float dt)
    {
        float a = currentA;
        switch (_state)
        {
            case OptionalActionUIState.BlinkingUp:
                a += Rate(2f * dt, blinkInterval);
                if (a >= 1f)
                {
                    a = 1f;
                    _state = OptionalActionUIState.BlinkingDown;
                }
                break;
            case OptionalActionUIState.BlinkingDown:
                a -= Rate(2f * dt, blinkInterval);
                if (a <= minBrightness)
                {
                    a = minBrightness;
                    _state = OptionalActionUIState.BlinkingUp;
                }
                break;
            case OptionalActionUIState.FadingAway:
                a -= Rate(dt, fadeinTime);
                if (a <= 0f)
                {
                    a = 0f;
                    _state = OptionalActionUIState.NotDisplayed;
                }
                break;
            case OptionalActionUIState.FadingIn:
                a += Rate(dt * minBrightness, fadeinTime);
                if (a >= minBrightness)
                {
                    a = minBrightness;
                    _state = OptionalActionUIState.BlinkingUp;
                }
                break;
        }
        currentA = a;
    }

    // A time that is not positive makes the change instant instead of an infinity or a NaN alpha.
    private static float Rate(float amount, float time) => time > 0f ? amount / time : float.PositiveInfinity;
}
