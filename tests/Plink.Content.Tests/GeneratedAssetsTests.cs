/*
 * Measures the pictures and sounds in the content folder against fixed figures, and tries the Png
 * and Sounds code on small cases made up here. Pictures go through ReadPng, a decoder separate
 * from the encoder, so a mistake in the encoder is not hidden by a reader that shares it. Sounds
 * are loaded as clips, and their samples are measured for peak, loudness and quiet ends.
 * FindContent locates the folder by climbing from the test's output directory; the damaged Ogg
 * files go to a temporary folder instead.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Plink.AssetGen;
using Plink.Platform;

namespace Plink.Content.Tests;

/// <summary>The committed pictures and sounds, and the generator that makes them.</summary>
public class GeneratedAssetsTests
{
    /// <summary>
    /// Set when the class is initialised, so a missing Plink.slnx fails the tests as a type
    /// initialisation error with the search's exception inside.
    /// </summary>
    private static readonly string ContentDir = FindContent();

    private static string FindContent()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Plink.slnx"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no Plink.slnx above the test folder");
    }

    /// <summary>Reads a PNG back: checks every chunk's CRC and inflates the rows.</summary>
    private static (int W, int H, byte[] Rgba) ReadPng(byte[] file)
    {
        Assert.True(file.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "PNG signature");
        int pos = 8, w = 0, h = 0;
        using var idat = new MemoryStream();
        while (pos < file.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC, which is why
            // the position moves by 12 plus the length. The CRC covers type and body but not the
            // length.
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + len));
            Assert.Equal(Crc32(file.AsSpan(pos + 4, 4 + len)), crc);
            var body = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Bit depth 8 and colour type 6 mean RGBA with one byte per channel, which the
                // four bytes per pixel in the row arithmetic below depend on.
                Assert.Equal(8, body[8]);
                Assert.Equal(6, body[9]);
            }
            else if (type == "IDAT") idat.Write(body);
            pos += 12 + len;
            if (type == "IEND") break;
        }
        // Writing left the position at the end, and without the rewind the inflater would find no
        // data. The bodies were joined first because one zlib stream may be spread over several
        // IDAT chunks.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] rows = raw.ToArray();
        // Each row is a filter byte followed by four bytes per pixel, so a 7 by 5 picture inflates
        // to 5 * 29 = 145 bytes.
        Assert.Equal(h * (w * 4 + 1), rows.Length);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Filter 0 means the row is stored as it is, so a plain copy restores it. A row with
            // another filter fails here, since this reader does not undo filters.
            Assert.Equal(0, rows[y * (w * 4 + 1)]);
            Array.Copy(rows, y * (w * 4 + 1) + 1, rgba, y * w * 4, w * 4);
        }
        return (w, h, rgba);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit with the reflected polynomial: it starts from
    /// all ones and is inverted at the end.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    [Fact]
    public void Png_encoder_round_trips_pixels()
    {
        // Odd sizes and every byte value catch stride and filter-byte mistakes.
        const int w = 7, h = 5;
        var px = new byte[w * h * 4];
        // 37 is odd, so the 140 bytes all differ and a shifted or swapped byte cannot go
        // unnoticed.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 37);
        var (rw, rh, back) = ReadPng(Png.Encode(w, h, px));
        Assert.Equal((w, h), (rw, rh));
        Assert.Equal(px, back);
    }

    [Theory]
    [InlineData("sprites/droplet.png", 148, 228)]
    [InlineData("sprites/pieces/board-branch.png", 448, 98)]
    [InlineData("sprites/ui/white.png", 4, 4)]
    [InlineData("sprites/cursors/default.png", 32, 32)]
    [InlineData("resources/OptionalActionUI/RotateUI.png", 128, 128)]
    [InlineData("sprites/backgrounds/bg-10.png", 1280, 720)]
    public void Committed_pictures_read_back_with_their_size_and_are_not_empty(string rel, int w, int h)
    {
        var (rw, rh, rgba) = ReadPng(File.ReadAllBytes(Path.Combine(ContentDir, rel)));
        Assert.Equal((w, h), (rw, rh));
        // Starts at index 3 and steps by 4 to read only the alpha bytes. More than a twentieth of
        // the pixels must be nearly opaque: for 148 by 228 that is more than 1687.
        int opaque = 0;
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] > 200) opaque++;
        Assert.True(opaque > rw * rh / 20, $"{rel}: only {opaque} opaque pixels");
    }

    /// <summary>
    /// Names are paths below the sounds folder. Tunes are listed from disk and keep their
    /// extension, so a new one is tested without a change here; the other names are fixed, and a
    /// missing file fails its case.
    /// </summary>
    public static TheoryData<string> SoundNames()
    {
        var names = new TheoryData<string>();
        for (int n = 1; n <= 12; n++) names.Add($"notes/note-{n}");
        foreach (string m in new[] { "Leaf", "Branch", "Ring", "Purifier", "Seesaw", "Destroiable", "Unknown" }) names.Add($"materials/{m}");
        foreach (string s in new[] { "落地", "Complete", "Click01", "Click02", "Click03", "FinalTouch" }) names.Add(s);
        // Every tune, the levels' among them.
        foreach (string f in Directory.EnumerateFiles(Path.Combine(ContentDir, "sounds", "tunes")).Where(IsSound).Order())
            names.Add("tunes/" + Path.GetFileName(f));
        return names;
    }

    private static bool IsSound(string f) => f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".ogg", StringComparison.Ordinal);

    /// <summary>The sound's file: a tune is named with its extension (Ogg Vorbis or WAV), the short sounds are WAV.</summary>
    private static string SoundFile(string name) => Path.Combine(ContentDir, "sounds", IsSound(name) ? name : name + ".wav");

    // Decoding a damaged Ogg names the file and says what is wrong instead of failing somewhere deep.
    [Fact]
    public void A_cut_or_foreign_ogg_file_is_refused_with_its_name()
    {
        string? tune = Directory.EnumerateFiles(Path.Combine(ContentDir, "sounds", "tunes"), "*.ogg").Order().FirstOrDefault();
        if (tune == null) return; // the tunes are WAV in this checkout
        string dir = Path.Combine(Path.GetTempPath(), $"plink-ogg-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            byte[] whole = File.ReadAllBytes(tune);
            string cut = Path.Combine(dir, "cut.ogg"), foreign = Path.Combine(dir, "foreign.ogg");
            File.WriteAllBytes(cut, whole[..(whole.Length / 3)]);
            // WAV bytes under an Ogg name, so the refusal has to come from the content and not
            // from the extension.
            File.WriteAllBytes(foreign, File.ReadAllBytes(Path.Combine(ContentDir, "sounds", "Click01.wav")));
            var e = Assert.Throws<InvalidDataException>(() => AudioClip.Load(foreign));
            Assert.Contains("foreign.ogg: not an Ogg file", e.Message);
            AudioClip? partial = null;
            // Recorded rather than asserted, because both a refusal and a shorter clip are
            // allowed.
            Exception? failure = Record.Exception(() => partial = AudioClip.Load(cut));
            // A stream cut between pages may still decode up to the cut; otherwise it is refused by name.
            if (failure != null) Assert.Contains("cut.ogg", Assert.IsType<InvalidDataException>(failure).Message);
            else Assert.True(partial!.length < AudioClip.Load(tune).length);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Committed_sounds_are_mono_44k_at_minus_3_dB_with_quiet_ends(string name)
    {
        var clip = AudioClip.Load(SoundFile(name));
        Assert.Equal(Path.GetFileNameWithoutExtension(name), clip.name);
        Assert.Equal((1, 44100), (clip.channels, clip.frequency));
        short[] pcm = clip.GetPcm16();
        // Widened to int first, because Math.Abs throws on the smallest short. A level of −3 dB is
        // 10^(-3/20), about 0.708 of full scale, which lies inside the range for WAV files.
        float peak = pcm.Max(v => Math.Abs((int)v)) / 32768f;
        double rms = Math.Sqrt(pcm.Average(v => (double)v * v)) / 32768;
        // Ogg Vorbis is lossy: its peak moves a little from the −3 dB the samples were scaled to.
        if (name.EndsWith(".ogg", StringComparison.Ordinal)) Assert.InRange(peak, 0.64f, 0.76f);
        else Assert.InRange(peak, 0.69f, 0.71f);
        Assert.True(rms > 0.03, $"{name}: RMS {rms:0.000} is near silence");
        // The fades leave no click at either end.
        Assert.True(Math.Abs((int)pcm[0]) < 200 && Math.Abs((int)pcm[^1]) < 200, $"{name}: ends at {pcm[0]} and {pcm[^1]}");
    }

    [Fact]
    public void The_menu_loop_is_at_minus_3_dB_and_its_end_runs_on_into_its_start_without_a_click()
    {
        var clip = WavReader.Read(Path.Combine(ContentDir, "sounds", "music", "menu.wav"));
        Assert.Equal((1, 44100), (clip.channels, clip.frequency));
        short[] pcm = clip.GetPcm16();
        Assert.InRange(pcm.Max(v => Math.Abs((int)v)) / 32768f, 0.69f, 0.71f);
        // Eight bars at 84 a minute.
        Assert.Equal(8 * 4 * 60.0 / 84, pcm.Length / 44100.0, 2);
        // The mean distance between neighbouring samples gives the scale for judging the seam, so
        // the limit follows how lively the music is instead of being a fixed number.
        double step = 0;
        for (int i = 1; i < pcm.Length; i++) step += Math.Abs(pcm[i] - pcm[i - 1]);
        step /= pcm.Length - 1;
        // The seam is a step like any other, not a jump; and the loop is not silent where it starts.
        Assert.True(Math.Abs(pcm[0] - pcm[^1]) < 3 * step, $"the seam jumps {Math.Abs(pcm[0] - pcm[^1])}, a step is {step:0}");
        // 4410 samples are the first tenth of a second.
        Assert.True(pcm.Take(4410).Max(v => Math.Abs((int)v)) > 3000, "the loop fades in at its start");
    }

    [Fact]
    public void Notes_rise_through_the_pentatonic_scale_from_C5()
    {
        // Five notes to the octave, so the sixth is twice the first: 1046.5 against 523.25.
        float[] expected = [523.25f, 587.33f, 659.26f, 783.99f, 880f, 1046.5f, 1174.66f, 1318.51f, 1567.98f, 1760f, 2093f, 2349.32f];
        for (int n = 1; n <= 12; n++) Assert.InRange(Sounds.NoteFrequency(n), expected[n - 1] - 0.05f, expected[n - 1] + 0.05f);
    }

    [Theory]
    [InlineData(0.0f)]
    [InlineData(1.0f)]
    [InlineData(2.37f)]
    public void A_tune_plays_each_beat_note_0_3_s_after_its_beat_time(float beat)
    {
        // The pad is the same with or without the beat, so the difference is the note alone.
        float[] pad = Sounds.Tune("D", [], [], 4);
        float[] withBeat = Sounds.Tune("D", [beat], [3], 4);
        // First throws if no sample differs, so a note that never sounds fails the test too.
        int first = Enumerable.Range(0, pad.Length).First(i => Math.Abs(withBeat[i] - pad[i]) > 1e-4f);
        // For the beat at 2.37 the difference must begin between 2.669 and 2.673 seconds.
        Assert.InRange(first / 44100.0, 0.3 + beat - 0.001, 0.3 + beat + 0.003);
    }

    [Theory]
    [InlineData(96f)]
    [InlineData(120f)]
    public void A_tune_with_a_tempo_pulses_on_its_quarters_from_the_first_beat(float tempo)
    {
        // Silent before the first beat, and each quarter (0.3 s plus whole quarters) starts a sound
        // that stands well above what rings just before it.
        float[] pulse = Sounds.PulseTrack("Am", tempo, 6);
        // Sums the squared samples between two times in seconds. The result grows with the length
        // of the span, so only spans of equal length can be compared, as the two of 20 ms below
        // are.
        double Energy(double from, double to) => Enumerable.Range((int)(from * 44100), (int)((to - from) * 44100)).Sum(i => (double)pulse[i] * pulse[i]);
        Assert.True(Energy(0, 0.299) < 1e-9, "the pulse starts before the first beat");
        // 96 a minute gives 0.625 s and 120 gives 0.5 s.
        float quarter = 60f / tempo;
        for (int q = 0; 0.3 + (q + 1) * quarter < 4.5; q++)
        {
            double at = 0.3 + q * quarter;
            // The earlier span stops 10 ms short of the quarter, so an onset that comes slightly
            // early does not count as the ringing before it.
            double onset = Energy(at, at + 0.02), before = Energy(at - 0.03, at - 0.01);
            Assert.True(onset > 1.5 * before, $"quarter {q} at {at:0.000} s: {onset:0.000} on it, {before:0.000} just before");
        }
    }

    [Fact]
    public void A_tune_refuses_a_tempo_it_cannot_play() =>
        Assert.Throws<ArgumentException>(() => Sounds.PulseTrack("C", -96, 4));

    /// <summary>
    /// The root counts semitones up from C, so F# is 6 and Bb is 10. The cases cover a lower-case
    /// letter and both spellings of minor, "m" and "minor".
    /// </summary>
    [Theory]
    [InlineData("C", 0, false)]
    [InlineData("F#", 6, false)]
    [InlineData("Bb", 10, false)]
    [InlineData("am", 9, true)]
    [InlineData("Eb minor", 3, true)]
    public void Keys_are_read(string key, int root, bool minor) => Assert.Equal((root, minor), Sounds.ParseKey(key));

    [Theory]
    [InlineData("")]
    [InlineData("H")]
    [InlineData("Cx")]
    public void Bad_keys_are_refused(string key) => Assert.Throws<ArgumentException>(() => Sounds.ParseKey(key));

    [Fact]
    public void A_tune_refuses_beats_without_notes() =>
        Assert.Throws<ArgumentException>(() => Sounds.Tune("C", [0, 1], [1], 4));
}
