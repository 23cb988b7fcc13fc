using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The named sound registry: one audio source per sound of its list, reachable by the clip's
/// name through static operations. The first instance is the registry for the whole run and is
/// kept across scene loads; a later one removes itself.
/// </summary>
public class AudioManager : MonoBehaviour
{
    /// <summary>One sound of the registry, as the designer lists it.</summary>
    [Serializable]
    public class Sound
    {
        [Header("音频剪辑")]
        public AudioClip? clip;

        [Header("音频分组")]
        public AudioMixerGroup? outputGroup;

        [Header("音频音量")]
        public float volume = 1f;

        [Header("音频是否开局播放")]
        public bool playOnAwake;

        [Header("音频是否循环播放")]
        public bool loop;
    }

    public List<Sound> sounds = new();

    /// <summary>Each sound's name to the source created for it.</summary>
    [NonSerialized]
    public Dictionary<string, AudioSource> audiosDic = new();

    private static AudioManager? _instance;
    private static Engine? _instanceEngine;

    /// <summary>
    /// The registry, or null before one exists. A registry left over from an engine that has been
    /// shut down (tests run many engines one after another) does not count.
    /// </summary>
    public static AudioManager? instance =>
        _instance != null && ReferenceEquals(_instanceEngine, Engine.Current) ? _instance : null;

    public static int PlayingState;

    protected override void Awake()
    {
        if (instance != null)
        {
            Destroy(this);
            return;
        }
        _instance = this;
        _instanceEngine = Engine.Current;
        audiosDic = new Dictionary<string, AudioSource>();
        DontDestroyOnLoad(gameObject);

        if (sounds == null) return;
        for (int i = 0; i < sounds.Count; i++)
        {
            Sound? s = sounds[i];
            if (s?.clip == null)
            {
                Debug.LogWarning($"{RhythmDataFaults.Describe(this)}: sound {i} has no clip; it is not registered");
                continue;
            }
            string name = s.clip.name;
            if (audiosDic.ContainsKey(name))
            {
                Debug.LogWarning($"{RhythmDataFaults.Describe(this)}: two sounds are named \"{name}\"; the first holds and sound {i} is not registered");
                continue;
            }
            var child = new GameObject(name);
            child.transform.SetParent(transform, true);
            AudioSource source = child.AddComponent<AudioSource>();
            source.clip = s.clip;
            source.playOnAwake = s.playOnAwake;
            source.loop = s.loop;
            source.volume = s.volume;
            source.outputAudioMixerGroup = s.outputGroup;
            if (s.playOnAwake) source.Play();
            audiosDic.Add(name, source);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
            _instanceEngine = null;
        }
    }

    /// <summary>Plays the sound from its start (restarting it), or with <paramref name="isWait"/> only if it is not playing.</summary>
    public static void PlayAudio(string name, bool isWait)
    {
        AudioSource? s = Source(name, nameof(PlayAudio));
        if (s == null) return;
        if (isWait && s.isPlaying) return;
        s.Play();
    }

    /// <summary>Stops the sound and plays it from its start, or with <paramref name="isWait"/> only if it is not playing.</summary>
    public static void PlayFSAudio(string name, bool isWait)
    {
        AudioSource? s = Source(name, nameof(PlayFSAudio));
        if (s == null) return;
        if (isWait)
        {
            if (!s.isPlaying) s.Play();
            return;
        }
        s.Stop();
        s.Play();
    }

    public static void StopAudio(string name) => Source(name, nameof(StopAudio))?.Stop();

    public static void PauseAudio(string name) => Source(name, nameof(PauseAudio))?.Pause();

    /// <summary>Stops every sound whose output group is named "SFX"; other groups play on.</summary>
    public static void StopAllSFX()
    {
        AudioManager? registry = Registry(nameof(StopAllSFX), null);
        if (registry == null) return;
        Transform t = registry.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            AudioSource? s = t.GetChild(i).GetComponent<AudioSource>();
            if (s != null && s.outputAudioMixerGroup != null && s.outputAudioMixerGroup.name == "SFX") s.Stop();
        }
    }

    private static AudioSource? Source(string name, string operation)
    {
        AudioManager? registry = Registry(operation, name);
        if (registry == null) return null;
        if (name != null && registry.audiosDic.TryGetValue(name, out AudioSource? s) && s != null) return s;
        Debug.LogWarning("名为" + name + "音频不存在");
        return null;
    }

    private static AudioManager? Registry(string operation, string? name)
    {
        AudioManager? registry = instance;
        if (registry == null)
        {
            string call = name == null ? operation + "()" : $"{operation}(\"{name}\")";
            Debug.LogWarning($"AudioManager: no sound registry exists yet; {call} does nothing");
        }
        return registry;
    }
}
