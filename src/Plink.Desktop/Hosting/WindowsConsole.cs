using System.Runtime.InteropServices;

namespace Plink.Desktop.Hosting;

/// <summary>
/// The game is a console program, so its command line works from a terminal. Started from
/// Explorer, Windows gives it a console window of its own that nobody types in; the game hides that
/// one once it knows it will open its window (refusals before then stay readable). A console shared
/// with a shell is left alone.
/// </summary>
internal static class WindowsConsole
{
    public static void HideIfOwnedAlone()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            var ids = new uint[2];
            if (GetConsoleProcessList(ids, (uint)ids.Length) != 1) return;
            IntPtr window = GetConsoleWindow();
            if (window != IntPtr.Zero) ShowWindow(window, SwHide);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not a Windows that has these calls: the console stays, which is only untidy.
        }
    }

    private const int SwHide = 0;

    [DllImport("kernel32.dll")]
    private static extern uint GetConsoleProcessList([Out] uint[] processList, uint processCount);

    [DllImport("kernel32.dll")]
    private static extern IntPtr GetConsoleWindow();

    [DllImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool ShowWindow(IntPtr window, int command);
}
