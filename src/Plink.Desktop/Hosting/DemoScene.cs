using Plink.Desktop.Rendering;
using Plink.Platform;
using Color = Plink.Platform.Color;
using Vector2 = Plink.Platform.Vector2;
using Vector3 = Plink.Platform.Vector3;

namespace Plink.Desktop.Hosting;

/// <summary>
/// A small scene made in code, shown when no build order is found: the designed 64 × 36 view
/// framed by slate borders, a few pieces in the material colours, a droplet looping with its
/// trail, bursts of sparks, a sprite from a PNG, and text in Latin and Chinese.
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
    private static void Shadowed(string name, ShapeKind kind, Vector2 size, string hex, Vector3 at, float turn = 0f, float corner = 0.25f, float thickness = 0.25f)
    {
        SpriteRenderer s = Shape(name + " shadow", kind, size, "#000000", at + new Vector3(0, -0.15f, 0), -1, turn, corner, thickness);
        s.color = new Color(1, 1, 1, 0.25f);
        Shape(name, kind, size, hex, at, 0, turn, corner, thickness);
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
        Shape("border top", ShapeKind.Rectangle, new Vector2(64, 0.8f), "#2E3440", new Vector3(0, 17.6f, 0), 5);
        Shape("border bottom", ShapeKind.Rectangle, new Vector2(64, 0.8f), "#2E3440", new Vector3(0, -17.6f, 0), 5);
        Shape("border left", ShapeKind.Rectangle, new Vector2(0.8f, 36), "#2E3440", new Vector3(-31.6f, 0, 0), 5);
        Shape("border right", ShapeKind.Rectangle, new Vector2(0.8f, 36), "#2E3440", new Vector3(31.6f, 0, 0), 5);

        Shadowed("leaf", ShapeKind.Ellipse, new Vector2(5, 2.2f), "#7BC67E", new Vector3(-18, -4, 0), turn: 20f);
        Shadowed("branch", ShapeKind.RoundedRectangle, new Vector2(7, 1), "#A47551", new Vector3(-6, -8, 0), turn: -8f);
        Shadowed("ring", ShapeKind.Ring, new Vector2(4, 4), "#F2C14E", new Vector3(8, -3, 0), thickness: 0.3f);
        Shadowed("seesaw pivot", ShapeKind.Triangle, new Vector2(2.4f, 2), "#F28C38", new Vector3(20, -10, 0));
        Shadowed("seesaw", ShapeKind.RoundedRectangle, new Vector2(9, 0.8f), "#F28C38", new Vector3(20, -8.6f, 0), turn: 6f, corner: 0.5f);
        Shadowed("purifier", ShapeKind.RoundedRectangle, new Vector2(4, 3), "#4FC3F7", new Vector3(-22, -12, 0), corner: 0.4f);
        Shadowed("tile", ShapeKind.RoundedRectangle, new Vector2(3, 3), "#E85D75", new Vector3(4, -13, 0));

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

        new GameObject("labels").AddComponent<DemoLabels>();
    }
}

/// <summary>Moves the demo droplet round a loop so its trail shows.</summary>
internal sealed class DemoOrbit : MonoBehaviour
{
    protected internal override void Update()
    {
        float t = Time.time * 1.6f;
        transform.position = new Vector3(MathF.Cos(t) * 10f, 6f + MathF.Sin(t * 2f) * 3f, 0f);
    }
}

/// <summary>Bursts the demo sparks once a second.</summary>
internal sealed class DemoRepeat : MonoBehaviour
{
    private float _next = 1f;

    protected internal override void Update()
    {
        if (Time.time < _next) return;
        _next += 1f;
        GetComponent<ParticleSystem>()?.Play();
    }
}

/// <summary>The demo's texts, drawn by <see cref="DemoTextPass"/> where canvases will go.</summary>
internal sealed class DemoLabels : MonoBehaviour
{
    public static readonly (string text, float x, float y, float size, string hex)[] Lines =
    [
        ("Plink", 960, 150, 96, "#2E3440"),
        ("点击人物开始游戏", 960, 270, 56, "#2E3440"),
        ("Drops, rings & leaves — a rhythm to match", 960, 350, 32, "#4C566A"),
    ];
}

/// <summary>Draws the demo's texts on the 1920 × 1080 reference scaled to the view, over the world.</summary>
internal sealed class DemoTextPass : IDrawPass
{
    public int order => 0;

    public void Draw(DrawContext ctx)
    {
        if (ctx.text == null || EngineObject.FindObjectOfType<DemoLabels>() == null) return;
        ctx.batch.Begin(Microsoft.Xna.Framework.Graphics.SpriteSortMode.Deferred, Microsoft.Xna.Framework.Graphics.BlendState.AlphaBlend,
            Microsoft.Xna.Framework.Graphics.SamplerState.LinearClamp, null, DrawContext.Clipped);
        float s = ctx.canvasScale;
        foreach (var line in DemoLabels.Lines)
        {
            Color c = Color.TryParseHex(line.hex, out Color parsed) ? parsed : Color.black;
            var at = new Microsoft.Xna.Framework.Vector2(ctx.view.X + line.x * s, ctx.view.Y + line.y * s);
            ctx.text.Draw(ctx.batch, line.text, at, line.size * s, WorldRenderer.Premultiplied(c), new Microsoft.Xna.Framework.Vector2(0.5f, 0.5f));
        }
        ctx.batch.End();
    }
}
