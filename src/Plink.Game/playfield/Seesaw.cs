using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// A plank on a distance joint that tips when struck. An unpowered droplet near it freezes it;
/// a powered strike marks a breakable plank, which breaks loose at its next knock on a lower shim.
/// A failed attempt turns it back to its starting angle, and nothing else.
/// </summary>
public class Seesaw : MonoBehaviour
{
    public GameObject? leftDownShim;
    public GameObject? rightDownShim;
    public bool toBeDestroied;
    public bool canBeDestroied;
    public Rigidbody2D? rb;
    public bool hasDestroied;
    public RhythmJudgment? _parent;
    public Vector3 initAngle;
    public Walkman? walkman;

    private RhythmJudgment? _subscribedTo;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        if (_parent != null)
        {
            _parent.JudgeFalseThenRestart += RenewRot;
            _subscribedTo = _parent;
        }
        else Debug.LogWarning($"{RhythmDataFaults.Describe(this)}: _parent is not set; failed attempts will not turn the plank back");
        initAngle = transform.eulerAngles;
    }

    // The judgment may outlive the plank; a dead plank must not be turned by its event.
    protected override void OnDestroy()
    {
        if (_subscribedTo != null) _subscribedTo.JudgeFalseThenRestart -= RenewRot;
    }

    public void GoStatic()
    {
        if (rb != null) rb.bodyType = RigidbodyType2D.Static;
    }

    public void GoInStatic()
    {
        if (rb != null) rb.bodyType = RigidbodyType2D.Dynamic;
    }

    /// <summary>Breaks the plank loose: neither solid nor held by its joint any more.</summary>
    public void Destroied()
    {
        Collider2D? c = GetComponent<Collider2D>();
        if (c != null) c.enabled = false;
        DistanceJoint2D? joint = GetComponent<DistanceJoint2D>();
        if (joint != null) joint.enabled = false;
        hasDestroied = true;
    }

    public void RenewRot()
    {
        Debug.Log("重置");
        transform.eulerAngles = initAngle;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        GameObject other = collision.gameObject;
        if (toBeDestroied && other != null && (other == leftDownShim || other == rightDownShim)) Destroied();
        if (!PlayfieldBodies.IsLive(collision.collider, "Droplet")) return;
        PlayfieldBodies.Report(this, _parent, RhythmPoint.pointType.Seesaw, walkman);
        AudioManager.PlayFSAudio("落地", false);
        if (PlayfieldBodies.IsPowered(this, collision.collider)) toBeDestroied = canBeDestroied;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (hasDestroied || !PlayfieldBodies.IsLive(other, "Droplet")) return;
        if (PlayfieldBodies.IsUnpowered(this, other)) GoStatic();
    }

    // An exit also comes when the droplet is hidden or destroyed, so a frozen plank is freed then too.
    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.CompareTag("Droplet")) GoInStatic();
    }
}
