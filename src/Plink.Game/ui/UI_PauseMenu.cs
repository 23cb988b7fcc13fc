using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The pause menu of a level in play: Resume, Restart level, Settings, Back to Pip's room.
/// Escape or P opens it (the game's time stands still and every sound is held) and closes it
/// again; R restarts the level, paused or not; losing the window's focus opens it when the
/// setting says so. M mutes and unmutes everywhere. Lives in the user-interface scene.
/// </summary>
[RunsWhilePaused]
public class UI_PauseMenu : MonoBehaviour
{
    public CanvasGroup? panel;
    public UI_Settings? settings;
    public LevelRestart? restart;

    /// <summary>Where "Back to Pip's room" goes: the level-choice scene.</summary>
    public int roomSceneIndex = 3;

    private bool _open;

    public bool isOpen => _open;

    protected override void OnEnable()
    {
        Application.focusChanged += OnFocusChanged;
        Show(false);
    }

    protected override void OnDisable() => Application.focusChanged -= OnFocusChanged;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.M)) Settings.Change(static s => s.mute = !s.mute);
        if (settings != null && settings.isOpen) return;
        bool toggle = Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.P);
        bool again = Input.GetKeyDown(KeyCode.R);
        if (!toggle && !again) return;
        if (again) RestartLevel();
        else if (_open || LevelPlay.Playable() != null)
        {
            // Only a press the menu acts on is taken; in a menu scene Escape is that scene's.
            Input.UseKeyDown(KeyCode.Escape);
            if (_open) Resume();
            else Open();
        }
    }

    /// <summary>Pauses the level in play and shows the menu; nothing outside a level or during a change of scene.</summary>
    public void Open()
    {
        if (_open || LevelPlay.Playable() == null) return;
        GamePause.Pause();
        Show(true);
    }

    public void Resume()
    {
        if (!_open) return;
        Show(false);
        settings?.Close();
        GamePause.Resume();
        ClickSound.Play();
    }

    public void RestartLevel()
    {
        if (restart == null)
        {
            Debug.LogWarning($"UI_PauseMenu on \"{name}\": restart is not set; the level cannot be restarted");
            return;
        }
        if (LevelPlay.Playable() == null) return;
        Show(false);
        settings?.Close();
        restart.RestartCurrentLevel();
        ClickSound.Play();
    }

    public void OpenSettings()
    {
        if (settings == null) return;
        settings.Open();
        ClickSound.Play();
    }

    /// <summary>Leaves the level for Pip's room, as the level's own back button does.</summary>
    public void BackToRoom()
    {
        LevelManager? level = LevelPlay.Playable();
        if (!_open || level == null) return;
        Show(false);
        settings?.Close();
        GamePause.Resume();
        // The level stays current while the fade runs; no droplet may be shot into it.
        level.rhythm?.SpawnerOff();
        EventHandler.CallTarnsByIndexEvent(roomSceneIndex);
        ClickSound.Play();
    }

    private void OnFocusChanged(bool focused)
    {
        if (!focused && !_open && Settings.current.pauseOnFocusLoss) Open();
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
