namespace Plink.Platform;

/// <summary>
/// What plays the sound model's sources: the desktop host's device, nothing, or a recorder for
/// tests. Each source gets one voice; one-shots play on it alongside its clip. Any call may throw
/// (no device, a lost device): the engine then logs one warning and runs silent for the rest of
/// the run, while sources keep their play state and clocks.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Called once per source, before its first sound; returns the voice's handle.</summary>
    int CreateVoice(AudioSource source);

    /// <summary>Starts <paramref name="clip"/> on the voice at <paramref name="startTime"/> seconds, replacing what it played.</summary>
    void Play(int voice, AudioSource source, AudioClip clip, float startTime, float volume, float pitch, bool loop);

    /// <summary>Plays a clip once on the voice without interrupting its own clip.</summary>
    void PlayOneShot(int voice, AudioSource source, AudioClip clip, float volume, float pitch);

    /// <summary>Stops the voice's clip and one-shots.</summary>
    void Stop(int voice, AudioSource source, AudioClip? clip);

    void Pause(int voice, AudioSource source, AudioClip? clip);

    void UnPause(int voice, AudioSource source, AudioClip? clip);

    /// <summary>The source's volume after mute and its mixer groups.</summary>
    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    void SetLoop(int voice, bool loop);

    /// <summary>Moves the playing clip to <paramref name="time"/> seconds.</summary>
    void Seek(int voice, float time);

    /// <summary>The source is gone: silence the voice and free it.</summary>
    void DestroyVoice(int voice);
}
