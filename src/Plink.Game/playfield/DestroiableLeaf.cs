using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// A leaf that a powered droplet or powered dirt breaks on passing: the hit is reported as
/// <c>Seesaw</c>, "落地" restarts, the breaking animation plays and the leaf vanishes 0.2 s later.
/// Every failed attempt brings it back whole.
/// </summary>
public class DestroiableLeaf : MonoBehaviour
{
    public RhythmJudgment? _parent;
    public Animator? anim;
    public Walkman? walkman;

    private RhythmJudgment? _subscribedTo;
    // Counts restores, so a hit can tell that its own report failed the attempt and restored the leaves.
    private int _restores;
    // The body that broke the leaf, while it is still inside the restored leaf: re-enabling the
    // collider would report it as entering again and break the leaf of the next attempt at once.
    private Collider2D? _breaker;
    private Collider2D? _stillInside;

    protected override void Start()
    {
        if (_parent != null)
        {
            _parent.JudgeFalseThenRestart += ReActive;
            _subscribedTo = _parent;
        }
        else Debug.LogWarning($"{RhythmDataFaults.Describe(this)}: _parent is not set; a broken leaf will not come back");
    }

    // Kept while the leaf is off (it must hear the restore); dropped only when it is destroyed.
    protected override void OnDestroy()
    {
        if (_subscribedTo != null) _subscribedTo.JudgeFalseThenRestart -= ReActive;
    }

    /// <summary>Makes the leaf whole: collider on, object on, "Idle", and no deactivation still pending.</summary>
    public void ReActive()
    {
        _restores++;
        // A leaf broken shortly before the failure would otherwise vanish again in the next attempt.
        CancelInvoke(nameof(ChangeActive));
        Collider2D? c = GetComponent<Collider2D>();
        if (c != null) c.enabled = true;
        gameObject.SetActive(true);
        if (anim != null) anim.Play("Idle");
        _stillInside = c != null && Overlaps(c, _breaker) ? _breaker : null;
        _breaker = null;
    }

    protected override void FixedUpdate()
    {
        if (_stillInside == null) return;
        Collider2D? c = GetComponent<Collider2D>();
        if (c == null || !Overlaps(c, _stillInside)) _stillInside = null;
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other == _stillInside) _stillInside = null;
    }

    private static bool Overlaps(Collider2D leaf, Collider2D? body) =>
        body != null && PlayfieldBodies.IsLive(body) && leaf.bounds.Intersects(body.bounds);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!PlayfieldBodies.IsLive(other) || !(other.CompareTag("Droplet") || other.CompareTag("Dirt"))) return;
        // Breaking already: another body's report from the same step is not a second break.
        Collider2D? own = GetComponent<Collider2D>();
        if (own != null && !own.enabled) return;
        if (other == _stillInside) return;
        if (!PlayfieldBodies.IsPowered(this, other)) return;
        Debug.Log("破坏");
        int restores = _restores;
        PlayfieldBodies.Report(this, _parent, RhythmPoint.pointType.Seesaw, walkman);
        AudioManager.PlayFSAudio("落地", false);
        // This hit ended a failed attempt, and the restore has already made the leaf whole for the next one.
        if (_restores != restores) return;
        _breaker = other;
        DestroySelf();
    }

    private void DestroySelf()
    {
        Collider2D? c = GetComponent<Collider2D>();
        if (c != null) c.enabled = false;
        if (anim != null) anim.Play("DestroiableLeaf");
        Invoke(nameof(ChangeActive), 0.2f);
    }

    private void ChangeActive() => gameObject.SetActive(false);
}
