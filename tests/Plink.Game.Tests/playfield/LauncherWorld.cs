using Plink.Platform;

namespace Plink.Game.Tests.Playfield;

/// <summary>
/// One level with a camera, a current controller, a launcher at (2, 3) with a trigger collider
/// that can be tapped, and the droplet template on a shelf
/// far away: root with Test_Player, a body tagged "Droplet" with its rigid body, and a picture
/// with the stretch and a trail.
/// </summary>
internal sealed class LauncherWorld : IDisposable
{
    public readonly HeadlessHost host;
    public LevelManager manager = null!;
    public DropletSpawner spawner = null!;
    public GameObject template = null!;

    public LauncherWorld(float speed = 5f, float launcherTurn = 0f)
    {
        GameStatics.Reset();
        host = new HeadlessHost(new DelegateSceneSource().Add("level", _ =>
        {
            manager = new GameObject("Level").AddComponent<LevelManager>();
            var cam = new GameObject("Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0f, 0f, -10f);
            cam.AddComponent<Camera>();
            var launcher = new GameObject("Launcher");
            launcher.transform.position = new Vector3(2f, 3f, 0f);
            launcher.transform.eulerAngles = new Vector3(0f, 0f, launcherTurn);
            // The launcher's own collider is a trigger: the droplet is created inside it.
            BoxCollider2D area = launcher.AddComponent<BoxCollider2D>();
            area.size = new Vector2(2f, 2f);
            area.isTrigger = true;
            spawner = launcher.AddComponent<DropletSpawner>();
            spawner.manager = manager;
            spawner.speed = speed;
            var shelf = new GameObject("Templates");
            shelf.transform.position = new Vector3(500f, 500f, 0f);
            template = Droplet.Build(shelf.transform);
            spawner.dropletPfb = template;
        }));
        host.LoadScene(0);
        host.Frame();
        manager.isMe = true;
    }

    /// <summary>The launcher on screen: the default camera shows 20 pixels a unit with the origin at the centre.</summary>
    public static readonly Vector2 LauncherOnScreen = new(640f + 2f * 20f, 360f - 3f * 20f);

    /// <summary>Droplets launched and still alive (the template's body is not one).</summary>
    public GameObject[] Droplets() => GameObject.FindGameObjectsWithTag("Droplet").Where(b => b.transform.root.gameObject != template.transform.root.gameObject).Select(b => b.transform.parent!.gameObject).ToArray();

    public void Dispose()
    {
        host.Dispose();
        GameStatics.Reset();
    }
}

internal static class Droplet
{
    /// <summary>The droplet layout under <paramref name="parent"/>; returns the root.</summary>
    public static GameObject Build(Transform? parent, float maxSpeed = 10f, float maxScale = 1.5f, float offsetY = 0.2f, Vector3? pictureScale = null)
    {
        var root = new GameObject("Droplet");
        if (parent != null) root.transform.SetParent(parent, false);
        Test_Player player = root.AddComponent<Test_Player>();
        var body = new GameObject("Body") { tag = "Droplet" };
        body.transform.SetParent(root.transform, false);
        body.AddComponent<CircleCollider2D>().radius = 0.5f;
        player.rb = body.AddComponent<Rigidbody2D>();
        player.rb.isBullet = true;
        var picture = new GameObject("Picture");
        picture.transform.SetParent(root.transform, false);
        picture.transform.localScale = pictureScale ?? Vector3.one;
        picture.AddComponent<TrailRenderer>();
        Player_Stretch stretch = picture.AddComponent<Player_Stretch>();
        stretch.maxSpeed = maxSpeed;
        stretch.maxScale = maxScale;
        stretch.offsetY = offsetY;
        stretch.collTrans = body.transform;
        return root;
    }
}
