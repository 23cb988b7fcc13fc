using System.Runtime.InteropServices;

namespace Plink.Desktop.Hosting;

/// <summary>
/// Which video driver the window library ended up with. With no display it can reach (DISPLAY set
/// to a server that is not there), it falls back to an off-screen driver without a word, and the
/// game would run unseen for ever.
/// </summary>
internal static class VideoDriver
{
    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_GetCurrentVideoDriver")]
    private static extern IntPtr CurrentLinux();

    /// <summary>The driver's name ("x11", "wayland", "offscreen"), or null where it cannot be asked.</summary>
    public static string? Current()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return Marshal.PtrToStringUTF8(CurrentLinux());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Why the window cannot be seen, or null: an off-screen driver nobody asked for.</summary>
    public static string? Problem(string? driver, string? asked) =>
        driver is "offscreen" or "dummy" && string.IsNullOrEmpty(asked)
            ? $"no display to open the game window on (the window library fell back to its \"{driver}\" driver; is DISPLAY right?); start it from a desktop session, or run it under xvfb-run"
            : null;
}
