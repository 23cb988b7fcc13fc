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

    /// <summary>
    /// The whole line while it is being typed: a <see cref="text"/> that begins it is laid out as
    /// the whole line and drawn up to its own length, so words keep their lines as they appear.
    /// </summary>
    public string? wrapAs;

    /// <summary>What is drawn: <see cref="text"/> with a key replaced by its entry.</summary>
    public string shown => Strings.Resolve(text);

    /// <summary>
    /// What lines are laid out from: <see cref="wrapAs"/> while <see cref="shown"/> begins it,
    /// else <see cref="shown"/>; its first <c>shown.Length</c> characters are drawn.
    /// </summary>
    public string layoutText
    {
        get
        {
            string s = shown;
            return wrapAs is string whole && whole.Length > s.Length && whole.StartsWith(s, StringComparison.Ordinal) ? whole : s;
        }
    }

    /// <summary>The width lines wrap at, in canvas units, or 0 when the text does not wrap.</summary>
    public float wrapWidth => wrap ? MathF.Max(rectTransform.sizeDelta.x - 2f * padding.x, 1f) : 0f;

    public Text() => color = new Color(0.196f, 0.196f, 0.196f, 1f);
}
