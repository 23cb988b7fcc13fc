/*
 * Gives the physics tests a running host and one-call objects, so that a test states just
 * positions, sizes and the few settings it cares about. Host must be called first, since the
 * builders put their objects into the scene it loads. Log can then be attached to an object to
 * turn its trigger and collision messages into lines of text.
 */
using Plink.Platform;

namespace Plink.Platform.Tests.Physics;

/// <summary>A host with one empty loaded scene, and quick builders for bodies and colliders.</summary>
internal static class Scene2D
{
    public static HeadlessHost Host()
    {
        var host = new HeadlessHost(new DelegateSceneSource().Add("physics", _ => { }));
        host.LoadScene(0);
        host.Frames(2);
        Assert.NotNull(SceneManager.GetActiveScene());
        return host;
    }

    /// <summary>
    /// Without a body type no Rigidbody2D is added and the box counts as static; gravityScale then
    /// has no effect.
    /// </summary>
    public static GameObject Box(string name, float x, float y, float w, float h, bool trigger = false, RigidbodyType2D? body = null, float gravityScale = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0);
        if (body.HasValue)
        {
            Rigidbody2D rb = go.AddComponent<Rigidbody2D>();
            rb.bodyType = body.Value;
            rb.gravityScale = gravityScale;
        }
        BoxCollider2D c = go.AddComponent<BoxCollider2D>();
        c.size = new Vector2(w, h);
        c.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Unlike Box, this adds a Rigidbody2D in every case and leaves its type at the default.
    /// </summary>
    public static GameObject Ball(string name, float x, float y, float r = 0.5f, float gravityScale = 1f, bool bullet = false)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0);
        Rigidbody2D rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = gravityScale;
        rb.isBullet = bullet;
        go.AddComponent<CircleCollider2D>().radius = r;
        return go;
    }

    public static Log Listen(GameObject go, List<string> log)
    {
        Log l = go.AddComponent<Log>();
        l.lines = log;
        return l;
    }
}

/// <summary>Writes every physics report it hears, and whether the world was still stepping.</summary>
internal class Log : MonoBehaviour
{
    public List<string> lines = new();
    public bool sawLockedWorld;
    public Action<Collider2D>? onTriggerEnter;
    public Action<Collision2D>? onCollisionEnter;

    private void Note(string what)
    {
        // Once set, the flag stays set, so a test can look after many frames whether any report
        // came during a step.
        if (PhysicsWorld.Of()!.world.IsLocked) sawLockedWorld = true;
        lines.Add(what);
    }

    /// <summary>
    /// The line is written before the hook runs, so whatever the hook logs comes after it, as in
    /// "gate trigger+ ball".
    /// </summary>
    protected internal override void OnTriggerEnter2D(Collider2D other) { Note($"{name} trigger+ {other.name}"); onTriggerEnter?.Invoke(other); }
    protected internal override void OnTriggerExit2D(Collider2D other) { Note($"{name} trigger- {other.name}"); }
    protected internal override void OnCollisionEnter2D(Collision2D c) { Note($"{name} hit+ {c.collider.name}"); onCollisionEnter?.Invoke(c); }
    protected internal override void OnCollisionExit2D(Collision2D c) => Note($"{name} hit- {c.collider.name}");
}
