using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The settings panel, over the title, Pip's room or the pause menu: master, music and effects
/// volume, mute, full screen, language and pause on focus loss. Every change goes through
/// <see cref="Settings.Change"/>, which applies it and writes the settings file at once. Escape
/// closes the panel and is taken from whatever lies under it.
/// </summary>
[RunsWhilePaused]
public class UI_Settings : MonoBehaviour
{
    public const float VolumeStep = 0.1f;

    public CanvasGroup? panel;
    public Text? masterValue;
    public Text? musicValue;
    public Text? effectsValue;
    public Text? muteValue;
    public Text? fullScreenValue;
    public Text? languageValue;
    public Text? focusValue;

    /// <summary>The languages offered, in turn; each needs its string table.</summary>
    public string[] languages = ["en", "zh"];

    private bool _open;

    public bool isOpen => _open;

    protected override void OnEnable()
    {
        Settings.changed += OnChanged;
        Show(false);
    }

    protected override void OnDisable() => Settings.changed -= OnChanged;

    protected override void Update()
    {
        if (_open && Input.GetKeyDown(KeyCode.Escape))
        {
            Input.UseKeyDown(KeyCode.Escape);
            Close();
        }
    }

    public void Open()
    {
        if (_open) return;
        Show(true);
        Refresh();
    }

    public void Close()
    {
        if (!_open) return;
        Show(false);
        ClickSound.Play();
    }

    public void MasterDown() => Change(s => s.masterVolume = Step(s.masterVolume, -1));
    public void MasterUp() => Change(s => s.masterVolume = Step(s.masterVolume, +1));
    public void MusicDown() => Change(s => s.musicVolume = Step(s.musicVolume, -1));
    public void MusicUp() => Change(s => s.musicVolume = Step(s.musicVolume, +1));
    public void EffectsDown() => Change(s => s.effectsVolume = Step(s.effectsVolume, -1));
    public void EffectsUp() => Change(s => s.effectsVolume = Step(s.effectsVolume, +1));
    public void ToggleMute() => Change(s => s.mute = !s.mute);
    public void ToggleFullScreen() => Change(s => s.fullScreen = !s.fullScreen);
    public void TogglePauseOnFocusLoss() => Change(s => s.pauseOnFocusLoss = !s.pauseOnFocusLoss);

    /// <summary>The next language of <see cref="languages"/> after the one in force.</summary>
    public void NextLanguage()
    {
        if (languages is not { Length: > 0 }) return;
        int i = Array.IndexOf(languages, Settings.current.language);
        string next = languages[(i + 1) % languages.Length];
        Change(s => s.language = next);
    }

    /// <summary>Volumes move in tenths and stay on them, whatever a hand-edited file held.</summary>
    internal static float Step(float v, int dir) => Math.Clamp(MathF.Round(v / VolumeStep + dir) * VolumeStep, 0f, 1f);

    private void Change(Action<GameSettings> edit)
    {
        Settings.Change(edit);
        ClickSound.Play();
        Refresh();
    }

    private void OnChanged(GameSettings _)
    {
        if (_open) Refresh();
    }

    private void Refresh()
    {
        GameSettings s = Settings.current;
        Set(masterValue, UiText.Percent(s.masterVolume));
        Set(musicValue, UiText.Percent(s.musicVolume));
        Set(effectsValue, UiText.Percent(s.effectsVolume));
        Set(muteValue, UiText.OnOff(s.mute));
        Set(fullScreenValue, UiText.OnOff(s.fullScreen));
        Set(languageValue, UiText.Get("language." + s.language, s.language));
        Set(focusValue, UiText.OnOff(s.pauseOnFocusLoss));
    }

    private static void Set(Text? t, string value)
    {
        if (t != null) t.text = value;
    }

    private void Show(bool open)
    {
        _open = open;
        if (panel == null) return;
        panel.alpha = open ? 1f : 0f;
        panel.interactable = open;
        panel.blocksRaycasts = open;
    }
}
