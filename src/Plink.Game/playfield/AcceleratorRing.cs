using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Powers a droplet or dirt passing through and adds <see cref="deltaSpeed"/> along the ring's
/// right axis, then reports a <c>Ring</c> hit.
/// </summary>
public class AcceleratorRing : MonoBehaviour
{
    /// <summary>Added along the ring's right axis, world units per second; negative brakes.</summary>
    public float deltaSpeed;

    public RhythmJudgment? _parent;

    public Walkman? walkman;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!PlayfieldBodies.IsLive(other) || !(other.CompareTag("Droplet") || other.CompareTag("Dirt"))) return;
        Test_Player? player = PlayfieldBodies.PlayerOf(this, other);
        if (player != null) player.hasPowered = true;
        Transform? root = other.transform.parent;
        Rigidbody2D? rb = root != null ? root.GetComponentInChildren<Rigidbody2D>() : null;
        if (rb != null)
        {
            Vector3 r = transform.right;
            Vector2 v = rb.velocity;
            rb.velocity = new Vector2(v.x + r.x * deltaSpeed, v.y + r.y * deltaSpeed);
        }
        PlayfieldBodies.Report(this, _parent, RhythmPoint.pointType.Ring, walkman);
    }
}
