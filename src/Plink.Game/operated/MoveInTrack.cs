using System.Collections;
using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// A piece the player slides along a straight track (world x or y) by dragging it, in whole steps
/// of <see cref="unitDis"/> between <see cref="downLevels"/> and <see cref="upLevels"/>. The drag
/// moves a snapped target (<see cref="visualTranPos"/>) that the position follows by smooth
/// damping; the level count changes on release. Presses are refused while the piece is already
/// held or the level's judgment is <c>stoped</c>.
/// Execution order per frame: drag, smooth, shape the collider (jump pieces), pointer image, hint.
/// </summary>
public class MoveInTrack : MonoBehaviour
{
    /// <summary>The world axis a track runs along.</summary>
#pragma warning disable CS8981 // the level data names this type in lower case
    public enum dir
    {
        X = 0,
        Y = 1,
    }
#pragma warning restore CS8981

    public dir _dir;
    public Vector3 initPos;
    public float initMouseXY;
    public bool isDragged;
    public AnimationCurve? bufferCurve;
    public float bufferTime;
    public float bufferA;
    public bool inBuffer;
    public int upLevels;
    public int downLevels;
    public float unitDis;
    public bool canMove = true;
    public int currentLevel;
    public float smoothTime;
    public Vector3 smoothVelocity;
    public Vector3 visualTranPos;
    public int error;
    private RhythmJudgment? _judger;
    public BoxCollider2D? boxcollider;
    public float sizeTurnX = 1.4f;
    public float sizeTurnY = 2f;
    public bool isJump;
    public bool flag;
    public bool cursorDragFlag;
    public OptionalActionUI? _ui;

    /// <summary>Whether the piece shows its hint icon and pointer image.</summary>
    public bool needUI => (upLevels != 0 || downLevels != 0) && unitDis != 0;

    internal RhythmJudgment? judger => _judger;

    private Vector3 Axis => _dir == dir.Y ? Vector3.up : Vector3.right;

    private CursorManager.CursorType CursorKind =>
        _dir == dir.Y ? CursorManager.CursorType.Vertical : CursorManager.CursorType.Horizontal;

    protected override void Start()
    {
        SetInitPosition();
        visualTranPos = initPos;
        _judger = transform.parent?.parent?.GetComponent<RhythmJudgment>();
        if (_judger == null) Debug.LogError(OperatedPieces.NoJudgment(this));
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
        if (isDragged || OperatedPieces.Stopped(_judger)) return;
        isDragged = true;
        initMouseXY = MouseXYPosition(_dir);
    }

    protected override void OnMouseUp()
    {
        if (!isDragged) return;
        isDragged = false;
        currentLevel += GetCurrentLevel(AlongAxis(visualTranPos), AlongAxis(initPos), unitDis);
        initPos = visualTranPos;
    }

    protected override void OnMouseEnter()
    {
        if (needUI) CursorManager.ChangeCursor(CursorKind);
    }

    protected override void OnMouseExit()
    {
        if (!isDragged) CursorManager.ChangeCursor(CursorManager.CursorType.Default);
    }

    protected override void OnDestroy() => StopAllCoroutines();

    /// <summary>Starts a bounce unless one runs; called by an attach board on a hit. The strength does not matter.</summary>
    public void Buffer(float pound)
    {
        if (!inBuffer) RunCoroutine((_bounce.running ? new Bounce() : _bounce).Begin(this));
    }

    // The piece's own bounce, started again on each hit without allocating.
    private readonly Bounce _bounce = new();

    /// <summary>Enlarges the jump piece's collider while the level is not stopped, once per change.</summary>
    public void ShapeCollider()
    {
        flag = OperatedPieces.ShapeJumpCollider(boxcollider, flag, OperatedPieces.Stopped(_judger), sizeTurnX, sizeTurnY);
    }

    /// <summary>The track's pointer while dragged, the normal one in the frame the drag ends.</summary>
    public void SetCursor()
    {
        if (needUI && isDragged) CursorManager.ChangeCursor(CursorKind);
        if (cursorDragFlag && !isDragged) CursorManager.ChangeCursor(CursorManager.CursorType.Default);
        cursorDragFlag = isDragged;
    }

    private void SetInitPosition() => initPos = transform.position + Axis * error;

    private void Drag()
    {
        if (!isDragged || !canMove) return;
        float m = MouseXYPosition(_dir) - initMouseXY;
        float s = ChooseTarget(m, 0f, unitDis, upLevels - currentLevel, downLevels - currentLevel);
        visualTranPos = initPos + Axis * s;
    }

    private void Smooth()
    {
        transform.position = Vector3.SmoothDamp(transform.position, visualTranPos, ref smoothVelocity, smoothTime, float.PositiveInfinity, Time.deltaTime);
    }

    private void DisplayUI()
    {
        if (!needUI || _judger == null || _ui == null) return;
        if (!isDragged && !_judger.stoped)
        {
            if (!_ui.GetDisplayed())
            {
                Debug.Log("On");
                _ui.DisplayOn();
                _ui.SetNewType(_dir == dir.Y ? OptionalActionUI.OptionalActionType.Vertical : OptionalActionUI.OptionalActionType.Horizontal);
            }
        }
        else if (_ui.GetDisplayed())
        {
            Debug.Log("Off");
            _ui.DisplayOff();
        }
    }

    /// <summary>The bounce: the piece dips along y by the buffer curve and the smoothing brings it back.</summary>
    private sealed class Bounce : Routine
    {
        private MoveInTrack _piece = null!;
        private float _y0, _t;

        public Bounce Begin(MoveInTrack piece)
        {
            _piece = piece;
            Arm();
            return this;
        }

        protected override bool Step(bool first, out object? wait)
        {
            wait = null;
            MoveInTrack m = _piece;
            Transform tr = m.transform;
            if (first)
            {
                _y0 = tr.position.y;
                _t = 0f;
                m.inBuffer = true;
            }
            if (_t <= 1f)
            {
                Vector3 p = tr.position;
                float curve = m.bufferCurve?.Evaluate(_t) ?? 0f;
                tr.position = new Vector3(p.x, _y0 - m.bufferA * curve, p.z);
                _t += OperatedPieces.BounceStep(m.bufferTime);
                return true;
            }
            // No restore: the smoothing brings the piece back to its target.
            m.inBuffer = false;
            return false;
        }
    }

    private float MouseXYPosition(dir d)
    {
        Vector3 p = StepMath.PointerWorld();
        return d == dir.Y ? p.y : p.x;
    }

    private float AlongAxis(Vector3 v) => _dir == dir.Y ? v.y : v.x;

    private static float ChooseTarget(float rawTarget, float basepoint, float interval, int up, int down) =>
        StepMath.ChooseTarget(rawTarget, basepoint, interval, up, down);

    private static int GetCurrentLevel(float currentPoint, float basepoint, float interval) =>
        StepMath.GetCurrentLevel(currentPoint, basepoint, interval);
}
