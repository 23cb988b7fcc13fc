/*
 * Tests the WAV reader with byte arrays that `WavBuilder` assembles in memory. Valid files must
 * come back with the same samples, channel count and rate, while each damaged or unsupported one
 * must raise `InvalidDataException` with a message that starts with the path and names the fault.
 * The last test goes through a real temporary file to cover loading by path.
 */
namespace Plink.Platform.Tests.Audio;

public class WavReaderTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void Reads_16_bit_pcm_mono_and_stereo(int channels, bool extraChunk)
    {
        // Six values divide evenly into either layout: 6 samples per channel in mono, 3 in stereo.
        // Both ends of the 16-bit range are included.
        short[] pcm = [0, 1000, -1000, short.MaxValue, short.MinValue, 7];
        byte[] file = WavBuilder.Pcm16(pcm, channels, 22050, extraChunk: extraChunk);

        AudioClip clip = WavReader.Read(file, "落地");

        Assert.Equal("落地", clip.name);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(pcm.Length / channels, clip.samples);
        Assert.Equal(pcm.Length / channels / 22050f, clip.length, 6);
        Assert.Equal(pcm, clip.GetPcm16());
        var f = new float[pcm.Length];
        Assert.True(clip.GetData(f, 0));
        // Index 4 holds short.MinValue, and -32768 must map to exactly -1, which fixes the divisor
        // at 32768.
        Assert.Equal(-1f, f[4]);
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        // 44 header bytes plus 16 of samples make 60. The first 12 stop after "WAVE", 30 falls
        // inside the format fields at 20 to 35, and dropping 5 leaves 11 of the 16 sample bytes.
        byte[] good = WavBuilder.Pcm16([1, 2, 3, 4, 5, 6, 7, 8], 1, 8000);
        return new()
        {
            { "empty", [], "empty" },
            { "text", "this is not a sound at all"u8.ToArray(), "not a WAV" },
            { "a PNG", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0x0D], "not a WAV" },
            { "header only", good[..12], "truncated" },
            { "cut in the format chunk", good[..30], "truncated" },
            { "cut in the samples", good[..^5], "truncated" },
            { "8-bit", WavBuilder.Pcm16([1, 2], 1, 8000, bits: 8), "8-bit" },
            { "float samples", WavBuilder.Pcm16([1, 2], 1, 8000, format: 3), "not PCM" },
            { "three channels", WavBuilder.Pcm16([1, 2, 3], 3, 8000), "3 channels" },
            { "zero sample rate", WavBuilder.Pcm16([1, 2], 1, 0), "sample rate" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Refuses_bad_files_with_a_message_naming_the_file_and_the_fault(string what, byte[] file, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavReader.Read(file, "clip", "sounds/clip.wav"));
        Assert.StartsWith("sounds/clip.wav: ", e.Message);
        Assert.Contains(expected, e.Message);
        // The label only identifies the case in test output; the discard marks it as used.
        _ = what;
    }

    [Fact]
    public void Reads_from_a_file_and_names_the_clip_after_it()
    {
        // The process id keeps test runs in parallel processes from writing to the same temporary
        // file.
        string path = Path.Combine(Path.GetTempPath(), $"Click0{Environment.ProcessId}.wav");
        File.WriteAllBytes(path, WavBuilder.Pcm16([1, 2, 3, 4], 2, 44100));
        try
        {
            AudioClip clip = AudioClip.Load(path);
            Assert.Equal(Path.GetFileNameWithoutExtension(path), clip.name);
            Assert.Equal(2, clip.samples);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
