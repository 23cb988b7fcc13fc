namespace Plink.AssetGen;

/// <summary>Every sound of the game, synthesised; and the level tunes from their beat lists.</summary>
public static class Sounds
{
    private const int Rate = Wav.Rate;

    /// <summary>The note of piece number n: the n-th step of C major pentatonic from C5.</summary>
    public static float NoteFrequency(int n) => ScaleFrequency(72, false, n);

    public static int Write(string outDir)
    {
        int count = 0;
        void Save(string rel, float[] s, float fadeOut = 0.005f)
        {
            string file = Path.Combine(outDir, "sounds", rel);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            float[] finished = Wav.Finish(s, 0.005f, fadeOut);
            // Tunes are long: Ogg Vorbis. The short sounds stay WAV, decoded at no cost.
            if (rel.EndsWith(".ogg", StringComparison.Ordinal)) Ogg.Write(file, finished);
            else File.WriteAllBytes(file, Wav.Encode(finished));
            count++;
        }

        // Ringing sounds get a longer release than the 5 ms edge, so their tails do not stop short.
        const float Release = 0.15f;
        for (int n = 1; n <= 12; n++) Save($"notes/note-{n}.wav", Pluck(NoteFrequency(n), 1.0f), Release);

        Save("materials/Leaf.wav", Rustle());
        Save("materials/Branch.wav", Knock());
        Save("materials/Ring.wav", Bell(1046.5f, 1.4f), Release);
        Save("materials/Purifier.wav", Bubble());
        Save("materials/Seesaw.wav", Thump());
        Save("materials/Destroiable.wav", Crack());
        Save("materials/Unknown.wav", Tick());

        Save("落地.wav", Landing());
        Save("Complete.wav", Complete(), Release);
        Save("Click01.wav", Click(1900, 1));
        Save("Click02.wav", Click(2400, 2));
        Save("Click03.wav", Click(1500, 3));
        Save("FinalTouch.wav", FinalTouch(), Release);

        float[] beats = [0, 0.8f, 1.6f, 2.4f, 3.2f, 4.0f, 4.4f, 4.8f, 6.4f, 7.2f, 8.0f];
        int[] notes = [1, 3, 5, 4, 6, 8, 7, 6, 5, 3, 1];
        Save("tunes/example.ogg", Tune("C", beats, notes, 12), TuneFadeOut);

        // The menus' loop: no fade at its ends, which meet without a seam.
        string menu = Path.Combine(outDir, "sounds", "music/menu.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(menu)!);
        File.WriteAllBytes(menu, Wav.Encode(Wav.Finish(MenuLoop(), 0f, 0f)));
        count++;
        return count;
    }

    /// <summary>
    /// The title's and Pip's room's music: the level tunes' pad and pulse at a slow 84 beats a
    /// minute under an eight-bar tune of plucked notes, made to loop. The eight bars are cut from a
    /// longer rendering and its next two seconds laid over their start, so the end runs on into
    /// the beginning with the chord, the pulse and the ringing notes all continuing.
    /// </summary>
    public static float[] MenuLoop()
    {
        const float tempo = 84f, tail = 2f;
        float quarter = 60f / tempo, bar = 4 * quarter, loop = 8 * bar;
        // (quarter within the eight bars, note): a calm figure that rises, answers and comes home.
        (int q, int note)[] tune =
        [
            (0, 5), (2, 3), (4, 4), (6, 6), (7, 5), (8, 3), (10, 1), (12, 2), (13, 3), (14, 5),
            (16, 5), (18, 8), (20, 7), (22, 6), (23, 5), (24, 3), (26, 4), (28, 2), (30, 1),
        ];
        float[] beats = tune.Select(t => t.q * quarter).ToArray();
        int[] notes = tune.Select(t => t.note).ToArray();
        float[] whole = Tune("C", beats, notes, FirstBeat + loop + tail, tempo);
        int start = (int)MathF.Round(FirstBeat * Rate), length = (int)MathF.Round(loop * Rate), lap = (int)(tail * Rate);
        var s = new float[length];
        Array.Copy(whole, start, s, 0, length);
        for (int i = 0; i < lap; i++)
        {
            float k = (float)i / lap;
            // Equal power, so the overlap does not dip.
            s[i] = s[i] * MathF.Sin(k * MathF.PI / 2) + whole[start + length + i] * MathF.Cos(k * MathF.PI / 2);
        }
        return s;
    }

    public const float TuneFadeOut = 1.5f;

    // ---- building blocks --------------------------------------------------------------------

    private static float[] Buffer(float seconds) => new float[(int)MathF.Round(seconds * Rate)];

    private static float Env(float t, float attack, float decay) =>
        t < 0 ? 0 : t < attack ? 0.5f - 0.5f * MathF.Cos(MathF.PI * t / attack) : MathF.Exp(-(t - attack) / decay);

    /// <summary>Adds a decaying sine partial starting at <paramref name="start"/> seconds.</summary>
    private static void Partial(float[] s, float start, float freq, float amp, float decay, float attack = 0.002f, float phase = 0)
    {
        int i0 = Math.Max(0, (int)(start * Rate));
        for (int i = i0; i < s.Length; i++)
        {
            float t = (i - i0) / (float)Rate;
            float e = Env(t, attack, decay);
            if (t > attack && e < 1e-5f) break;
            s[i] += amp * e * MathF.Sin(MathF.Tau * freq * t + phase);
        }
    }

    /// <summary>A sine whose pitch glides exponentially from f0 to f1 over <paramref name="glide"/> seconds.</summary>
    private static void Sweep(float[] s, float start, float f0, float f1, float glide, float amp, float attack, float decay)
    {
        int i0 = (int)(start * Rate);
        double phase = 0;
        for (int i = i0; i < s.Length; i++)
        {
            float t = (i - i0) / (float)Rate;
            float f = f0 * MathF.Pow(f1 / f0, MathF.Min(t / glide, 1));
            phase += MathF.Tau * f / Rate;
            float e = Env(t, attack, decay);
            if (t > attack && e < 1e-5f) break;
            s[i] += amp * e * (float)Math.Sin(phase);
        }
    }

    /// <summary>Noise shaped by an envelope, then filtered.</summary>
    private static void Noise(float[] s, Rng rng, float start, float amp, float attack, float decay, Biquad? filter = null, Biquad? filter2 = null)
    {
        int i0 = (int)(start * Rate);
        for (int i = i0; i < s.Length; i++)
        {
            float t = (i - i0) / (float)Rate;
            float e = Env(t, attack, decay);
            float v = rng.Noise();
            if (filter != null) v = filter.Process(v);
            if (filter2 != null) v = filter2.Process(v);
            if (t > attack && e < 1e-5f) break;
            s[i] += amp * e * v;
        }
    }

    /// <summary>A second-order filter (the audio cookbook's low-, high- and band-pass).</summary>
    private sealed class Biquad
    {
        private readonly float _b0, _b1, _b2, _a1, _a2;
        private float _x1, _x2, _y1, _y2;

        private Biquad(float b0, float b1, float b2, float a0, float a1, float a2)
        {
            _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
        }

        public static Biquad LowPass(float f, float q = 0.707f)
        {
            var (c, a) = Coeffs(f, q);
            return new((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + a, -2 * c, 1 - a);
        }

        public static Biquad HighPass(float f, float q = 0.707f)
        {
            var (c, a) = Coeffs(f, q);
            return new((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + a, -2 * c, 1 - a);
        }

        public static Biquad BandPass(float f, float q)
        {
            var (c, a) = Coeffs(f, q);
            return new(a, 0, -a, 1 + a, -2 * c, 1 - a);
        }

        private static (float Cos, float Alpha) Coeffs(float f, float q)
        {
            float w = MathF.Tau * f / Rate;
            return (MathF.Cos(w), MathF.Sin(w) / (2 * q));
        }

        public float Process(float x)
        {
            float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }

    // ---- tones ------------------------------------------------------------------------------

    /// <summary>
    /// A soft mallet on a wooden bar: the fundamental, the bar's fourth-times overtone and a faint
    /// tenth, each dying faster than the last, and a short felt-tip knock at the start.
    /// </summary>
    private static void PluckInto(float[] s, float start, float f, float amp, float bright = 1)
    {
        Partial(s, start, f, amp, 0.45f, 0.0025f);
        Partial(s, start, f * 4.0f, amp * 0.22f * bright, 0.07f, 0.0015f);
        Partial(s, start, f * 9.9f, amp * 0.06f * bright, 0.025f, 0.001f);
        Partial(s, start, f * 2.0f, amp * 0.05f, 0.2f, 0.003f);
        Noise(s, new Rng((uint)(f * 10)), start, amp * 0.05f, 0.0008f, 0.004f, Biquad.LowPass(MathF.Min(f * 6, 8000)));
    }

    private static float[] Pluck(float f, float seconds)
    {
        var s = Buffer(seconds);
        PluckInto(s, 0, f, 1);
        return s;
    }

    /// <summary>Bell partials (inharmonic ratios), the higher ones shorter.</summary>
    private static void BellInto(float[] s, float start, float f, float amp, float length)
    {
        (float Ratio, float Amp, float Decay)[] p =
        [
            (0.56f, 0.35f, 0.9f), (1.0f, 1.0f, 0.6f), (1.19f, 0.45f, 0.45f), (1.71f, 0.4f, 0.35f),
            (2.0f, 0.3f, 0.3f), (2.74f, 0.25f, 0.2f), (3.76f, 0.15f, 0.12f), (4.07f, 0.1f, 0.1f),
        ];
        foreach (var (ratio, a, d) in p) Partial(s, start, f * ratio, amp * a, d * length, 0.001f);
    }

    private static float[] Bell(float f, float seconds)
    {
        var s = Buffer(seconds);
        BellInto(s, 0, f, 1, 1);
        return s;
    }

    private static float[] Rustle()
    {
        var s = Buffer(0.32f);
        var rng = new Rng(7);
        var grains = new Rng(8);
        var bp = Biquad.BandPass(4200, 0.7f);
        var hp = Biquad.HighPass(1500);
        // Many tiny scrapes inside a swelling and fading envelope.
        var env = new float[s.Length];
        for (int g = 0; g < 22; g++)
        {
            float t0 = grains.Range(0, 0.2f), dur = grains.Range(0.004f, 0.02f), amp = grains.Range(0.3f, 1f) * (1 - t0 / 0.26f);
            int i0 = (int)(t0 * Rate), n = (int)(dur * Rate);
            for (int i = 0; i < n * 3 && i0 + i < env.Length; i++) env[i0 + i] += amp * Env(i / (float)Rate, dur * 0.3f, dur);
        }
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = hp.Process(bp.Process(rng.Noise())) * (env[i] + 0.25f * Env(t, 0.02f, 0.06f));
        }
        return s;
    }

    private static float[] Knock()
    {
        var s = Buffer(0.25f);
        Partial(s, 0, 380, 1.0f, 0.05f, 0.001f);
        Partial(s, 0, 1020, 0.45f, 0.025f, 0.0008f);
        Partial(s, 0, 2250, 0.2f, 0.01f, 0.0005f);
        Partial(s, 0, 190, 0.3f, 0.04f, 0.002f);
        Noise(s, new Rng(11), 0, 0.5f, 0.0005f, 0.004f, Biquad.LowPass(3000));
        return s;
    }

    private static float[] Bubble()
    {
        var s = Buffer(0.3f);
        Sweep(s, 0, 480, 1350, 0.07f, 1f, 0.004f, 0.06f);
        Sweep(s, 0.11f, 700, 1800, 0.05f, 0.55f, 0.003f, 0.045f);
        return s;
    }

    private static float[] Thump()
    {
        var s = Buffer(0.4f);
        Sweep(s, 0, 120, 55, 0.15f, 1f, 0.003f, 0.12f);
        Sweep(s, 0, 240, 110, 0.15f, 0.3f, 0.003f, 0.06f);
        Partial(s, 0, 320, 0.2f, 0.03f, 0.001f); // the plank's own knock
        Noise(s, new Rng(13), 0, 0.6f, 0.001f, 0.03f, Biquad.LowPass(400));
        return s;
    }

    private static float[] Crack()
    {
        var s = Buffer(0.3f);
        var rng = new Rng(17);
        Noise(s, rng, 0, 1f, 0.0005f, 0.012f, Biquad.HighPass(1400), Biquad.LowPass(9000));
        Partial(s, 0, 180, 0.35f, 0.04f, 0.001f);
        var when = new Rng(18);
        float t = 0.02f;
        for (int i = 0; i < 7; i++)
        {
            t += when.Range(0.008f, 0.025f);
            Noise(s, rng, t, 0.7f * MathF.Exp(-t / 0.07f), 0.0003f, 0.002f, Biquad.HighPass(2000));
        }
        return s;
    }

    private static float[] Tick()
    {
        var s = Buffer(0.08f);
        Partial(s, 0, 3000, 1f, 0.008f, 0.0005f);
        Partial(s, 0, 1400, 0.4f, 0.012f, 0.0005f);
        Noise(s, new Rng(19), 0, 0.4f, 0.0003f, 0.002f, Biquad.HighPass(3000));
        return s;
    }

    private static float[] Landing()
    {
        var s = Buffer(0.35f);
        Noise(s, new Rng(23), 0, 1f, 0.003f, 0.06f, Biquad.LowPass(380), Biquad.LowPass(380));
        Sweep(s, 0, 150, 85, 0.12f, 0.5f, 0.004f, 0.09f);
        return s;
    }

    private static float[] Complete()
    {
        var s = Buffer(1.1f);
        PluckInto(s, 0, 783.99f, 0.8f, 1.6f);     // G5
        PluckInto(s, 0.14f, 1046.5f, 1f, 1.6f);   // C6
        BellInto(s, 0.14f, 2093f, 0.15f, 0.8f);   // a sparkle an octave above
        return s;
    }

    private static float[] Click(float f, uint seed)
    {
        var s = Buffer(0.05f);
        Partial(s, 0, f, 1f, 0.006f, 0.0004f);
        Partial(s, 0, f * 2.3f, 0.3f, 0.003f, 0.0003f);
        Noise(s, new Rng(30 + seed), 0, 0.5f, 0.0002f, 0.0015f, Biquad.HighPass(2500));
        return s;
    }

    private static float[] FinalTouch()
    {
        var s = Buffer(1.3f);
        BellInto(s, 0, 1318.5f, 0.7f, 0.9f);     // E6
        BellInto(s, 0.08f, 1568f, 0.7f, 0.9f);   // G6
        BellInto(s, 0.16f, 2093f, 0.8f, 1.1f);   // C7
        return s;
    }

    // ---- tunes ------------------------------------------------------------------------------

    private static readonly int[] MajorPenta = [0, 2, 4, 7, 9];
    private static readonly int[] MinorPenta = [0, 3, 5, 7, 10];

    // Chords as semitones above the root: I vi IV V, or i VI III VII.
    private static readonly int[][] MajorRound = [[0, 4, 7], [-3, 0, 4], [-7, -3, 0], [-5, -1, 2]];
    private static readonly int[][] MinorRound = [[0, 3, 7], [-4, 0, 3], [3, 7, 10], [-2, 2, 5]];

    private static float Midi(float m) => 440f * MathF.Pow(2, (m - 69) / 12f);

    /// <summary>The n-th (from 1) step of the pentatonic scale on <paramref name="rootMidi"/>.</summary>
    private static float ScaleFrequency(int rootMidi, bool minor, int n)
    {
        n = Math.Max(1, n) - 1;
        int[] steps = minor ? MinorPenta : MajorPenta;
        return Midi(rootMidi + 12 * (n / steps.Length) + steps[n % steps.Length]);
    }

    /// <summary>
    /// Reads a key such as "C", "F#", "Bb", "Am": the root's semitone above C and whether it is minor.
    /// </summary>
    public static (int Root, bool Minor) ParseKey(string key)
    {
        string k = key.Trim();
        if (k.Length == 0) throw new ArgumentException("the key is empty");
        int root = char.ToUpperInvariant(k[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new ArgumentException($"\"{key}\" is not a key (C, D, ... B, with # or b, m for minor)"),
        };
        int i = 1;
        if (i < k.Length && (k[i] == '#' || k[i] == 'b')) root = (root + (k[i++] == '#' ? 1 : 11)) % 12;
        string rest = k[i..].Trim().ToLowerInvariant();
        bool minor = rest is "m" or "min" or "minor";
        if (!minor && rest is not ("" or "maj" or "major")) throw new ArgumentException($"\"{key}\" is not a key (C, D, ... B, with # or b, m for minor)");
        return (root, minor);
    }

    /// <summary>When the first beat sounds in a tune: the answer markers start 0.3 s after the tune.</summary>
    public const float FirstBeat = 0.3f;

    /// <summary>
    /// A level's tune: a gentle pad in <paramref name="key"/> that walks a four-chord round, and on
    /// top each beat's note (the n-th step of the key's pentatonic scale from its fifth octave) at
    /// 0.3 s plus the beat's time. With a tempo (quarter notes a minute) the chords change every
    /// bar from the first beat on, and a light pulse counts under them: a soft kick on the first
    /// and third quarter, a click on the second and fourth and a fainter one on every eighth
    /// between, and a plucked bass on the chord's root, so the beats can be counted to. Not yet
    /// scaled or faded: pass it to <see cref="Wav.Finish"/>.
    /// </summary>
    public static float[] Tune(string key, float[] beatTimes, int[] beatNotes, float length, float tempo = 0)
    {
        if (tempo < 0 || float.IsNaN(tempo) || tempo > 300) throw new ArgumentException("the tempo must be 0 (no pulse) or up to 300 quarter notes a minute");
        if (beatTimes.Length != beatNotes.Length) throw new ArgumentException($"{beatTimes.Length} beat times but {beatNotes.Length} notes");
        if (length <= 0) throw new ArgumentException("the length must be positive");
        var (root, minor) = ParseKey(key);
        var s = new float[(int)MathF.Round(length * Rate)];

        int[][] round = minor ? MinorRound : MajorRound;
        float quarter = tempo > 0 ? 60f / tempo : 0f;
        // With a pulse the chords turn with the bars, counted from the first beat.
        float chordLength = tempo > 0 ? 4 * quarter : 4f, overlap = tempo > 0 ? MathF.Min(1.2f, quarter) : 1.2f;
        float chordStart = tempo > 0 ? FirstBeat : 0f;
        int padRoot = 48 + root; // the third octave
        var pad = new float[s.Length];
        for (int c = 0; chordStart + c * chordLength < length; c++)
        {
            int[] chord = round[c % round.Length];
            float t0 = c == 0 ? 0 : chordStart + c * chordLength - overlap / 2;
            float t1 = chordStart + (c + 1) * chordLength + overlap / 2;
            int i0 = Math.Max(0, (int)(t0 * Rate)), i1 = Math.Min(s.Length, (int)(t1 * Rate));
            foreach (int semis in chord)
            {
                float f = Midi(padRoot + 12 + semis);
                for (int voice = -1; voice <= 1; voice++)
                {
                    // Three slightly detuned voices beat slowly against each other.
                    float fv = f * (1 + voice * 0.0025f);
                    float ph = voice * 1.3f + semis;
                    for (int i = i0; i < i1; i++)
                    {
                        float t = i / (float)Rate;
                        float local = t - t0;
                        float rise = c == 0 ? 1.0f : overlap;
                        float e = MathF.Min(Sd.SmoothStep(0, rise, local), 1 - Sd.SmoothStep(t1 - t0 - overlap, t1 - t0, local));
                        float v = MathF.Sin(MathF.Tau * fv * t + ph) + 0.25f * MathF.Sin(MathF.Tau * 2 * fv * t + ph);
                        pad[i] += e * v;
                    }
                }
            }
            // The chord's root an octave down, a soft floor.
            float fr = Midi(padRoot + chord[0] + (chord[0] < 0 ? 12 : 0));
            for (int i = i0; i < i1; i++)
            {
                float t = i / (float)Rate;
                float local = t - t0;
                float e = MathF.Min(Sd.SmoothStep(0, c == 0 ? 1 : overlap, local), 1 - Sd.SmoothStep(t1 - t0 - overlap, t1 - t0, local));
                pad[i] += 1.2f * e * MathF.Sin(MathF.Tau * fr * t);
            }
        }
        var lp = Biquad.LowPass(1400);
        float padPeak = 0;
        for (int i = 0; i < pad.Length; i++)
        {
            float t = i / (float)Rate;
            pad[i] = lp.Process(pad[i]) * (0.85f + 0.15f * MathF.Sin(MathF.Tau * 0.2f * t));
            padPeak = MathF.Max(padPeak, MathF.Abs(pad[i]));
        }
        if (padPeak > 0)
            for (int i = 0; i < s.Length; i++) s[i] = pad[i] * 0.28f / padPeak;

        if (tempo > 0)
        {
            float[] pulse = PulseTrack(key, tempo, length);
            for (int i = 0; i < s.Length; i++) s[i] += pulse[i];
        }

        int noteRoot = 72 + root;
        for (int b = 0; b < beatTimes.Length; b++)
        {
            float at = 0.3f + beatTimes[b];
            if (at >= length) continue;
            PluckInto(s, at, ScaleFrequency(noteRoot, minor, beatNotes[b]), 0.7f);
        }
        return s;
    }

    /// <summary>
    /// The pulse under a tune at <paramref name="tempo"/>, from the first beat to its end: kick,
    /// clicks and a bass on the roots of the key's chord round, well under the beat notes so the
    /// notes still lead.
    /// </summary>
    public static float[] PulseTrack(string key, float tempo, float length)
    {
        if (!(tempo > 0 && tempo <= 300)) throw new ArgumentException("the tempo must be above 0 and up to 300 quarter notes a minute");
        var (root, minor) = ParseKey(key);
        var s = new float[(int)MathF.Round(length * Rate)];
        float quarter = 60f / tempo, bar = 4 * quarter;
        int[][] round = minor ? MinorRound : MajorRound;
        int padRoot = 48 + root;
        var rng = new Rng(41);
        int eighths = (int)MathF.Floor((length - FirstBeat) / (quarter / 2)) + 1;
        for (int e = 0; e < eighths; e++)
        {
            float at = FirstBeat + e * quarter / 2;
            if (at >= length) break;
            int inBar = e % 8;
            if (inBar is 0 or 4)
            {
                // A soft kick: a low sine falling in pitch, with a felt-like touch of noise.
                Sweep(s, at, 120, 48, 0.09f, 0.16f, 0.002f, 0.11f);
                Noise(s, rng, at, 0.03f, 0.001f, 0.01f, Biquad.LowPass(900));
            }
            // A click on every eighth: firmer on the second and fourth quarter.
            float click = inBar is 2 or 6 ? 0.3f : 0.12f;
            Noise(s, rng, at, click, 0.0005f, inBar is 2 or 6 ? 0.02f : 0.008f, Biquad.HighPass(5000), Biquad.LowPass(11000));
        }

        // The bass: the chord's root in the second octave on the first quarter, its fifth on the
        // third, and the root again on the last eighth leading into the next bar.
        int bars = (int)MathF.Ceiling((length - FirstBeat) / bar);
        for (int b = 0; b < bars; b++)
        {
            int[] chord = round[b % round.Length];
            float t = FirstBeat + b * bar;
            int rootNote = padRoot - 12 + chord[0] + (chord[0] < 0 ? 12 : 0);
            BassInto(s, t, Midi(rootNote), 0.2f, quarter * 1.8f);
            BassInto(s, t + 2 * quarter, Midi(rootNote + 7), 0.16f, quarter * 1.4f);
            BassInto(s, t + 3.5f * quarter, Midi(rootNote), 0.12f, quarter * 0.45f);
        }
        return s;
    }

    /// <summary>A round plucked bass note: the fundamental and a soft octave, fading over its length.</summary>
    private static void BassInto(float[] s, float start, float f, float amp, float length)
    {
        Partial(s, start, f, amp, length * 0.6f, 0.006f);
        Partial(s, start, f * 2, amp * 0.3f, length * 0.3f, 0.004f);
        Partial(s, start, f * 3, amp * 0.08f, length * 0.15f, 0.003f);
    }
}
