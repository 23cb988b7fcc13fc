namespace Plink.Platform;

/// <summary>
/// Reads Ogg Vorbis files (mono or stereo) into 16-bit clips, decoded whole at load. A file that
/// is not Ogg Vorbis, is cut short or is damaged is refused with an <see cref="InvalidDataException"/>
/// that names the file and what is wrong.
/// </summary>
public static class OggReader
{
    /// <summary>Longer sounds than this are refused rather than decoded into memory.</summary>
    public const double MaxSeconds = 15 * 60;

    public static AudioClip Read(string file)
    {
        var info = new FileInfo(file);
        if (!info.Exists) throw new FileNotFoundException($"{file}: no such sound file", file);
        if (info.Length > WavReader.MaxFileBytes) throw new InvalidDataException($"{file}: {info.Length} bytes is too large for a sound");
        using FileStream stream = File.OpenRead(file);
        return Read(stream, Path.GetFileNameWithoutExtension(file), file);
    }

    public static AudioClip Read(Stream stream, string name, string? source = null)
    {
        string where = source ?? name;
        InvalidDataException Bad(string why, Exception? inner = null) => new($"{where}: {why}", inner);
        if (stream.CanSeek && stream.Length - stream.Position < 4) throw Bad("the file is empty or too short for an Ogg stream");
        Span<byte> magic = stackalloc byte[4];
        long start = stream.CanSeek ? stream.Position : 0;
        if (stream.CanSeek)
        {
            stream.ReadExactly(magic);
            if (!magic.SequenceEqual("OggS"u8)) throw Bad("not an Ogg file (no \"OggS\" page header)");
            stream.Position = start;
        }
        try
        {
            using var vorbis = new NVorbis.VorbisReader(stream, closeOnDispose: false);
            int channels = vorbis.Channels, rate = vorbis.SampleRate;
            if (channels is < 1 or > 2) throw Bad($"{channels} channels; a sound is mono or stereo");
            if (rate is < 8000 or > 192000) throw Bad($"a sample rate of {rate} Hz is not one a sound device takes");
            long frames = vorbis.TotalSamples;
            if (frames / (double)rate > MaxSeconds) throw Bad($"{frames / (double)rate:0} s is too long for a sound");
            // Decoded straight into the clip's array when the stream says its length (it grows if
            // the stream runs on past that, and is cut to what was read).
            var pcm = new short[frames > 0 ? (int)Math.Min(frames * channels, MaxSeconds * rate * channels) : 4096 * channels];
            var buffer = new float[4096 * channels];
            int count = 0;
            for (int n; (n = vorbis.ReadSamples(buffer, 0, buffer.Length)) > 0;)
            {
                if (count + n > pcm.Length)
                {
                    if ((count + n) / channels / (double)rate > MaxSeconds) throw Bad($"more than {MaxSeconds:0} s is too long for a sound");
                    Array.Resize(ref pcm, Math.Max(count + n, pcm.Length * 2));
                }
                Span<short> into = pcm.AsSpan(count, n);
                for (int i = 0; i < n; i++) into[i] = (short)Math.Clamp(MathF.Round(buffer[i] * 32767f), short.MinValue, short.MaxValue);
                count += n;
            }
            if (count == 0) throw Bad("the stream holds no sound");
            if (count != pcm.Length) Array.Resize(ref pcm, count);
            return AudioClip.Create(name, pcm, channels, rate, source);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or EndOfStreamException or NotSupportedException or IOException and not FileNotFoundException)
        {
            throw Bad($"not a readable Ogg Vorbis stream ({e.Message})", e);
        }
    }
}
