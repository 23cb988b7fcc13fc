using Plink.Platform;

namespace Plink.Game;

/// <summary>What the operated pieces share beyond the arithmetic: the judgment they read and the bounce clock.</summary>
internal static class OperatedPieces
{
    /// <summary>A piece without its judgment cannot tell whether the launcher is armed, so it stays locked.</summary>
    public static bool Stopped(RhythmJudgment? judger) => judger == null || judger.stoped;

    public static string NoJudgment(Component piece) =>
        $"{piece.name}: {piece.GetType().Name} finds no RhythmJudgment on its grandparent; it cannot be taken hold of";

    /// <summary>The bounce's advance in one frame; a bounce without a positive length ends after its first frame.</summary>
    public static float BounceStep(float bufferTime) => bufferTime > 0f ? Time.deltaTime / bufferTime : 2f;
}
