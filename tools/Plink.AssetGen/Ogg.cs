using System.Diagnostics;

namespace Plink.AssetGen;

/// <summary>
/// Writes Ogg Vorbis files (the tunes: a tenth of their WAV size) through sox, the one encoder at
/// hand: the samples go to it as a WAV on standard input. sox must be on the PATH, with its Ogg
/// Vorbis format (Debian: sox and libsox-fmt-all).
/// </summary>
public static class Ogg
{
    /// <summary>Vorbis quality, -1 to 10; 5 is transparent for the pads and plucks of the tunes.</summary>
    public const int Quality = 5;

    public static void Write(string file, ReadOnlySpan<float> samples)
    {
        byte[] wav = Wav.Encode(samples);
        var start = new ProcessStartInfo("sox") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-t", "wav", "-", "-t", "vorbis", "-C", Quality.ToString(System.Globalization.CultureInfo.InvariantCulture), file })
            start.ArgumentList.Add(a);
        Process sox;
        try
        {
            sox = Process.Start(start) ?? throw new IOException("sox could not be started");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new IOException($"writing {file} needs sox with its Ogg Vorbis format on the PATH: {e.Message}", e);
        }
        using (sox)
        {
            using (Stream input = sox.StandardInput.BaseStream) input.Write(wav);
            string errors = sox.StandardError.ReadToEnd();
            sox.WaitForExit();
            if (sox.ExitCode != 0) throw new IOException($"sox could not write {file}: {errors.Trim()}");
        }
    }
}
