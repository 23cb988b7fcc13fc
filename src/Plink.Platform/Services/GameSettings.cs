namespace Plink.Platform;

/// <summary>
/// What the player sets (sound, screen, language, pausing); kept in the settings file beside the
/// saves, apart from the progress integers. Every field has a default a fresh install starts with.
/// </summary>
public sealed class GameSettings
{
    public const int MinWindowSide = 320, MaxWindowSide = 16384;

    /// <summary>Linear volumes, 0 to 1: everything, then the tunes and menu music, then hits and clicks.</summary>
    public float masterVolume = 1f;
    public float musicVolume = 1f;
    public float effectsVolume = 1f;

    /// <summary>Silences everything without losing the volumes.</summary>
    public bool mute;

    public bool fullScreen;

    /// <summary>The window's client size when not full screen.</summary>
    public int windowWidth = 1280;
    public int windowHeight = 720;

    /// <summary>A language code of the string tables ("en", "zh").</summary>
    public string language = "en";

    /// <summary>Losing the window's focus pauses a level in play.</summary>
    public bool pauseOnFocusLoss = true;

    public GameSettings Clone() => (GameSettings)MemberwiseClone();

    public override bool Equals(object? obj) =>
        obj is GameSettings o && masterVolume == o.masterVolume && musicVolume == o.musicVolume && effectsVolume == o.effectsVolume
        && mute == o.mute && fullScreen == o.fullScreen && windowWidth == o.windowWidth && windowHeight == o.windowHeight
        && language == o.language && pauseOnFocusLoss == o.pauseOnFocusLoss;

    public override int GetHashCode() => HashCode.Combine(masterVolume, musicVolume, effectsVolume, mute, fullScreen, windowWidth, windowHeight, language);

    /// <summary>Sets the mixer's groups: master (with mute), "Music" and "SFX".</summary>
    public void ApplyTo(AudioMixer mixer)
    {
        mixer.master.volume = masterVolume;
        mixer.master.mute = mute;
        if (mixer.FindGroup("Music") is AudioMixerGroup music) music.volume = musicVolume;
        if (mixer.FindGroup("SFX") is AudioMixerGroup sfx) sfx.volume = effectsVolume;
    }
}
