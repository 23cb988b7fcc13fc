using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Lets a powered droplet (or dirt) look powered for as long as its own powered flag holds: its
/// picture takes a warm tint, a soft glow pulses round it, and its trail turns gold and widens.
/// It only reads the flag; the pieces that set and clear it are unchanged.
/// </summary>
public class PoweredLook : MonoBehaviour
{
    /// <summary>The root's powered flag; found on the parent when not set.</summary>
    public Test_Player? player;

    /// <summary>Multiplies the picture: a light warm touch that keeps the droplet's own blue.</summary>
    public Color tint = new(1f, 0.96f, 0.86f, 1f);
    public Color glowColor = new(1f, 0.8f, 0.3f, 0.6f);
    /// <summary>The glow's diameter in world units, and how fast it breathes (cycles a second).</summary>
    public float glowSize = 2.2f;
    public float pulse = 2.5f;
    public Color trailStart = new(0.95f, 0.76f, 0.31f, 0.9f);
    public Color trailEnd = new(0.95f, 0.76f, 0.31f, 0f);
    public float trailWidth = 1.5f;

    private SpriteRenderer? _picture;
    private TrailRenderer? _trail;
    private SpriteRenderer? _glow;
    private Color _plainTint, _plainStart, _plainEnd;
    private float _plainWidth = 1f, _age;
    private bool _shown;

    // Every launch makes a new droplet; its glow shares one picture per size, so the renderer's
    // picture cache does not gain an entry with every launch of a long session.
    private static readonly Dictionary<float, Sprite> s_glows = new();

    internal static Sprite GlowOf(float size)
    {
        lock (s_glows)
        {
            if (!s_glows.TryGetValue(size, out Sprite? s))
                s_glows[size] = s = Sprite.Shape(ShapeKind.Ellipse, new Vector2(size, size), Color.white);
            return s;
        }
    }

    /// <summary>Whether the powered look is on now.</summary>
    public bool showing => _shown;

    protected override void Awake()
    {
        if (player == null) player = GetComponentInParent<Test_Player>();
        _picture = GetComponent<SpriteRenderer>();
        _trail = GetComponent<TrailRenderer>();
        if (_picture != null) _plainTint = _picture.color;
        if (_trail != null)
        {
            _plainStart = _trail.startColor;
            _plainEnd = _trail.endColor;
            _plainWidth = _trail.startWidth;
        }
        var glow = new GameObject("Glow");
        glow.transform.SetParent(transform, false);
        _glow = glow.AddComponent<SpriteRenderer>();
        _glow.sprite = GlowOf(glowSize);
        _glow.size = new Vector2(glowSize, glowSize);
        _glow.sortingOrder = (_picture?.sortingOrder ?? 10) - 1;
        _glow.enabled = false;
        // Shown first on the hit that powers the droplet: its picture is made now, at the launch.
        DrawForecast.Expect(_glow.sprite);
    }

    protected override void LateUpdate()
    {
        bool powered = player != null && player.hasPowered;
        if (powered != _shown) Show(powered);
        if (!powered || _glow == null) return;
        // A slow breath, so the glow reads as energy rather than a second droplet.
        _age += Time.deltaTime;
        float b = 0.5f + 0.5f * MathF.Sin(_age * pulse * 2f * MathF.PI);
        Color c = glowColor;
        c.a *= 0.6f + 0.4f * b;
        _glow.color = c;
        float s = 1f + 0.12f * b;
        _glow.transform.localScale = new Vector3(s, s, 1f);
    }

    private void Show(bool on)
    {
        _shown = on;
        _age = 0f;
        if (_picture != null) _picture.color = on ? _plainTint * tint : _plainTint;
        if (_glow != null) _glow.enabled = on;
        if (_trail == null) return;
        _trail.startColor = on ? trailStart : _plainStart;
        _trail.endColor = on ? trailEnd : _plainEnd;
        // The stretch owns the width multiplier; the powered trail is wider at its head.
        _trail.startWidth = on ? _plainWidth * trailWidth : _plainWidth;
    }
}
