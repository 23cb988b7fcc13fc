using Plink.Platform;

// Stand-in until the engine's physics lands in main, named so that it never clashes with the
// engine type in scene files; the files alias it to the engine's name. Delete this file and the
// alias lines once merged.
namespace Plink.Game.LevelStartStandIns;

/// <summary>stand-in until the engine's Rigidbody2D lands.</summary>
public sealed class Rigidbody2DStandIn : Component
{
    public Vector2 velocity;
}
