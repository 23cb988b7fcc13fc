using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Throws a droplet back through its trigger area by its own reflection rule, then reports the
/// hit. The board's surface normal is its up direction.
/// </summary>
public class JumpBoard : MonoBehaviour
{
    public RhythmJudgment? _parent;

    /// <summary>1 mirrors, 0.5 removes the velocity across the board, 0 leaves it, above 1 throws harder.</summary>
    public float w;

    [Header("材质")]
    public RhythmPoint.pointType material;

    public Walkman? walkman;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!PlayfieldBodies.IsLive(other, "Droplet")) return;
        JumpNewVelocity(other);
        PlayfieldBodies.Report(this, _parent, material, walkman);
    }

    /// <summary>Sets the velocity of the body on the droplet collider's object by the jump rule.</summary>
    public void JumpNewVelocity(Collider2D droplet)
    {
        Rigidbody2D? rb = droplet.GetComponent<Rigidbody2D>();
        if (rb == null)
        {
            Debug.LogWarning($"{RhythmDataFaults.Describe(this)}: \"{droplet.name}\" has no rigid body to throw");
            return;
        }
        rb.velocity = JumpRule(rb.velocity, transform.up, w);
    }

    /// <summary>
    /// v − 2·w·(v·n)·n with n the normalised up direction: the part along n becomes (1 − 2w) times
    /// itself whichever side the droplet comes from; the part along the board stays.
    /// </summary>
    public static Vector2 JumpRule(Vector2 v, Vector3 up, float w)
    {
        float len = MathF.Sqrt(up.x * up.x + up.y * up.y + up.z * up.z);
        Vector3 n = len > 1e-5f ? new Vector3(up.x / len, up.y / len, up.z / len) : Vector3.zero;
        float d = -(v.x * n.x + v.y * n.y);
        return new Vector2(v.x + 2f * n.x * d * w, v.y + 2f * n.y * d * w);
    }
}
