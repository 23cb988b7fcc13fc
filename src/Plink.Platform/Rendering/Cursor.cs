namespace Plink.Platform;

/// <summary>How the host shows a custom pointer image.</summary>
public enum CursorMode
{
    /// <summary>The system's hardware pointer where the platform offers one.</summary>
    Auto,
    /// <summary>Drawn by the game over everything.</summary>
    ForceSoftware,
}

/// <summary>
/// The system pointer image. Game code sets it; the host reads <see cref="version"/> each frame and
/// applies a change. A null image means the system's own pointer.
/// </summary>
public static class Cursor
{
    private static readonly object Gate = new();

    public static Sprite? image { get; private set; }

    /// <summary>The picture's pixel that sits at the pointer, from its top left corner.</summary>
    public static Vector2 hotspot { get; private set; }

    public static CursorMode mode { get; private set; }

    /// <summary>Counts changes, so a host applies each one once.</summary>
    public static int version { get; private set; }

    public static bool visible { get; set; } = true;

    /// <summary>
    /// Sets the pointer image with its hot spot in pixels from the top left. A hot spot outside
    /// the picture is pulled onto its nearest edge pixel, with a warning.
    /// </summary>
    public static void SetCursor(Sprite? texture, Vector2 hotspot, CursorMode cursorMode)
    {
        Vector2 h = hotspot;
        if (float.IsNaN(h.x) || float.IsNaN(h.y)) h = Vector2.zero;
        if (texture != null)
        {
            float mx = Math.Max(0, texture.width - 1), my = Math.Max(0, texture.height - 1);
            var clamped = new Vector2(Math.Clamp(h.x, 0f, mx), Math.Clamp(h.y, 0f, my));
            if (!clamped.Equals(h))
                Debug.LogWarning($"pointer hot spot {hotspot} lies outside the {texture.width}x{texture.height} image \"{texture.name}\"; using {clamped}");
            h = clamped;
        }
        else h = Vector2.zero;
        lock (Gate)
        {
            image = texture;
            Cursor.hotspot = h;
            mode = cursorMode;
            version++;
        }
    }

    /// <summary>Back to the system pointer (tests and a fresh start).</summary>
    public static void Reset() => SetCursor(null, Vector2.zero, CursorMode.Auto);
}
