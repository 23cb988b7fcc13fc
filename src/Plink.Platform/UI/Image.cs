namespace Plink.Platform;

/// <summary>A picture on a canvas, optionally filled part way (a ring that fills as a hold goes on).</summary>
public sealed class Image : Graphic
{
    public enum Type
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    public enum FillMethod
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    /// <summary>Where a horizontal fill starts (Left 0, Right 1).</summary>
    public enum OriginHorizontal { Left, Right }

    /// <summary>Where a vertical fill starts (Bottom 0, Top 1).</summary>
    public enum OriginVertical { Bottom, Top }

    /// <summary>Where a radial fill starts (Bottom 0, Right 1, Top 2, Left 3).</summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    public Sprite? sprite;

    public Type type = Type.Simple;

    public FillMethod fillMethod = FillMethod.Radial360;

    /// <summary>The side or edge the fill starts from, as the value of the origin enumeration of <see cref="fillMethod"/>.</summary>
    public int fillOrigin;

    public bool fillClockwise = true;

    public bool preserveAspect;

    [SerializeField] private float _fillAmount = 1f;

    /// <summary>How much of a filled image shows, 0 to 1; clamped, NaN reads as 0.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Sizes the box to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        rectTransform.sizeDelta = new Vector2(sprite.width, sprite.height);
    }
}
