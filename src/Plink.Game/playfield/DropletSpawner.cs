using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The level's droplet launcher. Space or a press on its collider launches one droplet along the
/// launcher's up direction, while its level is current, it is armed and no droplet of it is alive.
/// <see cref="canShoot"/> is its arming flag: the launch clears it, the level controller clears it
/// while the tune plays and sets it afterwards, and the rhythm judgment sets it again when an
/// attempt fails.
/// </summary>
public class DropletSpawner : MonoBehaviour
{
    public GameObject? dropletPfb;
    /// <summary>Launch speed, world units per second.</summary>
    public float speed;
    public LevelManager? manager;
    /// <summary>True while the player may launch a droplet. A new launcher is armed.</summary>
    public bool canShoot = true;
    private GameObject? _drop;

    private bool _warnedManager;

    protected override void Update() => Spawn();

    /// <summary>The per-frame work: launches on the Space key when the launch test passes.</summary>
    public void Spawn()
    {
        if (Input.GetKeyDown(KeyCode.Space)) TryLaunch();
    }

    /// <summary>A press on the launcher's collider.</summary>
    protected override void OnMouseDown() => Press();

    /// <summary>The press handler as a public entry point, for the scene's controls.</summary>
    public void Press() => TryLaunch();

    /// <summary>Creates and launches a droplet without any test.</summary>
    public void Shoot()
    {
        if (dropletPfb == null)
        {
            Debug.LogWarning($"DropletSpawner on \"{name}\": dropletPfb is not set; no droplet is launched");
            return;
        }
        GameObject drop = Instantiate(dropletPfb, transform.position, Quaternion.identity);
        Rigidbody2D? body = drop.GetComponentInChildren<Rigidbody2D>();
        Vector3 u = transform.up;
        if (body != null) body.velocity = new Vector2(u.x * speed, u.y * speed);
        else Debug.LogWarning($"DropletSpawner on \"{name}\": the droplet template has no Rigidbody2D; the droplet is not launched");
        _drop = drop;
    }

    private void TryLaunch()
    {
        if (manager == null)
        {
            if (!_warnedManager) Debug.LogWarning($"DropletSpawner on \"{name}\": manager is not set; the launcher never launches");
            _warnedManager = true;
            return;
        }
        if (!manager.isMe || !canShoot || _drop != null) return;
        Shoot();
        // A launch that made nothing (no template) keeps the launcher armed.
        if (_drop != null) canShoot = false;
    }
}
