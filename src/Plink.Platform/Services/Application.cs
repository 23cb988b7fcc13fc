namespace Plink.Platform;

/// <summary>The platforms the game runs on.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
}

/// <summary>
/// Application control. <see cref="Quit"/> only asks: the host reads <see cref="isQuitting"/> after
/// the frame and closes the window (the headless host just records the request).
/// </summary>
public static class Application
{
    private static string? _dataPath;
    private static readonly AppState Detached = new();

    private static AppState S => Engine.Current?.GetSystem<AppState>() ?? Detached;

    /// <summary>Raised once, at the first quit request.</summary>
    public static event Action? quitting
    {
        add => S.quitting += value;
        remove => S.quitting -= value;
    }

    /// <summary>True once the game asked to quit.</summary>
    public static bool isQuitting => S.isQuitting;

    /// <summary>How many times quit was asked for (tests check that a second request does nothing more).</summary>
    public static int quitRequests => S.quitRequests;

    /// <summary>True while the game's window has the keyboard focus (always, headless).</summary>
    public static bool isFocused => S.focused;

    /// <summary>Raised when the window gains (true) or loses (false) the focus.</summary>
    public static event Action<bool>? focusChanged
    {
        add => S.focusChanged += value;
        remove => S.focusChanged -= value;
    }

    /// <summary>The host tells the game that its window gained or lost the focus.</summary>
    public static void SetFocused(bool focused)
    {
        AppState s = S;
        if (s.focused == focused) return;
        s.focused = focused;
        s.focusChanged?.Invoke(focused);
    }

    public static void Quit()
    {
        AppState s = S;
        s.quitRequests++;
        if (s.isQuitting) return;
        s.isQuitting = true;
        s.quitting?.Invoke();
    }

    /// <summary>Frames per second the host aims for; -1 leaves it to the platform (the display's rate).</summary>
    public static int targetFrameRate
    {
        get => S.targetFrameRate;
        set => S.targetFrameRate = value <= 0 ? -1 : value;
    }

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>The folder of saves and the log: the platform's data folder unless the host set one (--data-dir).</summary>
    public static string persistentDataPath
    {
        get => _dataPath ??= DataFolder.Default();
        set => _dataPath = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }
}
