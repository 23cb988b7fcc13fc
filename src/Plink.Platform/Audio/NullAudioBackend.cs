/*
 * Accepts each backend call without sound or error, so AudioSystem keeps running sources' clocks
 * and play state as with a real device.
 */
namespace Plink.Platform;

/// <summary>Plays nothing: the headless host's backend, and what the engine falls back to when the device fails.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <summary>
    /// SetBackend compares references, so setting this instance while it is already in use leaves
    /// the failed flag as it was.
    /// </summary>
    public static readonly NullAudioBackend Instance = new();

    private int _next;

    /// <summary>
    /// Handles count up from 1.
    /// </summary>
    public int CreateVoice(AudioSource source) => ++_next;
    public void Play(int voice, AudioSource source, AudioClip clip, float startTime, float volume, float pitch, bool loop) { }
    public void PlayOneShot(int voice, AudioSource source, AudioClip clip, float volume, float pitch) { }
    public void Stop(int voice, AudioSource source, AudioClip? clip) { }
    public void Pause(int voice, AudioSource source, AudioClip? clip) { }
    public void UnPause(int voice, AudioSource source, AudioClip? clip) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetLoop(int voice, bool loop) { }
    public void Seek(int voice, float time) { }
    /// <summary>
    /// No per-voice state exists to free, and the handle is not reused.
    /// </summary>
    public void DestroyVoice(int voice) { }
}
