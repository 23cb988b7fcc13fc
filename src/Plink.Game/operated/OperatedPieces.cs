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

/// <summary>What a turning piece's bounce reads each frame and sets while it runs.</summary>
internal interface ISwingingPiece
{
    Transform transform { get; }
    Transform Axis();
    AnimationCurve? swingCurve { get; }
    float swingAngle { get; }
    float swingTime { get; }
    bool swinging { set; }
}

/// <summary>
/// The turning pieces' bounce: the piece swings about its axis by the buffer curve, then is put
/// back where it was. One object a piece, started again for each bounce.
/// </summary>
internal sealed class SwingBounce : Routine
{
    private ISwingingPiece _piece = null!;
    private Vector3 _pos;
    private Quaternion _rot;
    private float _t;

    public SwingBounce Begin(ISwingingPiece piece)
    {
        _piece = piece;
        Arm();
        return this;
    }

    protected override bool Step(bool first, out object? wait)
    {
        wait = null;
        ISwingingPiece r = _piece;
        Transform tr = r.transform;
        if (first)
        {
            _pos = tr.position;
            _rot = tr.rotation;
            _t = 0f;
            r.swinging = true;
        }
        if (_t <= 1f)
        {
            float curve = r.swingCurve?.Evaluate(_t) ?? 0f;
            tr.RotateAround(r.Axis().position, Vector3.forward, r.swingAngle * curve);
            _t += OperatedPieces.BounceStep(r.swingTime);
            return true;
        }
        tr.position = _pos;
        tr.rotation = _rot;
        r.swinging = false;
        return false;
    }
}
