/*
 * Builds the droplet and dirt templates from their JSON scene data, runs them in a headless host
 * and checks the layout and behaviour the game's pieces depend on. Component types and the sprite
 * kind are registered before a template is requested, because building it needs both. The first
 * test sends the template through a real launcher; the second instantiates it directly and flips
 * its power flag by hand. Game state is static, so both tests reset it before they start and after
 * their last check.
 */
using Plink.Platform;

namespace Plink.Game.Tests.Playfield;

public class DropletTemplateTests
{
    [Fact]
    public void The_shipped_droplet_has_the_layout_the_pieces_rely_on_and_flies_from_the_launcher()
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        // Only the sprite kind: the whole standard set also replaces the Resources picture loader,
        // which other tests point at a folder of their own.
        AssetKinds.Register("sprite", r => Sprite.Load(r.relativePath), "sprites", typeof(Sprite), ".png");
        GameStatics.Reset();
        var content = new JsonSceneSource();
        GameObject template = content.Template("droplet");
        DropletSpawner spawner = null!;
        LevelManager manager = null!;
        // The delegate runs at LoadScene, not here, so manager and spawner stay null until then.
        using var host = new HeadlessHost(new DelegateSceneSource().Add("level", _ =>
        {
            manager = new GameObject("Level").AddComponent<LevelManager>();
            var launcher = new GameObject("Launcher");
            launcher.transform.position = new Vector3(0f, 5f, 0f);
            // A turn of -90 degrees about z takes up (0, 1) to (1, 0), so the shot leaves to the
            // right at 6 units a second.
            launcher.transform.eulerAngles = new Vector3(0f, 0f, -90f);
            spawner = launcher.AddComponent<DropletSpawner>();
            spawner.manager = manager;
            spawner.speed = 6f;
            spawner.dropletPfb = template;
        }));
        host.LoadScene(0);
        host.Frame();
        manager.isMe = true;
        host.PressKey(KeyCode.Space);
        host.Frame();

        // The tag sits on the body, so the root is one step up.
        GameObject root = GameObject.FindWithTag("Droplet")!.transform.parent!.gameObject;
        Transform body = root.transform.Find("Body")!;
        Transform picture = root.transform.Find("Picture")!;
        Rigidbody2D rb = body.GetComponent<Rigidbody2D>()!;
        Assert.Same(rb, root.GetComponent<Test_Player>()!.rb);
        Assert.False(root.GetComponent<Test_Player>()!.hasPowered);
        Assert.Equal("Droplet", body.tag);
        Assert.Equal(0.5f, body.GetComponent<CircleCollider2D>()!.radius);
        Assert.Equal((RigidbodyType2D.Dynamic, true), (rb.bodyType, rb.isBullet));
        Player_Stretch stretch = picture.GetComponent<Player_Stretch>()!;
        Assert.Same(body, stretch.collTrans);
        Assert.Same(picture.GetComponent<TrailRenderer>(), stretch.trail);
        // The picture must be a sibling of the body: as a child it would inherit the body's
        // physics rotation on top of the turn the stretch gives it.
        Assert.False(picture.IsChildOf(body));
        Assert.NotNull(picture.GetComponent<SpriteRenderer>()!.sprite);

        // Shot to the right, it falls under gravity; the picture follows the body, turned along the motion.
        host.Frames(30);
        // Nothing pushes sideways, so x stays near the launch speed of 6 while gravity pulls y
        // below zero.
        Assert.True(rb.velocity.x > 5.9f && rb.velocity.y < -1f, $"velocity {rb.velocity}");
        Vector2 d = rb.velocity.normalized;
        Assert.Equal(d.x, picture.up.x, 2);
        Assert.Equal(d.y, picture.up.y, 2);
        Assert.Equal(body.position.y - stretch.offsetY, picture.position.y, 4);
        Assert.Empty(host.log.Of(LogLevel.Warning));
        GameStatics.Reset();
    }

    [Theory]
    [InlineData("droplet")]
    [InlineData("dirt")]
    public void A_powered_droplet_or_dirt_looks_powered_for_as_long_as_its_flag_holds(string templateName)
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        AssetKinds.Register("sprite", r => Sprite.Load(r.relativePath), "sprites", typeof(Sprite), ".png");
        GameStatics.Reset();
        GameObject template = new JsonSceneSource().Template(templateName);
        GameObject root = null!;
        // No launcher is involved, so the test alone decides when the flag changes.
        using var host = new HeadlessHost(new DelegateSceneSource().Add("level", _ => root = EngineObject.Instantiate(template)));
        host.LoadScene(0);
        host.Frame();
        Transform picture = root.transform.Find("Picture")!;
        SpriteRenderer look = picture.GetComponent<SpriteRenderer>()!;
        TrailRenderer trail = picture.GetComponent<TrailRenderer>()!;
        SpriteRenderer glow = picture.Find("Glow")!.GetComponent<SpriteRenderer>()!;
        (Color tint, Color start, float width) = (look.color, trail.startColor, trail.startWidth);
        Assert.False(glow.enabled);

        // The flag is a plain field on the root; the look on the picture catches up during the
        // next frame, hence a frame after each change.
        Test_Player player = root.GetComponent<Test_Player>()!;
        player.hasPowered = true;
        host.Frame();
        Assert.True(glow.enabled);
        Assert.NotEqual(tint, look.color);
        Assert.NotEqual(start, trail.startColor);
        Assert.True(trail.startWidth > width);
        float a1 = glow.color.a;
        // The glow pulses, so its alpha six frames on must differ from the first reading.
        host.Frames(6);
        Assert.NotEqual(a1, glow.color.a);

        player.hasPowered = false;
        host.Frame();
        Assert.False(glow.enabled);
        // Equality is exact, so the look has to return to its stored values and not merely come
        // close.
        Assert.Equal((tint, start, width), (look.color, trail.startColor, trail.startWidth));

        // The next launch's copy shows the same glow picture: the renderer keeps one, not one per launch.
        GameObject again = EngineObject.Instantiate(template);
        host.Frame();
        Assert.Same(glow.sprite, again.transform.Find("Picture")!.Find("Glow")!.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Empty(host.log.Of(LogLevel.Warning));
        GameStatics.Reset();
    }
}
