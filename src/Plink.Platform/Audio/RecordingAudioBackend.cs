namespace Plink.Platform;

public enum AudioEventKind
{
    Play,
    PlayOneShot,
    Stop,
    Pause,
    UnPause,
}

/// <summary>One thing a source asked of the backend: what, with which clip, on which object.</summary>
public readonly record struct AudioEvent(AudioEventKind kind, string clip, string source)
{
    public override string ToString() => $"{kind} {clip} on {source}";
}

/// <summary>Plays nothing and keeps every play, one-shot, stop, pause and resume in order, for tests.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioEvent> _events = new();
    private readonly Dictionary<int, float> _volumes = new();
    private int _next;

    public IReadOnlyList<AudioEvent> events => _events;

    /// <summary>The events as "Play clip on object" lines, for readable assertions.</summary>
    public string[] lines => _events.Select(static e => e.ToString()).ToArray();

    public IEnumerable<AudioEvent> Of(AudioEventKind kind) => _events.Where(e => e.kind == kind);

    /// <summary>The last volume set or played on a voice.</summary>
    public float VolumeOf(int voice) => _volumes.TryGetValue(voice, out float v) ? v : float.NaN;

    public void Clear() => _events.Clear();

    public int CreateVoice(AudioSource source) => ++_next;

    public void Play(int voice, AudioSource source, AudioClip clip, float startTime, float volume, float pitch, bool loop)
    {
        _volumes[voice] = volume;
        Add(AudioEventKind.Play, clip, source);
    }

    public void PlayOneShot(int voice, AudioSource source, AudioClip clip, float volume, float pitch) => Add(AudioEventKind.PlayOneShot, clip, source);
    public void Stop(int voice, AudioSource source, AudioClip? clip) => Add(AudioEventKind.Stop, clip, source);
    public void Pause(int voice, AudioSource source, AudioClip? clip) => Add(AudioEventKind.Pause, clip, source);
    public void UnPause(int voice, AudioSource source, AudioClip? clip) => Add(AudioEventKind.UnPause, clip, source);
    public void SetVolume(int voice, float volume) => _volumes[voice] = volume;
    public void SetPitch(int voice, float pitch) { }
    public void SetLoop(int voice, bool loop) { }
    public void Seek(int voice, float time) { }
    public void DestroyVoice(int voice) => _volumes.Remove(voice);

    private void Add(AudioEventKind kind, AudioClip? clip, AudioSource source) =>
        _events.Add(new AudioEvent(kind, clip?.name ?? "", source.name));
}
