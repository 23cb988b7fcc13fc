using Plink.Platform;

namespace Plink.Game;

/// <summary>What the operated pieces share beyond the arithmetic: the judgment they read, the bounce clock, the jump collider.</summary>
internal static class OperatedPieces
{
    /// <summary>A piece without its judgment cannot tell whether the launcher is armed, so it stays locked.</summary>
    public static bool Stopped(RhythmJudgment? judger) => judger == null || judger.stoped;

    public static string NoJudgment(Component piece) =>
        $"{piece.name}: {piece.GetType().Name} finds no RhythmJudgment on its grandparent; it cannot be taken hold of";

    /// <summary>The bounce's advance in one frame; a bounce without a positive length ends after its first frame.</summary>
    public static float BounceStep(float bufferTime) => bufferTime > 0f ? Time.deltaTime / bufferTime : 2f;

    /// <summary>
    /// The jump piece's collider: divided by the turn factors when the level stops, multiplied back
    /// when it starts again, once per change. Returns the new stopped state to keep.
    /// </summary>
    public static bool ShapeJumpCollider(BoxCollider2D? box, bool wasStopped, bool stopped, float sizeTurnX, float sizeTurnY)
    {
        if (box != null)
        {
            if (stopped && !wasStopped)
                box.size = new Vector2(box.size.x / sizeTurnX, box.size.y / sizeTurnY);
            if (!stopped && wasStopped)
                box.size = new Vector2(box.size.x * sizeTurnX, box.size.y * sizeTurnY);
        }
        return stopped;
    }
}
