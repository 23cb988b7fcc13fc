namespace Plink.Platform;

/// <summary>Marks the pointer report interfaces.</summary>
public interface IEventSystemHandler;

/// <summary>The pointer went down on this widget (or one below it with no handler of its own).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>The pointer that went down here was released, wherever it is now.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Pressed and released on the same widget.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>The pointer left the widget (also while held), or the widget went away from under it.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>What a pointer report carries. One object per button is reused from frame to frame: copy what you keep.</summary>
public sealed class PointerEventData
{
    public enum InputButton
    {
        Left,
        Right,
        Middle,
    }

    /// <summary>Screen pixels, y down.</summary>
    public Vector2 position { get; internal set; }

    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    public InputButton button { get; internal set; }

    /// <summary>The object that took the press (the one with the down handler, or else the click handler).</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The widget under the pointer at the press, before any bubbling.</summary>
    public GameObject? rawPointerPress { get; internal set; }

    /// <summary>The topmost widget under the pointer now.</summary>
    public GameObject? pointerEnter { get; internal set; }

    internal GameObject? pointerClick;

    public bool eligibleForClick { get; internal set; }

    public int pointerId => (int)button;
}
