using System.Collections;
using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// A piece that follows the pointer round an axis point freely, without steps, inside the window
/// of angles <see cref="minimum"/>..<see cref="maxmum"/>; at the window's ends it stops. It reads
/// no judgment, hint or pointer image, and bounces only when something calls <see cref="Buffer"/>.
/// </summary>
public class AbandonedRotateByAxis : MonoBehaviour, ISwingingPiece
{
    public Transform? rotateAxis;
    public bool isDragged;
    public float lastFrameAngle;
    public AnimationCurve? bufferCurve;
    public bool inBuffer;
    public float bufferTime;
    public float bufferA;
    public float minimum;
    public float maxmum;

    protected override void Start()
    {
        if (rotateAxis == null) Debug.LogWarning($"{name}: {nameof(AbandonedRotateByAxis)} has no rotateAxis; it turns about its own position");
    }

    protected override void OnMouseDown()
    {
        isDragged = true;
        lastFrameAngle = mouseRelavantPos(AxisOrSelf());
    }

    protected override void OnMouseUp() => isDragged = false;

    protected override void Update()
    {
        if (!isDragged) return;
        float a = (mouseRelavantPos(AxisOrSelf()) + 360f) % 360f;
        Debug.Log(a);
        // On the axis point the angle is undefined: that frame turns nothing, and a press there
        // takes the first defined angle as its start.
        if (float.IsNaN(a)) return;
        if (float.IsNaN(lastFrameAngle))
        {
            lastFrameAngle = a;
            return;
        }
        if (minimum <= a && a <= maxmum) TurnTo(a);
        else if (a > maxmum && lastFrameAngle != maxmum && lastFrameAngle != minimum) TurnTo(maxmum);
        else if (a < minimum && lastFrameAngle != minimum && lastFrameAngle != maxmum) TurnTo(minimum);
    }

    protected override void OnDestroy() => StopAllCoroutines();

    /// <summary>The pointer's angle about <paramref name="axis"/>: its polar angle plus 180 degrees, in -90..270.</summary>
    public float mouseRelavantPos(Transform axis) => StepMath.PointerAngle(StepMath.PointerWorld(), axis.position);

    /// <summary>Starts a bounce unless one runs. The strength does not matter.</summary>
    public void Buffer(float pound)
    {
        if (!inBuffer) RunCoroutine((_bounce.running ? new SwingBounce() : _bounce).Begin(this));
    }

    // The piece's own bounce, started again on each hit without allocating.
    private readonly SwingBounce _bounce = new();

    private void TurnTo(float angle)
    {
        transform.RotateAround(AxisOrSelf().position, Vector3.forward, angle - lastFrameAngle);
        lastFrameAngle = angle;
    }

    // What the shared bounce reads and sets on this piece.
    Transform ISwingingPiece.Axis() => AxisOrSelf();
    AnimationCurve? ISwingingPiece.swingCurve => bufferCurve;
    float ISwingingPiece.swingAngle => bufferA;
    float ISwingingPiece.swingTime => bufferTime;
    bool ISwingingPiece.swinging { set => inBuffer = value; }

    private Transform AxisOrSelf() => rotateAxis != null ? rotateAxis : transform;
}
