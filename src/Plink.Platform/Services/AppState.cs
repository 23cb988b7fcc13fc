namespace Plink.Platform;

/// <summary>
/// What the game asks of the application and the screen, kept per engine so that each host
/// (a test, the desktop window) starts from the defaults. The host reads it after each frame.
/// </summary>
internal sealed class AppState : EngineSystem
{
    internal readonly MemoryPrefsStore memoryPrefs = new();
    internal bool isQuitting;
    internal int quitRequests;
    internal Action? quitting;
    internal int targetFrameRate = -1;
    internal int sleepTimeout = SleepTimeout.SystemSetting;
    internal bool fullScreen = true;
    internal bool focused = true;
    internal Action<bool>? focusChanged;
}
