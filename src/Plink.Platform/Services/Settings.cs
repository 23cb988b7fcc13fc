namespace Plink.Platform;

/// <summary>
/// The settings of this run. The host loads them from a <see cref="SettingsFile"/> at start;
/// without a file (tests, a designer's start) they live in memory. A change goes through
/// <see cref="Change"/>: the mixer follows at once, the file is written, and <see cref="changed"/>
/// tells the host (window, language) and the panels.
/// </summary>
public static class Settings
{
    private static GameSettings _current = new();

    /// <summary>The values in force; read them, change them through <see cref="Change"/>.</summary>
    public static GameSettings current => _current;

    /// <summary>Where changes are written; null keeps them in memory.</summary>
    public static SettingsFile? file { get; private set; }

    /// <summary>Raised after every change, with the values in force.</summary>
    public static event Action<GameSettings>? changed;

    /// <summary>Reads the file (defaults field by field) and puts its values in force; with <paramref name="keep"/> false changes are not written back.</summary>
    public static void Load(SettingsFile? from, bool keep = true)
    {
        file = keep ? from : null;
        _current = from?.Read() ?? new GameSettings();
        Apply();
    }

    /// <summary>Back to the defaults in memory, with no file (a fresh test, a designer's start).</summary>
    public static void Reset() => Load(null);

    /// <summary>Changes the settings, applies them to the mixer, writes the file and tells the listeners.</summary>
    public static void Change(Action<GameSettings> edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        GameSettings next = _current.Clone();
        edit(next);
        if (next.Equals(_current)) return;
        _current = next;
        Apply();
        file?.Write(next);
        changed?.Invoke(next);
    }

    /// <summary>Puts the volumes and mute on the game's mixer.</summary>
    public static void Apply() => _current.ApplyTo(AudioMixer.main);
}
