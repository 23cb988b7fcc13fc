using Plink.Platform;

namespace Plink.Game;

/// <summary>A mouth of a pipe: takes droplets in, and lets them out along its up direction from its outlet point (its first child).</summary>
public class Orifice : MonoBehaviour
{
    public Transform? outOri;
    public Pipe? _parent;

    protected override void Start()
    {
        if (transform.childCount > 0) outOri = transform.GetChild(0);
        else Debug.LogWarning($"{RhythmDataFaults.Describe(this)}: the mouth has no child for its outlet point; droplets leave from the mouth itself");
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!PlayfieldBodies.IsLive(other, "Droplet") || _parent == null) return;
        _parent.GetIn(other.gameObject, this);
    }

    /// <summary>Shows the pipe's droplet and sends it along this mouth's up direction at its entry speed.</summary>
    public void ShootOut()
    {
        if (_parent == null || _parent.currentDroplet == null) return;
        GameObject droplet = _parent.currentDroplet;
        droplet.SetActive(true);
        Rigidbody2D? rb = droplet.GetComponent<Rigidbody2D>();
        if (rb == null) return;
        Vector3 u = transform.up;
        rb.velocity = new Vector2(u.x * _parent.currentSpeed, u.y * _parent.currentSpeed);
    }

    public void SetParent(Pipe parent) => _parent = parent;

    public void SetNewPos(Transform droplet) => droplet.position = (outOri != null ? outOri : transform).position;
}
