using Plink.Platform;

// Temporary: the engine services below are being written elsewhere; each goes once it lands in main.
// Their own namespace keeps them out of the rest of the game, and makes the engine's types clash
// loudly with them (an ambiguous name) the moment those land.
namespace Plink.Game.EngineStandIns;

// stand-in until the engine's BoxCollider2D lands
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.one;
}
