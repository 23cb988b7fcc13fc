namespace Plink.Platform;

/// <summary>Where text sits in its box.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A line or a few lines of text on a canvas. "\n" breaks lines, and with <see cref="wrap"/> the
/// text also breaks to fit its box (inside <see cref="padding"/>). A text written "@key" shows the
/// string table's entry for the key in the current language (<see cref="Strings"/>).
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>The text, or "@key" for a string table's entry.</summary>
    public string text = "";

    /// <summary>In canvas units.</summary>
    public int fontSize = 32;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>A content path of a font under fonts/; empty for the game's own font.</summary>
    public string font = "";

    public float lineSpacing = 1f;

    /// <summary>Break lines to fit the box's width (words for Latin text, characters for Chinese).</summary>
    public bool wrap = true;

    /// <summary>Space kept clear inside the box, in canvas units: x on the left and right, y at the top and bottom.</summary>
    public Vector2 padding;

    /// <summary>What is drawn: <see cref="text"/> with a key replaced by its entry.</summary>
    public string shown => Strings.Resolve(text);

    /// <summary>The width lines wrap at, in canvas units, or 0 when the text does not wrap.</summary>
    public float wrapWidth => wrap ? MathF.Max(rectTransform.sizeDelta.x - 2f * padding.x, 1f) : 0f;

    public Text() => color = new Color(0.196f, 0.196f, 0.196f, 1f);
}
