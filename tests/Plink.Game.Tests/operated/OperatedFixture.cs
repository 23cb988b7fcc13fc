using System.Reflection;
using Plink.Game;
using Plink.Platform;

namespace Plink.Game.Tests.Operated;

/// <summary>
/// A level in miniature: a camera at the origin, a judgment two levels above the piece (disabled,
/// so a test sets its <c>stoped</c> by hand), an axis point and the piece on a box collider.
/// </summary>
internal sealed class OperatedFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly HeadlessHost host;
    public RhythmJudgment judge = null!;
    public Transform axis = null!;
    public GameObject piece = null!;
    public BoxCollider2D box = null!;
    public Camera cam = null!;

    private OperatedFixture(Action<OperatedFixture, GameObject> addPiece, Vector3 piecePos)
    {
        host = new HeadlessHost(new DelegateSceneSource().Add("level", _ =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            cam = camGo.AddComponent<Camera>();
            var judgeGo = new GameObject("Judge");
            judge = judgeGo.AddComponent<RhythmJudgment>();
            judge.enabled = false;
            var group = new GameObject("Pieces");
            group.transform.SetParent(judgeGo.transform, false);
            axis = new GameObject("Axis").transform;
            piece = new GameObject("Piece");
            piece.transform.SetParent(group.transform, false);
            piece.transform.position = piecePos;
            box = piece.AddComponent<BoxCollider2D>();
            box.size = new Vector2(4, 1);
            addPiece(this, piece);
        }));
        host.LoadScene(0);
        host.Frame(Dt);
    }

    public static OperatedFixture With(Action<OperatedFixture, GameObject> addPiece, Vector3 piecePos = default) =>
        new(addPiece, piecePos.Equals(default) ? new Vector3(2, 0, 0) : piecePos);

    /// <summary>Puts the pointer on a world point for the next frame.</summary>
    public void PointAt(Vector3 world) => host.MovePointer(ToScreen(world));

    /// <summary>The pointer at a polar angle (degrees, counter-clockwise from +x) about the axis point, at radius 5.</summary>
    public void PointAtAngle(float degrees)
    {
        float r = degrees * Mathf.Deg2Rad;
        PointAt(axis.position + new Vector3(5 * MathF.Cos(r), 5 * MathF.Sin(r), 0));
    }

    public Vector2 ToScreen(Vector3 world)
    {
        Vector3 s = cam.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }

    /// <summary>A press on the piece in the frame after the pointer was placed.</summary>
    public void Press(MonoBehaviour c)
    {
        host.Frame(Dt);
        Call(c, "OnMouseDown");
    }

    public void Release(MonoBehaviour c) => Call(c, "OnMouseUp");

    public void Enter(MonoBehaviour c) => Call(c, "OnMouseEnter");

    public void Exit(MonoBehaviour c) => Call(c, "OnMouseExit");

    public void Frames(int n) => host.Frames(n, Dt);

    // The pointer reports are the engine's to send; the tests deliver them between frames.
    private static void Call(MonoBehaviour c, string method) =>
        c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(c, null);

    public void Dispose() => host.Dispose();
}
