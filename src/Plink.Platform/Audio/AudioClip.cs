namespace Plink.Platform;

/// <summary>
/// A recording: PCM samples, interleaved by channel, as 16-bit integers or floats in [-1, 1].
/// An asset, shared by every source and copy that refers to it. Its name is the sound's name.
/// </summary>
public sealed class AudioClip
{
    private readonly short[]? _pcm16;
    private readonly float[]? _pcmFloat;

    private AudioClip(string name, int samples, int channels, int frequency, short[]? pcm16, float[]? pcmFloat)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "the sample rate must be positive");
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples), "the length cannot be negative");
        this.name = name ?? "";
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        _pcm16 = pcm16;
        _pcmFloat = pcmFloat;
    }

    public string name { get; set; }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }

    public int channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)lengthD;

    internal double lengthD => samples / (double)frequency;

    /// <summary>The file it was read from, if any.</summary>
    public string? sourcePath { get; private init; }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) =>
        new(name, lengthSamples, channels, frequency, null, new float[checked(lengthSamples * channels)]);

    /// <summary>A clip over interleaved float samples (kept, not copied).</summary>
    public static AudioClip Create(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels < 1 || data.Length % channels != 0)
            throw new ArgumentException($"{data.Length} samples do not split into {channels} channels", nameof(data));
        return new AudioClip(name, data.Length / channels, channels, frequency, null, data);
    }

    /// <summary>A clip over interleaved 16-bit samples (kept, not copied).</summary>
    public static AudioClip Create(string name, short[] data, int channels, int frequency, string? sourcePath = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels < 1 || data.Length % channels != 0)
            throw new ArgumentException($"{data.Length} samples do not split into {channels} channels", nameof(data));
        return new AudioClip(name, data.Length / channels, channels, frequency, data, null) { sourcePath = sourcePath };
    }

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/> on into <paramref name="data"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        int start = offsetSamples * channels;
        int total = samples * channels;
        if (offsetSamples < 0 || start > total) return false;
        int n = Math.Min(data.Length, total - start);
        if (_pcmFloat != null) Array.Copy(_pcmFloat, start, data, 0, n);
        else
            for (int i = 0; i < n; i++) data[i] = _pcm16![start + i] / 32768f;
        return true;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/> on (clips made from floats only).</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_pcmFloat == null) return false;
        int start = offsetSamples * channels;
        if (offsetSamples < 0 || start > _pcmFloat.Length) return false;
        Array.Copy(data, 0, _pcmFloat, start, Math.Min(data.Length, _pcmFloat.Length - start));
        return true;
    }

    /// <summary>The samples as interleaved 16-bit PCM, as sound devices take them (a copy for float clips).</summary>
    public short[] GetPcm16()
    {
        if (_pcm16 != null) return _pcm16;
        var r = new short[_pcmFloat!.Length];
        for (int i = 0; i < r.Length; i++) r[i] = (short)Math.Clamp(MathF.Round(_pcmFloat[i] * 32767f), short.MinValue, short.MaxValue);
        return r;
    }

    /// <summary>Reads a sound file (Ogg Vorbis, or 16-bit PCM WAV); throws <see cref="InvalidDataException"/> naming the file and the fault.</summary>
    public static AudioClip Load(string file) =>
        file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? OggReader.Read(file) : WavReader.Read(file);

    /// <summary>The resources loader: the .ogg (or .wav) file of a path given without its extension.</summary>
    internal static AudioClip? LoadFile(string fullPathWithoutExtension)
    {
        string? f = Resources.FindFile(fullPathWithoutExtension, ".ogg", ".wav");
        return f == null ? null : Load(f);
    }

    public override string ToString() => $"{name} ({channels} ch, {frequency} Hz, {length:0.###} s)";
}
