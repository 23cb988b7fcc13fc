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

/// <summary>A line or a few lines of text on a canvas; "\n" breaks lines.</summary>
public sealed class Text : Graphic
{
    public string text = "";

    /// <summary>In canvas units.</summary>
    public int fontSize = 32;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>A content path of a font under fonts/; empty for the game's own font.</summary>
    public string font = "";

    public float lineSpacing = 1f;

    public Text() => color = new Color(0.196f, 0.196f, 0.196f, 1f);
}
