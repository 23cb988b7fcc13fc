using System.Collections;
using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// One marker on the rhythm strip. After it is placed it drifts a short way up (a player's hit)
/// or down (an answer marker), slowing to a stop, and then stays until the strip clears it.
/// </summary>
public class RhythmPoint : MonoBehaviour
{
    /// <summary>
    /// The material of a hit or a beat. The value indexes the strip's marker templates and keys
    /// the material sounds, so the values stay dense from 0 to 6.
    /// </summary>
    public enum pointType
    {
        Leaf = 0,
        Branch = 1,
        Ring = 2,
        Unknown = 3,
        Purifier = 4,
        Seesaw = 5,
        Destroiable = 6,
    }

    /// <summary>How far the marker drifts, in world units.</summary>
    public float moveDis;

    /// <summary>How long the drift takes, in seconds.</summary>
    public float floatTime;

    private Transform? _tran;

    // The marker's own drift, made with the marker (reserved copies are made between attempts),
    // so starting it when the marker is placed allocates nothing.
    private readonly Drift _drift = new();

    protected override void Awake() => _tran = transform;

    /// <summary>
    /// The drift: speed falls linearly from 2·moveDis/floatTime to zero over floatTime, then the
    /// marker is snapped to exactly moveDis from where it started, whatever the frame times were.
    /// </summary>
    public IEnumerator Move(bool up) => new Drift().Begin(this, up);

    /// <summary>Entry point for scene controls: the drift of a player's marker.</summary>
    public void PlayerPointDown() => StartDrift(true);

    /// <summary>Entry point for scene controls: the drift of an answer marker.</summary>
    public void RightAnswerUp() => StartDrift(false);

    /// <summary>Starts a drift with the marker's own routine, or a new one while that one still runs.</summary>
    internal void StartDrift(bool up) => RunCoroutine((_drift.running ? new Drift() : _drift).Begin(this, up));

    protected override void OnDestroy() => StopAllCoroutines();

    /// <summary>The drift as a routine object: each step the same sums in the same order as a routine method's.</summary>
    private sealed class Drift : Routine
    {
        private RhythmPoint _point = null!;
        private Transform _tran = null!;
        private bool _up;
        private float _u, _t, _y0;
        private Vector3 _dir;

        public Drift Begin(RhythmPoint point, bool up)
        {
            _point = point;
            _up = up;
            Arm();
            return this;
        }

        protected override bool Step(bool first, out object? wait)
        {
            wait = null;
            RhythmPoint p = _point;
            if (first)
            {
                _tran = p._tran ??= p.transform;
                _u = 2f * p.moveDis / p.floatTime;
                _t = 0f;
                _y0 = _tran.position.y;
                _dir = _up ? Vector3.up : Vector3.down;
            }
            if (_t < p.floatTime)
            {
                float dt = Time.deltaTime;
                float v = _u * (1f - _t / p.floatTime);
                _tran.position += _dir * (v * dt);
                _t += dt;
                return true;
            }
            Vector3 at = _tran.position;
            _tran.position = new Vector3(at.x, _up ? _y0 + p.moveDis : _y0 - p.moveDis, at.z);
            return false;
        }
    }
}
