namespace Plink.Platform;

/// <summary>
/// The input of the frame. A host writes what the devices hold (and presses that came and went
/// between two frames); at the start of each frame the engine turns that into "went down this
/// frame", "went up this frame" and "held". Touch counts as pointer 0.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)KeyCode.Mouse2 + 1;
    private const int Buttons = 3;

    private readonly bool[] _hostHeld = new bool[KeyCount];
    private readonly bool[] _hostTapped = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];

    private readonly bool[] _hostButton = new bool[Buttons];
    private readonly bool[] _hostClicked = new bool[Buttons];
    private readonly bool[] _button = new bool[Buttons];
    private readonly bool[] _buttonDown = new bool[Buttons];
    private readonly bool[] _buttonUp = new bool[Buttons];

    private Vector2 _hostPointer;

    /// <summary>Pointer position in screen pixels, y down, for this frame.</summary>
    public Vector2 pointer { get; private set; }

    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public Vector2 pointerDelta { get; private set; }

    // ---- Host side ----

    public void SetKey(KeyCode key, bool held) => _hostHeld[(int)key] = held;

    /// <summary>A press and release that both happened since the last frame: it still counts as one press.</summary>
    public void TapKey(KeyCode key) => _hostTapped[(int)key] = true;

    public void SetPointer(Vector2 screenPosition) => _hostPointer = screenPosition;

    public void SetButton(int button, bool held)
    {
        if ((uint)button < Buttons) _hostButton[button] = held;
    }

    /// <summary>A click that went down and up between two frames.</summary>
    public void TapButton(int button)
    {
        if ((uint)button < Buttons) _hostClicked[button] = true;
    }

    // ---- Engine side ----

    internal void BeginFrame()
    {
        for (int k = 0; k < KeyCount; k++)
        {
            bool now = _hostHeld[k];
            bool tapped = _hostTapped[k];
            _down[k] = (now && !_held[k]) || (tapped && !_held[k]);
            _up[k] = (!now && _held[k]) || (tapped && !now);
            _held[k] = now;
            _hostTapped[k] = false;
        }
        Vector2 prev = pointer;
        pointer = _hostPointer;
        pointerDelta = pointer - prev;
        for (int b = 0; b < Buttons; b++)
        {
            bool now = _hostButton[b];
            bool clicked = _hostClicked[b];
            _buttonDown[b] = (now && !_button[b]) || (clicked && !_button[b]);
            _buttonUp[b] = (!now && _button[b]) || (clicked && !now);
            _button[b] = now;
            _hostClicked[b] = false;
        }
    }

    public bool GetKeyDown(KeyCode k) => _down[(int)k];

    /// <summary>Takes this frame's press of the key: whoever reads it later in the frame sees none.</summary>
    public void UseKeyDown(KeyCode k) => _down[(int)k] = false;
    public bool GetKeyUp(KeyCode k) => _up[(int)k];
    public bool GetKey(KeyCode k) => _held[(int)k];
    public bool GetButtonDown(int b) => (uint)b < Buttons && _buttonDown[b];
    public bool GetButtonUp(int b) => (uint)b < Buttons && _buttonUp[b];
    public bool GetButton(int b) => (uint)b < Buttons && _button[b];

    /// <summary>True if anything was pressed this frame (keys or pointer).</summary>
    public bool anyKeyDown
    {
        get
        {
            foreach (bool d in _down) if (d) return true;
            foreach (bool d in _buttonDown) if (d) return true;
            return false;
        }
    }
}
