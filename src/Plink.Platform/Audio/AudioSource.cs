namespace Plink.Platform;

/// <summary>
/// Plays a clip through a mixer group. The play state and clock live here, in the model: a source
/// is playing from <see cref="Play"/> until <see cref="Stop"/>, <see cref="Pause"/>, or the end of
/// a clip that does not loop, whatever the backend does. The clock runs on real (unscaled) time,
/// times the pitch, and moves at the start of each frame, so a clip started in frame N has run one
/// frame's time in frame N + 1 and a one-second clip at 60 frames a second ends in the 60th frame after.
/// Execution order: with <see cref="playOnAwake"/> the clip starts when the source is first enabled;
/// disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The clip <see cref="Play"/> starts. Changing it while playing takes effect at the next Play.</summary>
    public AudioClip? clip;

    /// <summary>The mixer group it plays through; none plays straight to the master volume.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;

    /// <summary>0 to 1.</summary>
    public float volume = 1f;

    /// <summary>Playback speed; the clock runs this much faster.</summary>
    public float pitch = 1f;

    public bool loop;

    /// <summary>Start the clip when the source is first enabled (on by default, as in component engines).</summary>
    public bool playOnAwake = true;

    public bool mute;

    // ---- Working state (not designer data) ----
    [NonSerialized] internal AudioClip? playingClip;
    [NonSerialized] internal bool mainPlaying;
    [NonSerialized] internal bool paused;
    [NonSerialized] internal double position;
    [NonSerialized] internal List<(AudioClip clip, double position)>? oneShots;
    [NonSerialized] internal int voice;
    [NonSerialized] internal int voiceGeneration = -1;
    [NonSerialized] internal bool listed;
    [NonSerialized] internal float pushedVolume = float.NaN, pushedPitch = float.NaN;
    [NonSerialized] internal bool pushedLoop;
    [NonSerialized] private bool _enabledOnce;

    // ---- The play state a sound backend keeps its device in step with ----

    /// <summary>The clip the model is playing (paused or not), or null once it stopped or ended.</summary>
    public AudioClip? playingNow => mainPlaying ? playingClip : null;

    /// <summary>True while the model holds the source paused (its clock stands, its sounds wait).</summary>
    public bool isPaused => paused;

    /// <summary>The volume a backend sounds at: after mute and the mixer groups, 0 to 1.</summary>
    public float effectiveVolume => EffectiveVolume;

    /// <summary>True while the clip or a one-shot sounds (false when paused, stopped or ended).</summary>
    public bool isPlaying => !paused && (mainPlaying || oneShots is { Count: > 0 });

    /// <summary>Seconds into the playing clip; 0 when stopped. Set while playing or paused to seek.</summary>
    public float time
    {
        get => mainPlaying ? (float)position : 0f;
        set
        {
            if (!mainPlaying || playingClip == null) return;
            position = Math.Clamp(float.IsNaN(value) ? 0.0 : value, 0.0, playingClip.lengthD);
            System?.Seek(this, (float)position);
        }
    }

    private AudioSystem? System => Engine.Current?.GetSystem<AudioSystem>();

    /// <summary>Plays <see cref="clip"/> from its start, restarting it if it is playing or paused.</summary>
    public void Play()
    {
        if (!CanSound("play")) return;
        if (clip == null)
        {
            Debug.LogWarning($"the audio source on \"{name}\" has no clip to play");
            return;
        }
        playingClip = clip;
        mainPlaying = true;
        paused = false;
        position = 0;
        System?.Play(this);
    }

    /// <summary>Plays a clip once over whatever the source plays; <see cref="Stop"/> ends it too.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!CanSound("play a one-shot on")) return;
        if (oneShot == null)
        {
            Debug.LogWarning($"PlayOneShot on \"{name}\" was given no clip");
            return;
        }
        (oneShots ??= new List<(AudioClip, double)>(2)).Add((oneShot, 0));
        System?.PlayOneShot(this, oneShot, volumeScale);
    }

    public void Stop()
    {
        AudioClip? c = playingClip ?? clip;
        Silence();
        System?.Stop(this, c);
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (mainPlaying || oneShots is { Count: > 0 }) paused = true;
        System?.Pause(this, playingClip ?? clip);
    }

    public void UnPause()
    {
        bool was = paused;
        paused = false;
        System?.UnPause(this, playingClip ?? clip, was);
    }

    private bool CanSound(string what)
    {
        if (isActiveAndEnabled) return true;
        Debug.LogWarning($"cannot {what} the audio source on \"{name}\": {StateForMessage()}");
        return false;
    }

    internal void Silence()
    {
        mainPlaying = false;
        paused = false;
        position = 0;
        oneShots?.Clear();
    }

    internal float EffectiveVolume =>
        mute ? 0f : Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f) * (outputAudioMixerGroup?.effectiveVolume ?? AudioMixer.main.master.effectiveVolume);

    internal override void EngineEnable()
    {
        bool first = !_enabledOnce;
        _enabledOnce = true;
        if (first && playOnAwake && clip != null) Play();
    }

    internal override void EngineDisable()
    {
        if (mainPlaying || paused || oneShots is { Count: > 0 })
        {
            AudioClip? c = playingClip;
            Silence();
            System?.Stop(this, c);
        }
    }

    internal override void EngineDestroy() => System?.Release(this);
}
