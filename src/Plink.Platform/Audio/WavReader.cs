using System.Buffers.Binary;

namespace Plink.Platform;

/// <summary>
/// Reads RIFF/WAVE files holding 16-bit PCM, mono or stereo (plain or extensible format). Other
/// chunks are skipped. Anything else (truncated, not a WAV, another sample format) is refused with
/// an <see cref="InvalidDataException"/> that names the file and what is wrong.
/// </summary>
public static class WavReader
{
    /// <summary>Files larger than this are refused rather than read into memory.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    public static AudioClip Read(string file)
    {
        byte[] bytes;
        var info = new FileInfo(file);
        if (!info.Exists) throw new FileNotFoundException($"{file}: no such sound file", file);
        if (info.Length > MaxFileBytes) throw new InvalidDataException($"{file}: {info.Length} bytes is too large for a sound");
        bytes = File.ReadAllBytes(file);
        return Read(bytes, Path.GetFileNameWithoutExtension(file), file);
    }

    /// <param name="data">The whole file.</param>
    /// <param name="name">The clip's name.</param>
    /// <param name="source">What to call the data in messages (the file path).</param>
    public static AudioClip Read(ReadOnlySpan<byte> data, string name, string? source = null)
    {
        string where = source ?? name;
        InvalidDataException Bad(string why) => new($"{where}: {why}");

        if (data.Length < 12) throw Bad(data.Length == 0 ? "the file is empty" : "not a WAV file (too short for a RIFF header)");
        if (!data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad("not a WAV file (no RIFF/WAVE header)");

        int pos = 12;
        bool haveFmt = false;
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        while (true)
        {
            if (pos + 8 > data.Length)
                throw Bad(haveFmt ? "truncated: no data chunk" : "truncated: no format chunk");
            ReadOnlySpan<byte> id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            long end = body + (long)size;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || end > data.Length) throw Bad("truncated format chunk");
                ReadOnlySpan<byte> f = data.Slice(body, (int)size);
                int format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == 0xFFFE)
                {
                    // Extensible: the real format is the first two bytes of the sub-format GUID.
                    if (size < 40) throw Bad("truncated extensible format chunk");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                if (format != 1) throw Bad($"sample format {format} is not PCM; save it as 16-bit PCM WAV");
                if (bits != 16) throw Bad($"{bits}-bit samples; only 16-bit PCM is read");
                if (channels is < 1 or > 2) throw Bad($"{channels} channels; only mono and stereo are read");
                if (rate <= 0 || rate > 384000) throw Bad($"sample rate {rate} Hz is not usable");
                if (blockAlign != channels * 2) throw Bad($"block size {blockAlign} does not match {channels} channel(s) of 16 bits");
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt) throw Bad("the data chunk comes before the format chunk");
                if (end > data.Length)
                    throw Bad($"truncated: the data chunk declares {size} bytes but {data.Length - body} remain");
                int frames = (int)(size / (uint)blockAlign);
                var pcm = new short[frames * channels];
                ReadOnlySpan<byte> d = data.Slice(body, frames * blockAlign);
                for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(d.Slice(i * 2, 2));
                return AudioClip.Create(name, pcm, channels, rate, source);
            }
            // Chunks are padded to an even length.
            long next = end + (size & 1);
            if (next > data.Length) throw Bad($"truncated inside the \"{System.Text.Encoding.ASCII.GetString(id)}\" chunk");
            pos = (int)next;
        }
    }
}
