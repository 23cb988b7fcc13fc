namespace Plink.Platform;

/// <summary>The frame clock of the running engine.</summary>
public static class Time
{
    /// <summary>The longest frame the engine accepts; longer real frames are cut to it.</summary>
    public const float maximumDeltaTime = 1f / 3f;

    private static Engine E => Engine.Require();

    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate and physics reports).</summary>
    public static float deltaTime => E.inFixedStep ? E.fixedDeltaTime : E.deltaTime;
    public static float unscaledDeltaTime => E.unscaledDeltaTime;
    public static float fixedDeltaTime
    {
        get => E.fixedDeltaTime;
        set => E.fixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the fixed step must be positive");
    }
    public static float timeScale
    {
        get => E.timeScale;
        set => E.timeScale = Math.Max(0f, value);
    }
    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    public static float time => (float)E.timeD;
    public static float unscaledTime => (float)E.unscaledTimeD;
    public static float fixedTime => (float)E.fixedTimeD;
    /// <summary>Real seconds since start; unlike the game's clocks it runs on through a pause.</summary>
    public static float realtimeSinceStartup => (float)E.realTimeD;
    public static int frameCount => E.frameCount;
}
