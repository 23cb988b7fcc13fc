using Plink.Desktop.Audio;
using Plink.Platform;

namespace Plink.Desktop.Hosting;

/// <summary>
/// The window's sound output: opened when a device is there, pumped after each engine tick, and
/// let go when it fails so the game goes on silent.
/// </summary>
internal sealed class AudioHost : IDisposable
{
    private MonoGameAudioBackend? _audio;

    /// <summary>Opens the output; without a device the engine keeps its silent backend (the warning was logged at start).</summary>
    public void Open()
    {
        if (!AudioOutput.available) return;
        _audio = new MonoGameAudioBackend();
        AudioSettings.backend = _audio;
    }

    /// <summary>After each engine tick.</summary>
    public void Update()
    {
        if (_audio == null) return;
        if (AudioSettings.silent)
        {
            // The sound model has dropped the device after a fault: let it go.
            try { _audio.Dispose(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Plink.Platform.Debug.Log($"closing the failed sound output: {e.Message}"); }
            _audio = null;
            return;
        }
        try { _audio.Update(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Same rule as the model: a device that fails silences the game, never stops it.
            Plink.Platform.Debug.LogWarning($"sound is off: the audio output failed ({e.GetType().Name}: {e.Message}); the game goes on silent");
            AudioSettings.backend = NullAudioBackend.Instance;
            _audio = null;
        }
    }

    public void Dispose()
    {
        _audio?.Dispose();
        _audio = null;
    }
}
