namespace Plink.Platform;

/// <summary>The running engine's sound output. Each engine starts with <see cref="NullAudioBackend"/>.</summary>
public static class AudioSettings
{
    /// <summary>
    /// Where sources' sounds go. The desktop host sets its device here after creating the engine;
    /// tests set a <see cref="RecordingAudioBackend"/>. Sources already playing move to it at their next call.
    /// </summary>
    public static IAudioBackend backend
    {
        get => Engine.Require().GetSystem<AudioSystem>().backend;
        set => Engine.Require().GetSystem<AudioSystem>().SetBackend(value);
    }

    /// <summary>True once the backend failed and the engine went silent.</summary>
    public static bool silent => Engine.Current?.FindSystem<AudioSystem>()?.failed ?? false;
}
