namespace Plink.Platform;

/// <summary>Values for <see cref="Screen.sleepTimeout"/>; positive values are seconds.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window the game draws in; the host reads the flags and sets the size.</summary>
public static class Screen
{
    private static readonly AppState Detached = new();

    private static AppState S => Engine.Current?.GetSystem<AppState>() ?? Detached;

    /// <summary>Whether the screen may dim while the game runs: <see cref="SleepTimeout.NeverSleep"/> keeps it on.</summary>
    public static int sleepTimeout
    {
        get => S.sleepTimeout;
        set => S.sleepTimeout = value >= 0 || value == SleepTimeout.NeverSleep ? value : SleepTimeout.SystemSetting;
    }

    public static int width => Engine.Current?.screenWidth ?? 1280;
    public static int height => Engine.Current?.screenHeight ?? 720;

    public static bool fullScreen
    {
        get => S.fullScreen;
        set => S.fullScreen = value;
    }
}
