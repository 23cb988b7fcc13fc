namespace Plink.Platform;

/// <summary>
/// A clickable widget: a press and a release of the left button on it call <see cref="onClick"/>,
/// if it is interactable and no canvas group above it says otherwise. It needs a graphic on
/// its object or below it to catch the pointer.
/// </summary>
public sealed class Button : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;

    /// <summary>Listeners added by code; copies of the object start with none.</summary>
    public UIEvent onClick { get; } = new();

    /// <summary>The pointer is over the button (for the pressed and hovered looks).</summary>
    public bool isPointerInside { get; private set; }

    /// <summary>The button took a press that has not been released yet.</summary>
    public bool isPointerDown { get; private set; }

    /// <summary>Interactable itself and under no group that is not.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(transform);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) isPointerDown = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) isPointerDown = false;
    }

    public void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;

    public void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    internal override void EngineDisable()
    {
        isPointerInside = false;
        isPointerDown = false;
    }
}
