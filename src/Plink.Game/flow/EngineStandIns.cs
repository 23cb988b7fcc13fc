using Plink.Platform;

// Stand-ins until the engine's animation and widgets land in main (animator, tween, image,
// button, pointer reports). Each is the smallest shape the flow components need, named so that it
// never clashes with the engine type in scene files or lookups by name; delete this file
// and its using lines in the flow files once the engine's own types are merged.
namespace Plink.Game.FlowStandIns;

/// <summary>stand-in until the engine's Animator lands: remembers the states it was told to play.</summary>
public sealed class AnimatorStandIn : Behaviour
{
    public readonly List<string> played = new();

    public void Play(string stateName) => played.Add(stateName);
}

/// <summary>stand-in until the engine's Image lands.</summary>
public sealed class ImageStandIn : Behaviour
{
    public float fillAmount;
}

/// <summary>stand-in until the engine's Button lands.</summary>
public sealed class ButtonStandIn : Behaviour
{
    public bool interactable = true;
}

/// <summary>stand-in until the engine's widget pointer reports land.</summary>
public sealed class PointerEventData;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
