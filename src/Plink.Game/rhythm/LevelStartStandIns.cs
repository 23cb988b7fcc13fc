using Plink.Platform;

// Stand-ins until the engine's widgets, animator and physics land in main. Each is the smallest
// shape the level start needs, named so that it never clashes with the engine type in scene files;
// the files alias them to the engine's names. Delete this file and the alias lines once merged.
namespace Plink.Game.LevelStartStandIns;

/// <summary>stand-in until the engine's Text lands.</summary>
public sealed class TextStandIn : Behaviour
{
    public string text = "";
}

/// <summary>stand-in until the engine's CanvasGroup lands.</summary>
public sealed class CanvasGroupStandIn : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>stand-in until the engine's Animator lands.</summary>
public sealed class AnimatorStandIn : Behaviour
{
    public readonly List<string> played = new();

    public void Play(string stateName) => played.Add(stateName);
}

/// <summary>stand-in until the engine's Rigidbody2D lands.</summary>
public sealed class Rigidbody2DStandIn : Component
{
    public Vector2 velocity;
}
