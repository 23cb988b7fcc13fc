/*
 * Runs the asset generator from the command line. Arguments are first collected as name and value
 * pairs; if "tune" is among them, one tune is rendered, finished and written as WAV or Ogg,
 * otherwise the whole set of pictures and sounds goes under the output directory. The exit code is
 * 0 on success or help, 1 when the work fails with an expected error and 2 for malformed
 * arguments.
 */
using System.Globalization;
using Plink.AssetGen;

// Regenerates every picture and sound of the game, or renders one level tune from its beat list.
const string Usage = """
    Plink.AssetGen: makes the game's pictures and sounds.

      --out DIR                 write every sprite, resource picture and sound under DIR (default: content)
      --tune FILE.ogg           render one level tune instead (Ogg Vorbis through sox; FILE.wav for a WAV), with:
        --key K                 the level's key: C, D, F#, Bb, Am ... (default C)
        --beats T1,T2,...       beat times in seconds from the start of the answer markers
        --notes N1,N2,...       the note (piece number) of each beat
        --length SECONDS        the tune's length (default 12)
        --tempo BPM             the level's tempo in quarter notes a minute: a pulse (kick, clicks,
                                bass) from the first beat on, and chords that turn with the bars
    """;

var opts = new Dictionary<string, string>(StringComparer.Ordinal);
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    if (a is "-h" or "--help")
    {
        Console.WriteLine(Usage);
        return 0;
    }
    if (!a.StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"unexpected argument \"{a}\"\n\n{Usage}");
        return 2;
    }
    // Steps past the value as well. A repeated option keeps its last value, and an unknown name is
    // stored but has no effect.
    opts[a[2..]] = args[++i];
}

try
{
    if (opts.TryGetValue("tune", out string? tuneFile))
    {
        // Invariant culture keeps the dot as decimal sign on any system, since the comma separates
        // entries: "0.5,1" gives two beats.
        float[] beats = ParseList(opts.GetValueOrDefault("beats", ""), s => float.Parse(s, CultureInfo.InvariantCulture));
        int[] notes = ParseList(opts.GetValueOrDefault("notes", ""), s => int.Parse(s, CultureInfo.InvariantCulture));
        float length = float.Parse(opts.GetValueOrDefault("length", "12"), CultureInfo.InvariantCulture);
        float tempo = float.Parse(opts.GetValueOrDefault("tempo", "0"), CultureInfo.InvariantCulture);
        float[] tune = Sounds.Tune(opts.GetValueOrDefault("key", "C"), beats, notes, length, tempo);
        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(tuneFile));
        if (dir != null) Directory.CreateDirectory(dir);
        float[] finished = Wav.Finish(tune, 0.005f, Sounds.TuneFadeOut);
        if (tuneFile.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) File.WriteAllBytes(tuneFile, Wav.Encode(finished));
        else Ogg.Write(tuneFile, finished);
        Console.WriteLine($"{tuneFile}: {beats.Length} beats, {length:0.##} s{(tempo > 0 ? $", {tempo:0.##} bpm" : "")}");
        return 0;
    }

    string outDir = opts.GetValueOrDefault("out", "content");
    var sprites = new Sprites(outDir);
    sprites.All();
    int sounds = Sounds.Write(outDir);
    Console.WriteLine($"{outDir}: {sprites.Count} pictures, {sounds} sounds");
    return 0;
}
catch (Exception e) when (e is FormatException or ArgumentException or IOException or UnauthorizedAccessException)
{
    // A missing or failing sox also ends here, as Ogg.Write reports both as IOException.
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}

// Blank entries are dropped, so "1, 2,,3" gives three items and an omitted option an empty array.
static T[] ParseList<T>(string text, Func<string, T> parse) =>
    text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(parse).ToArray();
