using System.Buffers.Binary;
using System.Text;

namespace Plink.Platform.Tests.Audio;

/// <summary>Builds small WAV files in memory: a header, optional extra chunks, 16-bit samples.</summary>
internal static class WavBuilder
{
    public static byte[] Pcm16(short[] samples, int channels, int rate, int bits = 16, int format = 1, bool extraChunk = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            // An odd-sized chunk: the reader must skip its pad byte.
            w.Write("LIST"u8);
            w.Write(3);
            w.Write("abc"u8);
            w.Write((byte)0);
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (short s in samples) w.Write(s);
        w.Flush();
        byte[] bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>A mono clip of the given length at 1000 Hz, made without a file.</summary>
    public static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new float[(int)(seconds * 1000)], 1, 1000);
}
