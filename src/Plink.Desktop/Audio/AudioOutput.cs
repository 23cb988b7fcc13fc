using Microsoft.Xna.Framework.Audio;

namespace Plink.Desktop.Audio;

/// <summary>
/// The sound device. It is opened once at start, before the window, so a machine without one is
/// found at once: then one warning is logged and the game runs silent. Nothing that plays a sound
/// may throw for want of a device; voices ask <see cref="available"/> first.
/// </summary>
internal static class AudioOutput
{
    /// <summary>Whether sounds can be played in this run.</summary>
    public static bool available { get; private set; }

    /// <summary>Opens the device; logs the one warning and returns false when there is none.</summary>
    public static bool Initialize()
    {
        if (available) return true;
        if (string.Equals(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"), "null", StringComparison.OrdinalIgnoreCase))
        {
            // OpenAL's null driver opens happily and plays into nothing: treat it as no device.
            Plink.Platform.Debug.LogWarning("sound output is off (ALSOFT_DRIVERS=null): the game runs silent");
            return false;
        }
        try
        {
            SoundEffect.Initialize();
            available = true;
        }
        catch (Exception e) // whatever OpenAL throws, the game goes on without sound
        {
            string why = (e.InnerException ?? e).Message;
            Plink.Platform.Debug.LogWarning($"no sound device ({why}): the game runs silent");
        }
        return available;
    }
}
