namespace Plink.Platform;

/// <summary>Questions about the pointer and the widgets, answered from this frame's pointer pass.</summary>
public sealed class EventSystem
{
    private readonly WidgetSystem _system;

    internal EventSystem(WidgetSystem system) => _system = system;

    /// <summary>The event system of the running engine, or null when none runs.</summary>
    public static EventSystem? current => Engine.Current?.GetSystem<WidgetSystem>().eventSystem;

    /// <summary>True when the pointer is over a widget that catches it (so a press goes to the interface, not the world).</summary>
    public bool IsPointerOverGameObject() => _system.hovered != null;

    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    /// <summary>The topmost widget that would catch a press at this screen point now, or null.</summary>
    public GameObject? RaycastAt(Vector2 screen)
    {
        _system.SortCanvases();
        return _system.Raycast(screen);
    }

    /// <summary>The topmost widget under the pointer that catches it, or null.</summary>
    public GameObject? pointerOverObject => _system.hovered;
}
