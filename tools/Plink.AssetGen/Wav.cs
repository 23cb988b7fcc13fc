/*
 * Turns a float signal into the bytes of a WAV file in two steps, run in this order: Finish
 * centres, fades and levels the signal, then Encode rounds it to 16 bits behind a 44-byte header.
 * Finish works in place and returns the array it was given, so the caller's signal changes; Encode
 * only reads. The header and the fade lengths share one sample rate with the synthesis in Sounds.
 */
using System.Buffers.Binary;

namespace Plink.AssetGen;

/// <summary>Writes 16-bit PCM mono WAV files and prepares float signals for them.</summary>
public static class Wav
{
    public const int Rate = 44100;

    /// <summary>−3 dBFS.</summary>
    public static readonly float Peak = MathF.Pow(10f, -3f / 20f);

    public static byte[] Encode(ReadOnlySpan<float> samples)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);        // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);        // mono
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);        // block align
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Beyond ±1 the scaled value would not fit a short.
            float v = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)MathF.Round(v * 32767f));
        }
        return b;
    }

    /// <summary>
    /// Fades both ends (so no click at start or stop), removes any DC offset and scales the
    /// loudest sample to −3 dBFS.
    /// </summary>
    public static float[] Finish(float[] s, float fadeIn = 0.005f, float fadeOut = 0.005f)
    {
        double mean = 0;
        foreach (float v in s) mean += v;
        mean /= Math.Max(1, s.Length);
        // Centring comes before the fades; done after them, it would shift the silenced ends off
        // zero.
        for (int i = 0; i < s.Length; i++) s[i] -= (float)mean;

        // At 44100 Hz, 0.005 s gives 220 samples; a fade of 0 skips its loop, leaving a seamless
        // loop's ends untouched.
        int fi = Math.Min(s.Length, (int)(fadeIn * Rate));
        int fo = Math.Min(s.Length, (int)(fadeOut * Rate));
        for (int i = 0; i < fi; i++) s[i] *= (float)i / fi;
        for (int i = 0; i < fo; i++) s[s.Length - 1 - i] *= (float)i / fo;

        float max = 0;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        // Silence or an empty signal has no peak to divide by and stays as it is.
        if (max > 0)
        {
            float k = Peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return s;
    }
}
