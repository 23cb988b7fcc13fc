using Plink.Desktop.Rendering;
using Plink.Platform;
using Color = Plink.Platform.Color;
using Vector2 = Plink.Platform.Vector2;
using Vector3 = Plink.Platform.Vector3;

namespace Plink.Desktop.Hosting;

/// <summary>
/// A small scene made in code, shown when no build order is found: the designed 64 × 36 view
/// framed by slate borders, a few pieces in the material colours, a droplet looping with its
/// trail, bursts of sparks, a sprite from a PNG, and canvases: text in Latin and Chinese, a
/// radial fill, a half-transparent group, a label in the world and the fade overlay.
/// </summary>
internal static class DemoScene
{
    public static DelegateSceneSource Source() => new DelegateSceneSource().Add("demo", Build).Add("demo-extra", BuildExtra);

    // A second scene, loaded over the first with --scene 1: one more piece, no camera of its own.
    private static void BuildExtra(Scene scene) =>
        Shadowed("extra ring", ShapeKind.Ring, new Vector2(3, 3), "#F2C14E", new Vector3(-26, 10, 0), thickness: 0.3f);

    private static Color Hex(string hex) => Color.TryParseHex(hex, out Color c) ? c : Color.white;

    private static SpriteRenderer Shape(string name, ShapeKind kind, Vector2 size, string hex, Vector3 at, int order = 0, float turn = 0f, float corner = 0.25f, float thickness = 0.25f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.rotation = Quaternion.Euler(0, 0, turn);
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Shape(kind, size, Hex(hex), cornerRadius: corner, thickness: thickness);
        r.sortingOrder = order;
        return r;
    }

    // A faint shadow under a piece, as the look asks: 0.15 units down, a quarter black.
    private static GameObject Shadowed(string name, ShapeKind kind, Vector2 size, string hex, Vector3 at, float turn = 0f, float corner = 0.25f, float thickness = 0.25f)
    {
        SpriteRenderer s = Shape(name + " shadow", kind, size, "#000000", at + new Vector3(0, -0.15f, 0), -1, turn, corner, thickness);
        s.color = new Color(1, 1, 1, 0.25f);
        return Shape(name, kind, size, hex, at, 0, turn, corner, thickness).gameObject;
    }

    private static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 18f;
        cam.backgroundColor = Hex("#E3F2FD");

        // Large faint circles for depth.
        Shape("depth 1", ShapeKind.Ellipse, new Vector2(30, 30), "#FFFFFF", new Vector3(-20, 6, 0), -10).color = new Color(1, 1, 1, 0.35f);
        Shape("depth 2", ShapeKind.Ellipse, new Vector2(22, 22), "#FFFFFF", new Vector3(22, -9, 0), -10).color = new Color(1, 1, 1, 0.3f);

        // Borders mark the edge of the designed view, so a stretched or cropped frame shows at once.
        foreach ((string name, Vector2 size, Vector3 at) in new[]
        {
            ("border top", new Vector2(64, 0.8f), new Vector3(0, 17.6f, 0)), ("border bottom", new Vector2(64, 0.8f), new Vector3(0, -17.6f, 0)),
            ("border left", new Vector2(0.8f, 36), new Vector3(-31.6f, 0, 0)), ("border right", new Vector2(0.8f, 36), new Vector3(31.6f, 0, 0)),
        })
            Shape(name, ShapeKind.Rectangle, size, "#2E3440", at, 5).gameObject.AddComponent<BoxCollider2D>().size = size;

        // Each piece carries the collider of its kind, so the physics view (F3) shows them all.
        GameObject leaf = Shadowed("leaf", ShapeKind.Ellipse, new Vector2(5, 2.2f), "#7BC67E", new Vector3(-18, -4, 0), turn: 20f);
        var oval = new Vector2[10];
        for (int i = 0; i < oval.Length; i++) oval[i] = new Vector2(MathF.Cos(i * MathF.Tau / oval.Length) * 2.5f, MathF.Sin(i * MathF.Tau / oval.Length) * 1.1f);
        leaf.AddComponent<PolygonCollider2D>().points = oval;
        Shadowed("branch", ShapeKind.RoundedRectangle, new Vector2(7, 1), "#A47551", new Vector3(-6, -8, 0), turn: -8f).AddComponent<BoxCollider2D>().size = new Vector2(7, 1);
        CircleCollider2D ringArea = Shadowed("ring", ShapeKind.Ring, new Vector2(4, 4), "#F2C14E", new Vector3(8, -3, 0), thickness: 0.3f).AddComponent<CircleCollider2D>();
        ringArea.radius = 2f;
        ringArea.isTrigger = true;
        Shadowed("seesaw pivot", ShapeKind.Triangle, new Vector2(2.4f, 2), "#F28C38", new Vector3(20, -10, 0))
            .AddComponent<PolygonCollider2D>().points = [new Vector2(-1.2f, -1), new Vector2(1.2f, -1), new Vector2(0, 1)];
        GameObject seesaw = Shadowed("seesaw", ShapeKind.RoundedRectangle, new Vector2(9, 0.8f), "#F28C38", new Vector3(20, -8.6f, 0), turn: 6f, corner: 0.5f);
        seesaw.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        seesaw.AddComponent<BoxCollider2D>().size = new Vector2(9, 0.8f);
        BoxCollider2D purifier = Shadowed("purifier", ShapeKind.RoundedRectangle, new Vector2(4, 3), "#4FC3F7", new Vector3(-22, -12, 0), corner: 0.4f).AddComponent<BoxCollider2D>();
        purifier.size = new Vector2(4, 3);
        purifier.isTrigger = true;
        Shadowed("tile", ShapeKind.RoundedRectangle, new Vector2(3, 3), "#E85D75", new Vector3(4, -13, 0)).AddComponent<BoxCollider2D>().size = new Vector2(3, 3);
        EdgeCollider2D floor = new GameObject("floor").AddComponent<EdgeCollider2D>();
        floor.points = [new Vector2(-31, -16.5f), new Vector2(-12, -16.9f), new Vector2(12, -16.9f), new Vector2(31, -16.5f)];

        // A ball that drops onto the tile, so the physics view has contacts to show.
        GameObject ball = Shape("ball", ShapeKind.Ellipse, new Vector2(1.2f, 1.2f), "#5C6BC0", new Vector3(4.6f, -10.4f, 0), 1).gameObject;
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().radius = 0.6f;

        // A sprite from a picture file, when the demo picture ships.
        if (Sprite.TryLoad("sprites/demo/droplet.png", out Sprite? picture, out string? why, pixelsPerUnit: 32f))
        {
            var go = new GameObject("picture");
            go.transform.position = new Vector3(-8, 4, 0);
            go.AddComponent<SpriteRenderer>().sprite = picture;
        }
        else Plink.Platform.Debug.LogWarning($"demo picture missing: {why}");

        var droplet = new GameObject("droplet");
        droplet.transform.position = new Vector3(0, 8, 0);
        SpriteRenderer dr = droplet.AddComponent<SpriteRenderer>();
        dr.sprite = Sprite.Shape(ShapeKind.Ellipse, new Vector2(1, 1), Hex("#3DA5F4"));
        dr.sortingOrder = 3;
        TrailRenderer trail = droplet.AddComponent<TrailRenderer>();
        trail.time = 0.6f;
        trail.widthMultiplier = 0.9f;
        trail.startColor = Hex("#8CCBF8");
        trail.endColor = new Color(0.55f, 0.8f, 0.97f, 0f);
        trail.sortingOrder = 2;
        droplet.AddComponent<DemoOrbit>();
        CircleCollider2D dropletArea = droplet.AddComponent<CircleCollider2D>();
        dropletArea.radius = 0.5f;
        dropletArea.isTrigger = true;

        var sparks = new GameObject("sparks");
        sparks.transform.position = new Vector3(8, -3, 0);
        ParticleSystem ps = sparks.AddComponent<ParticleSystem>();
        ps.startColor = Hex("#F2C14E");
        ps.endColor = new Color(1f, 0.95f, 0.7f, 0f);
        ps.burstCount = 24;
        ps.startSpeed = 10f;
        ps.startSize = 0.7f;
        ps.endSize = 0.2f;
        ps.sortingOrder = 4;
        ps.randomSeed = 7;
        ps.playOnAwake = true;
        sparks.AddComponent<DemoRepeat>();

        BuildCanvas();
        BuildWorldCanvas();
        BuildFade();
    }

    private static RectTransform Widget(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        return rt;
    }

    private static Text Label(string name, Transform parent, string text, Vector2 at, Vector2 size, int fontSize, string hex, TextAnchor align = TextAnchor.MiddleCenter)
    {
        Text t = Widget(name, parent, at, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = Hex(hex);
        t.alignment = align;
        return t;
    }

    // The screen's own interface: titles in Latin and Chinese, a ring filling by 70 % from the
    // top, and a panel shown through a half-transparent canvas group over the world.
    private static void BuildCanvas()
    {
        var go = new GameObject("Demo Canvas");
        go.AddComponent<Canvas>();
        Transform root = go.transform;
        Label("title", root, "Plink", new Vector2(0, 390), new Vector2(1200, 140), 96, "#2E3440");
        Label("call", root, "点击人物开始游戏", new Vector2(0, 270), new Vector2(1200, 90), 56, "#2E3440");
        Label("tagline", root, "Drops, rings & leaves — a rhythm to match", new Vector2(0, 190), new Vector2(1400, 60), 32, "#4C566A");

        Sprite ring = Sprite.Shape(ShapeKind.Ring, new Vector2(2.4f, 2.4f), Color.white, pixelsPerUnit: 100f, thickness: 0.3f);
        Image track = Widget("ring track", root, new Vector2(-620, 40), new Vector2(240, 240)).gameObject.AddComponent<Image>();
        track.sprite = ring;
        track.color = new Color(0.18f, 0.2f, 0.25f, 0.2f);
        Image fill = Widget("ring fill", root, new Vector2(-620, 40), new Vector2(240, 240)).gameObject.AddComponent<Image>();
        fill.sprite = ring;
        fill.color = Hex("#E85D75");
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Radial360;
        fill.fillOrigin = (int)Image.Origin360.Top;
        fill.fillClockwise = true;
        fill.fillAmount = 0.7f;
        Label("ring label", root, "70%", new Vector2(-620, 40), new Vector2(200, 60), 40, "#2E3440");

        var panel = Widget("panel", root, new Vector2(600, 60), new Vector2(460, 260));
        CanvasGroup group = panel.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        Image back = panel.gameObject.AddComponent<Image>();
        back.sprite = Sprite.Shape(ShapeKind.RoundedRectangle, new Vector2(4.6f, 2.6f), Color.white, pixelsPerUnit: 100f, cornerRadius: 0.12f);
        back.color = Hex("#2E3440");
        Label("panel title", panel.transform, "Half see-through", new Vector2(0, 50), new Vector2(420, 60), 40, "#FFFFFF");
        Label("panel text", panel.transform, "canvas group alpha 0.5\n画布组半透明", new Vector2(0, -40), new Vector2(420, 110), 30, "#FFFFFF");
    }

    // A label that lives in the world beside a piece and moves with it, as a hint icon does.
    private static void BuildWorldCanvas()
    {
        var go = new GameObject("Seesaw Hint");
        go.transform.position = new Vector3(20, -4.5f, 0);
        go.transform.localScale = new Vector3(0.02f, 0.02f, 1f); // 50 canvas units a world unit
        go.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        Image badge = Widget("badge", go.transform, Vector2.zero, new Vector2(260, 90)).gameObject.AddComponent<Image>();
        badge.sprite = Sprite.Shape(ShapeKind.RoundedRectangle, new Vector2(2.6f, 0.9f), Color.white, pixelsPerUnit: 100f, cornerRadius: 0.5f);
        badge.color = Hex("#FFFFFF");
        Label("badge text", go.transform, "跷跷板 seesaw", Vector2.zero, new Vector2(260, 90), 34, "#F28C38");
    }

    // The fade overlay: transparent until a scene change darkens it; drawn over everything.
    private static void BuildFade()
    {
        var go = new GameObject("Fade Canvas") { tag = "FadeCanvas" };
        go.AddComponent<Canvas>().sortingOrder = -100;
        Image veil = Widget("veil", go.transform, Vector2.zero, new Vector2(1920, 1080)).gameObject.AddComponent<Image>();
        veil.color = new Color(0, 0, 0, 0);
        veil.raycastTarget = false;
    }
}


/// <summary>Moves the demo droplet round a loop so its trail shows.</summary>
internal sealed class DemoOrbit : MonoBehaviour
{
    protected override void Update()
    {
        float t = Time.time * 1.6f;
        transform.position = new Vector3(MathF.Cos(t) * 10f, 6f + MathF.Sin(t * 2f) * 3f, 0f);
    }
}

/// <summary>Bursts the demo sparks once a second.</summary>
internal sealed class DemoRepeat : MonoBehaviour
{
    private float _next = 1f;

    protected override void Update()
    {
        if (Time.time < _next) return;
        _next += 1f;
        GetComponent<ParticleSystem>()?.Play();
    }
}
