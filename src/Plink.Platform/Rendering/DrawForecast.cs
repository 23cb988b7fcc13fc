namespace Plink.Platform;

/// <summary>
/// Hears what a game will draw later (see <see cref="DrawForecast"/>). A host that draws sets
/// one on its engine (<see cref="Engine.drawForecast"/>).
/// </summary>
public interface IDrawForecast
{
    void Expect(Text text, string words, Transform? shownUnder);

    void Expect(Sprite sprite);
}

/// <summary>
/// Words and pictures a game will show later, told ahead: when a level begins, before an attempt,
/// when a copy is made. A window makes a letter's picture the first time it draws that letter at
/// a size, and a sprite's picture the first time it draws the sprite, which costs a slow frame
/// and fresh memory on the frame a mark or a glow first appears; told ahead, it makes them then.
/// Without a listener (a headless run) nothing is kept.
/// </summary>
public static class DrawForecast
{
    /// <summary>True when something hears what is told (a game may then skip making its examples).</summary>
    public static bool listening => Engine.Current?.drawForecast != null;

    /// <summary>
    /// <paramref name="text"/> may show <paramref name="words"/> in its font and size: where it is,
    /// or at unit scale as a child of <paramref name="shownUnder"/> (one made ahead and placed later).
    /// </summary>
    public static void Expect(Text text, string words, Transform? shownUnder = null)
    {
        if (string.IsNullOrEmpty(words)) return;
        Engine.Current?.drawForecast?.Expect(text, words, shownUnder);
    }

    /// <summary><paramref name="sprite"/> may be drawn later (by a renderer switched on when something happens).</summary>
    public static void Expect(Sprite sprite) => Engine.Current?.drawForecast?.Expect(sprite);
}
