using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The loop that plays on the title and in Pip's room, on its own source in the "Music" group.
/// It fades in while one of those scenes is the active one, fades out as the camera starts its
/// climb into a level group, and stops at once when a level begins, so it never plays over a
/// level's own tune. It lives in the interface scene, which stays loaded for the whole run.
/// </summary>
public class MenuMusic : MonoBehaviour
{
    public AudioSource? source;

    /// <summary>The loudness it fades up to, and how long a fade takes (seconds).</summary>
    public float volume = 0.55f;
    public float fadeTime = 0.8f;

    /// <summary>The scenes it plays in; empty: the title and level-choice scenes of the transition manager.</summary>
    public int[] scenes = [];

    private bool _climbing;
    private int[]? _menus;
    private bool _warned;

    /// <summary>Whether the loop is wanted now (for tests and the scene check).</summary>
    public bool wanted { get; private set; }

    protected override void OnEnable()
    {
        EventHandler.StartGroupLevelEvent += OnClimb;
        EventHandler.StartNextLevelEvent += OnLevel;
        EventHandler.AfterSceneLoadEvent += OnArrived;
    }

    protected override void OnDisable()
    {
        EventHandler.StartGroupLevelEvent -= OnClimb;
        EventHandler.StartNextLevelEvent -= OnLevel;
        EventHandler.AfterSceneLoadEvent -= OnArrived;
    }

    private void OnClimb() => _climbing = true;

    private void OnArrived() => _climbing = false;

    // A level's tune starts now: nothing of the loop may sound under it, not even a fade.
    private void OnLevel()
    {
        _climbing = true;
        if (source != null)
        {
            source.Stop();
            source.volume = 0f;
        }
    }

    private int[] Menus()
    {
        if (scenes is { Length: > 0 }) return scenes;
        if (_menus != null) return _menus;
        TransitionManager? flow = FindObjectOfType<TransitionManager>();
        return _menus = flow != null ? [flow.menuSceneIndex, flow.chooseSceneIndex] : [];
    }

    protected override void Update()
    {
        if (source == null)
        {
            if (!_warned) Debug.LogWarning($"MenuMusic on \"{name}\": source is not set; the menus are silent");
            _warned = true;
            return;
        }
        int active = SceneManager.GetActiveScene()?.buildIndex ?? -1;
        wanted = !_climbing && Array.IndexOf(Menus(), active) >= 0;
        float step = fadeTime > 0f ? volume * Time.deltaTime / fadeTime : volume;
        if (wanted)
        {
            if (!source.isPlaying)
            {
                source.volume = 0f;
                source.loop = true;
                source.Play();
            }
            source.volume = MathF.Min(volume, source.volume + step);
        }
        else if (source.isPlaying)
        {
            source.volume = MathF.Max(0f, source.volume - step);
            if (source.volume <= 0f) source.Stop();
        }
    }
}
