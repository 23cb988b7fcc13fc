namespace Plink.Platform;

/// <summary>
/// The player's saved integers by key ("groupStartIndex", "hasEnteredGame", ...). A missing key
/// reads as the default, 0 unless given. The host sets <see cref="store"/> to a file store; without
/// one each engine keeps its own values in memory, so every test host starts empty.
/// </summary>
public static class Prefs
{
    private static IPrefsStore? _store;
    private static readonly MemoryPrefsStore Detached = new();

    /// <summary>The store in use. Set to null to go back to the running engine's in-memory values.</summary>
    public static IPrefsStore? store
    {
        get => _store;
        set => _store = value;
    }

    private static IPrefsStore S => _store ?? Engine.Current?.GetSystem<AppState>().memoryPrefs ?? Detached;

    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return S.TryGetInt(key, out int v) ? v : defaultValue;
    }

    /// <summary>Sets the value and writes it through at once, so a crash cannot lose it.</summary>
    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        S.SetInt(key, value);
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return S.HasKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        S.DeleteKey(key);
    }

    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes anything not yet written (a file store writes on every change already).</summary>
    public static void Save() => S.Save();
}
