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

    protected override void Awake() => _tran = transform;

    /// <summary>
    /// The drift: speed falls linearly from 2·moveDis/floatTime to zero over floatTime, then the
    /// marker is snapped to exactly moveDis from where it started, whatever the frame times were.
    /// </summary>
    public IEnumerator Move(bool up)
    {
        Transform tran = _tran ??= transform;
        float u = 2f * moveDis / floatTime;
        float t = 0f;
        float y0 = tran.position.y;
        Vector3 dir = up ? Vector3.up : Vector3.down;
        while (t < floatTime)
        {
            float dt = Time.deltaTime;
            float v = u * (1f - t / floatTime);
            tran.position += dir * (v * dt);
            t += dt;
            yield return null;
        }
        Vector3 p = tran.position;
        tran.position = new Vector3(p.x, up ? y0 + moveDis : y0 - moveDis, p.z);
    }

    /// <summary>Entry point for scene controls: the drift of a player's marker.</summary>
    public void PlayerPointDown() => StartCoroutine(Move(true));

    /// <summary>Entry point for scene controls: the drift of an answer marker.</summary>
    public void RightAnswerUp() => StartCoroutine(Move(false));

    protected override void OnDestroy() => StopAllCoroutines();
}
