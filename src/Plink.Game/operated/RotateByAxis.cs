using System.Collections;
using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// A piece the player turns about an axis point by dragging round it, in whole steps of
/// <see cref="angleLimit"/> degrees between <see cref="downLevels"/> and <see cref="upLevels"/>.
/// The drag moves a snapped target (<see cref="visualAngle"/>); the shown pose follows it by
/// smooth damping and is rebuilt each frame from the starting pose. The level count changes on
/// release. Presses are refused while the level's judgment is <c>stoped</c>.
/// Execution order per frame: drag, smooth, shape the collider (jump pieces), pointer image, hint.
/// </summary>
public class RotateByAxis : MonoBehaviour, ISwingingPiece
{
    public Transform? rotateAxis;
    public bool isDragged;
    public AnimationCurve? bufferCurve;
    public bool inBuffer;
    public float bufferTime;
    public float bufferA;
    public int currentLevel;
    public int upLevels;
    public int downLevels;
    public float angleLimit = 10f;
    public Vector3 initAngle;
    public float initMouseAngle;
    public bool canMove = true;
    public Vector3 visualAngle;
    public Vector3 smoothVelocity;
    public float smoothTime;
    public Vector3 initPos;
    public Quaternion initRot;
    public Vector3 currentRotate;
    public float error;
    private RhythmJudgment? _judger;
    public bool flag;
    public BoxCollider2D? boxcollider;
    public float sizeTurnX = 1.4f;
    public float sizeTurnY = 2f;
    public bool isJump;
    public bool cursorDragFlag;
    public OptionalActionUI? _ui;

    // The remainder by 360 that keeps the target small can wrap it by a whole turn (-360 kept as
    // -0). This is how far the target stands from the turn actually taken, so the release counts
    // real steps and the smoothing does not sweep the piece round the long way.
    private float _wrap;

    /// <summary>Whether the piece shows its hint icon (and, with a nonzero step, the turning pointer).</summary>
    public bool needUI => upLevels != 0 && downLevels != 0;

    internal RhythmJudgment? judger => _judger;

    protected override void Start()
    {
        initAngle = visualAngle = new Vector3(0, 0, -(error + 180f));
        initPos = transform.position;
        initRot = transform.rotation;
        _judger = transform.parent?.parent?.GetComponent<RhythmJudgment>();
        if (_judger == null) Debug.LogError(OperatedPieces.NoJudgment(this));
        if (rotateAxis == null) Debug.LogWarning($"{name}: {nameof(RotateByAxis)} has no rotateAxis; it turns about its own position");
        flag = false;
        if (isJump && boxcollider != null)
            boxcollider.size = new Vector2(boxcollider.size.x * sizeTurnX, boxcollider.size.y * sizeTurnY);
    }

    protected override void Update()
    {
        Drag();
        Smooth();
        if (isJump) ShapeCollider();
        SetCursor();
        DisplayUI();
    }

    protected override void OnMouseDown()
    {
        if (OperatedPieces.Stopped(_judger)) return;
        isDragged = true;
        initMouseAngle = (mouseRelavantPos(AxisOrSelf()) + 360f) % 360f;
    }

    protected override void OnMouseUp()
    {
        if (!isDragged) return;
        isDragged = false;
        currentLevel += GetCurrentLevel(visualAngle.z - _wrap, initAngle.z, angleLimit);
        initAngle = visualAngle;
        _wrap = 0f;
    }

    protected override void OnMouseEnter()
    {
        if (needUI && angleLimit != 0) CursorManager.ChangeCursor(CursorManager.CursorType.Rotate);
    }

    protected override void OnMouseExit()
    {
        if (!isDragged) CursorManager.ChangeCursor(CursorManager.CursorType.Default);
    }

    protected override void OnDestroy() => StopAllCoroutines();

    /// <summary>Starts a bounce unless one runs; called by an attach board on a hit. The strength does not matter.</summary>
    public void Buffer(float pound)
    {
        if (!inBuffer) RunCoroutine((_bounce.running ? new SwingBounce() : _bounce).Begin(this));
    }

    // The piece's own bounce, started again on each hit without allocating.
    private readonly SwingBounce _bounce = new();

    /// <summary>The pointer's angle about <paramref name="axis"/>: its polar angle plus 180 degrees, in -90..270.</summary>
    public float mouseRelavantPos(Transform axis) => StepMath.PointerAngle(StepMath.PointerWorld(), axis.position);

    /// <summary>Puts the piece back on its starting pose and turns it about the axis point by <paramref name="angle"/> + 180.</summary>
    public void rotateTo(float angle)
    {
        transform.rotation = initRot;
        transform.position = initPos;
        transform.RotateAround(AxisOrSelf().position, Vector3.forward, angle + 180f);
    }

    /// <summary>Enlarges the jump piece's collider while the level is not stopped, once per change.</summary>
    public void ShapeCollider()
    {
        flag = OperatedPieces.ShapeJumpCollider(boxcollider, flag, OperatedPieces.Stopped(_judger), sizeTurnX, sizeTurnY);
    }

    /// <summary>The turning pointer while dragged, the normal one in the frame the drag ends.</summary>
    public void SetCursor()
    {
        if (needUI && isDragged && angleLimit != 0) CursorManager.ChangeCursor(CursorManager.CursorType.Rotate);
        if (cursorDragFlag && !isDragged) CursorManager.ChangeCursor(CursorManager.CursorType.Default);
        cursorDragFlag = isDragged;
    }

    private void Drag()
    {
        if (!isDragged || !canMove) return;
        float a = (mouseRelavantPos(AxisOrSelf()) + 360f) % 360f;
        float delta = (a - initMouseAngle + 360f) % 360f;
        if (delta > 180f) delta -= 360f;
        float s = ChooseTarget(delta, 0f, angleLimit, upLevels - currentLevel, downLevels - currentLevel);
        float turn = initAngle.z + s;
        float z = turn % 360f;
        float wrap = z - turn;
        if (wrap != _wrap)
        {
            // Same pose, a whole turn apart: carry the smoothed angle along with the target.
            currentRotate.z += wrap - _wrap;
            _wrap = wrap;
        }
        visualAngle = new Vector3(0, 0, z);
    }

    private void Smooth()
    {
        currentRotate = Vector3.SmoothDamp(currentRotate, visualAngle, ref smoothVelocity, smoothTime, float.PositiveInfinity, Time.deltaTime);
        rotateTo(currentRotate.z);
    }

    private void DisplayUI()
    {
        if (!needUI || _judger == null || _ui == null) return;
        if (!isDragged && !_judger.stoped)
        {
            if (!_ui.GetDisplayed()) _ui.DisplayOn();
        }
        else if (_ui.GetDisplayed()) _ui.DisplayOff();
    }

    // What the shared bounce reads and sets on this piece.
    Transform ISwingingPiece.Axis() => AxisOrSelf();
    AnimationCurve? ISwingingPiece.swingCurve => bufferCurve;
    float ISwingingPiece.swingAngle => bufferA;
    float ISwingingPiece.swingTime => bufferTime;
    bool ISwingingPiece.swinging { set => inBuffer = value; }

    private static float ChooseTarget(float rawTarget, float basepoint, float interval, int up, int down) =>
        StepMath.ChooseTarget(rawTarget, basepoint, interval, up, down);

    private static int GetCurrentLevel(float currentPoint, float basepoint, float interval) =>
        StepMath.GetCurrentLevel(currentPoint, basepoint, interval);

    private Transform AxisOrSelf() => rotateAxis != null ? rotateAxis : transform;
}
