namespace Plink.Platform;

/// <summary>
/// Draws a <see cref="Sprite"/> at its object's transform, tinted by <see cref="color"/>. Lower
/// <see cref="sortingOrder"/> draws first; ties go by depth (larger z further back), then by the
/// order the renderers were first enabled.
/// </summary>
public sealed class SpriteRenderer : Behaviour, IColorTarget
{
    public Sprite? sprite;

    public Color color = Color.white;

    Color IColorTarget.color
    {
        get => color;
        set => color = value;
    }

    public int sortingOrder;

    /// <summary>Mirror the picture about its pivot.</summary>
    public bool flipX, flipY;

    /// <summary>Drawn size in world units before the transform's scale; zero means the sprite's own size.</summary>
    public Vector2 size;

    internal long sequence;

    /// <summary>The size the sprite is drawn at before scaling.</summary>
    public Vector2 drawSize => size.x > 0f && size.y > 0f ? size : sprite?.worldSize ?? Vector2.zero;

    /// <summary>The world-space box round the drawn picture (rotation and scale included); empty at the position without a sprite.</summary>
    public Bounds bounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var b = new Bounds(c[0], Vector3.zero);
            for (int i = 1; i < 4; i++) b.Encapsulate(c[i]);
            return b;
        }
    }

    /// <summary>The picture's rectangle in the object's local space: (left, bottom, right, top), flips applied.</summary>
    public (float left, float bottom, float right, float top) localRect
    {
        get
        {
            Vector2 s = drawSize;
            Vector2 p = sprite?.pivot ?? new Vector2(0.5f, 0.5f);
            float l = -p.x * s.x, r = (1f - p.x) * s.x, b = -p.y * s.y, t = (1f - p.y) * s.y;
            if (flipX) (l, r) = (-r, -l);
            if (flipY) (b, t) = (-t, -b);
            return (l, b, r, t);
        }
    }

    /// <summary>World corners in the order bottom left, bottom right, top right, top left.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var (l, b, r, t) = localRect;
        Transform tr = transform;
        corners[0] = tr.TransformPoint(new Vector3(l, b, 0f));
        corners[1] = tr.TransformPoint(new Vector3(r, b, 0f));
        corners[2] = tr.TransformPoint(new Vector3(r, t, 0f));
        corners[3] = tr.TransformPoint(new Vector3(l, t, 0f));
    }

    internal override void EngineEnable()
    {
        RenderSystem rs = RenderSystem.Require();
        if (sequence == 0) sequence = rs.NextSequence();
        rs.sprites.Add(this);
    }

    internal override void EngineDisable() => RenderSystem.Of(Engine.Current)?.sprites.Remove(this);
}
