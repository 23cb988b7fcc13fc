namespace Plink.Game;

/// <summary>
/// The menus' click: "Click0" followed by 1, 2 or 3, drawn with equal chance each time.
/// One random source for every button, so a test can seed it.
/// </summary>
public static class ClickSound
{
    /// <summary>The source of the draw; replace it with a seeded one in tests.</summary>
    public static Random random = new();

    /// <summary>The next click's name.</summary>
    public static string Next() => "Click0" + random.Next(1, 4);

    public static void Play() => AudioManager.PlayAudio(Next(), false);
}
