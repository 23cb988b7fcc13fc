using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;
using Plink.Platform;

namespace Plink.Desktop.Audio;

/// <summary>
/// Plays the sound model's voices through MonoGame. Each clip becomes one <see cref="SoundEffect"/>
/// the first time it sounds (its 16-bit PCM, brought to a rate and channel count the device takes);
/// each source is a voice with an instance for its clip and pooled instances for one-shots.
/// <para>
/// MonoGame cannot change looping on a playing instance, nor start one part-way. The model's clock
/// decides instead: <see cref="Update"/>, once a frame, stops a looping instance whose source has
/// stopped looping and ended, and restarts a finished one whose source now loops; a seek plays the
/// rest of the clip from a copy made for it. Faults that concern one sound (too many playing at
/// once, a clip the device cannot take) leave that sound out with one warning; anything else is
/// thrown, and the sound model then goes silent.
/// </para>
/// </summary>
internal sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    internal const int MinRate = 8000, MaxRate = 48000;

    private readonly Dictionary<AudioClip, SoundEffect?> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SoundEffect, Stack<SoundEffectInstance>> _idle = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice?> _voices = new(64);
    private readonly Stack<int> _freeSlots = new();
    private bool _warnedLimit;

    private sealed class Voice
    {
        public required AudioSource source;
        public AudioClip? clip;
        public SoundEffectInstance? main;

        // A seek's rest of the clip, from a copy of its samples that is thrown away afterwards.
        public SoundEffect? tailEffect;
        public SoundEffectInstance? tail;
        public readonly List<(SoundEffectInstance instance, float scale)> shots = new(4);
        public float volume = 1f, octaves;
        public bool loop;
    }

    /// <summary>Clips made into sound effects so far (each once).</summary>
    internal int effectCount => _effects.Count;

    public int CreateVoice(AudioSource source)
    {
        var v = new Voice { source = source };
        if (_freeSlots.TryPop(out int slot))
        {
            _voices[slot] = v;
            return slot + 1;
        }
        _voices.Add(v);
        return _voices.Count;
    }

    private Voice? Get(int voice) => voice >= 1 && voice <= _voices.Count ? _voices[voice - 1] : null;

    public void Play(int voice, AudioSource source, AudioClip clip, float startTime, float volume, float pitch, bool loop)
    {
        if (Get(voice) is not Voice v) return;
        v.volume = ClampVolume(volume);
        v.octaves = Octaves(pitch);
        v.loop = loop;
        StopClip(v);
        SoundEffect? fx = EffectOf(clip);
        if (v.clip != clip && v.main != null)
        {
            Return(v.main);
            v.main = null;
        }
        v.clip = clip;
        if (fx == null) return;
        if (startTime > 0f)
        {
            PlayTail(v, clip, startTime);
            return;
        }
        v.main ??= Take(fx);
        Start(v.main, v.volume, v.octaves, loop);
    }

    public void PlayOneShot(int voice, AudioSource source, AudioClip clip, float volume, float pitch)
    {
        if (Get(voice) is not Voice v || EffectOf(clip) is not SoundEffect fx) return;
        ReturnFinishedShots(v);
        float full = source.effectiveVolume;
        // Kept as a share of the source's volume, so a mixer change reaches a one-shot still sounding.
        float scale = full > 0f ? Math.Clamp(volume / full, 0f, 1f) : 1f;
        SoundEffectInstance shot = Take(fx);
        if (Start(shot, ClampVolume(v.volume * scale), Octaves(pitch), false)) v.shots.Add((shot, scale));
        else Return(shot);
    }

    public void Stop(int voice, AudioSource source, AudioClip? clip)
    {
        if (Get(voice) is not Voice v) return;
        StopClip(v);
        foreach ((SoundEffectInstance shot, _) in v.shots)
        {
            shot.Stop();
            Return(shot);
        }
        v.shots.Clear();
    }

    public void Pause(int voice, AudioSource source, AudioClip? clip)
    {
        if (Get(voice) is not Voice v) return;
        PauseOne(v.main);
        PauseOne(v.tail);
        foreach ((SoundEffectInstance shot, _) in v.shots) PauseOne(shot);
    }

    public void UnPause(int voice, AudioSource source, AudioClip? clip)
    {
        if (Get(voice) is not Voice v) return;
        // Only what was paused: MonoGame's Resume starts a stopped instance from its beginning.
        ResumeOne(v.main);
        ResumeOne(v.tail);
        foreach ((SoundEffectInstance shot, _) in v.shots) ResumeOne(shot);
    }

    public void SetVolume(int voice, float volume)
    {
        if (Get(voice) is not Voice v) return;
        v.volume = ClampVolume(volume);
        if (v.main != null) v.main.Volume = v.volume;
        if (v.tail != null) v.tail.Volume = v.volume;
        foreach ((SoundEffectInstance shot, float scale) in v.shots) shot.Volume = ClampVolume(v.volume * scale);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (Get(voice) is not Voice v) return;
        v.octaves = Octaves(pitch);
        if (v.main != null) v.main.Pitch = v.octaves;
        if (v.tail != null) v.tail.Pitch = v.octaves;
        foreach ((SoundEffectInstance shot, _) in v.shots) shot.Pitch = v.octaves;
    }

    public void SetLoop(int voice, bool loop)
    {
        if (Get(voice) is not Voice v) return;
        v.loop = loop;
        // A playing instance keeps its looping; Update settles it against the model's clock.
        if (v.main is { State: SoundState.Stopped }) v.main.IsLooped = loop;
    }

    public void Seek(int voice, float time)
    {
        if (Get(voice) is not Voice v || v.clip == null) return;
        bool paused = v.main is { State: SoundState.Paused } || v.tail is { State: SoundState.Paused };
        bool sounding = paused || v.main is { State: SoundState.Playing } || v.tail is { State: SoundState.Playing };
        if (!sounding) return;
        StopClip(v);
        PlayTail(v, v.clip, time);
        if (paused) PauseOne(v.tail);
    }

    public void DestroyVoice(int voice)
    {
        if (Get(voice) is not Voice v) return;
        Stop(voice, v.source, null);
        if (v.main != null) Return(v.main);
        v.main = null;
        _voices[voice - 1] = null;
        _freeSlots.Push(voice - 1);
    }

    /// <summary>
    /// Once a frame, after the engine's tick: brings each voice's clip in line with its source's
    /// clock where MonoGame could not be told at the time (looping switched while playing, the end
    /// of a seek's rest), and hands finished one-shots back to the pool.
    /// </summary>
    public void Update()
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i] is not Voice v) continue;
            AudioSource s = v.source;
            bool modelPlays = s.IsAlive && s.playingNow != null && !s.isPaused && ReferenceEquals(s.playingNow, v.clip);
            if (v.main is { State: SoundState.Playing, IsLooped: true } && s.playingNow == null)
                v.main.Stop(); // looping was switched off and the model's clip has ended
            else if (modelPlays && v.loop && !IsSounding(v.main) && !IsSounding(v.tail))
            {
                // The clip ran out on the device while the source loops: go round again from the start.
                DropTail(v);
                if (v.clip != null && EffectOf(v.clip) is SoundEffect fx)
                {
                    v.main ??= Take(fx);
                    Start(v.main, v.volume, v.octaves, true);
                }
            }
            if (v.tail is { State: SoundState.Stopped }) DropTail(v);
            ReturnFinishedShots(v);
        }
    }

    /// <summary>What the device does with a source's clip, for tests: its state, volume, looping, and whether a seek's rest plays.</summary>
    internal (SoundState state, float volume, bool looped, bool fromSeek) Inspect(AudioSource source)
    {
        Voice? v = Find(source);
        SoundEffectInstance? i = v?.tail ?? v?.main;
        return i == null ? (SoundState.Stopped, 0f, false, false) : (i.State, i.Volume, i.IsLooped, v!.tail != null);
    }

    /// <summary>A source's one-shots the device holds, for tests: their states and volumes.</summary>
    internal (SoundState state, float volume)[] ShotsOf(AudioSource source) =>
        Find(source)?.shots.Select(static s => (s.instance.State, s.instance.Volume)).ToArray() ?? [];

    private Voice? Find(AudioSource source)
    {
        foreach (Voice? v in _voices)
            if (v != null && ReferenceEquals(v.source, source)) return v;
        return null;
    }

    // ---- helpers ----

    private static bool IsSounding(SoundEffectInstance? i) => i != null && i.State != SoundState.Stopped;

    private static float ClampVolume(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>The model's pitch is a speed factor; MonoGame's is in octaves.</summary>
    internal static float Octaves(float pitch)
    {
        float p = float.IsNaN(pitch) ? 1f : MathF.Abs(pitch);
        return Math.Clamp(MathF.Log2(Math.Max(p, 1e-3f)), -10f, 10f);
    }

    private bool Start(SoundEffectInstance instance, float volume, float octaves, bool loop)
    {
        instance.Stop();
        instance.IsLooped = loop;
        instance.Volume = volume;
        instance.Pitch = octaves;
        try
        {
            instance.Play();
            return true;
        }
        catch (InstancePlayLimitException)
        {
            if (!_warnedLimit) Plink.Platform.Debug.LogWarning("too many sounds at once for the sound device: the newest are left out while it is full");
            _warnedLimit = true;
            return false;
        }
    }

    private static void PauseOne(SoundEffectInstance? i)
    {
        if (i is { State: SoundState.Playing }) i.Pause();
    }

    private static void ResumeOne(SoundEffectInstance? i)
    {
        if (i is { State: SoundState.Paused }) i.Resume();
    }

    private void StopClip(Voice v)
    {
        v.main?.Stop();
        DropTail(v);
    }

    private static void DropTail(Voice v)
    {
        v.tail?.Dispose();
        v.tailEffect?.Dispose();
        v.tail = null;
        v.tailEffect = null;
    }

    private void PlayTail(Voice v, AudioClip clip, float time)
    {
        byte[]? pcm = PcmOf(clip, out int rate, out AudioChannels channels);
        if (pcm == null) return;
        int frameBytes = channels == AudioChannels.Stereo ? 4 : 2;
        int frames = pcm.Length / frameBytes;
        int from = Math.Clamp((int)(time * rate), 0, frames);
        if (from >= frames) return;
        v.tailEffect = new SoundEffect(pcm, from * frameBytes, (frames - from) * frameBytes, rate, channels, 0, 0);
        v.tail = v.tailEffect.CreateInstance();
        // The rest plays once; when the source loops, Update starts the whole clip after it.
        Start(v.tail, v.volume, v.octaves, false);
    }

    private void ReturnFinishedShots(Voice v)
    {
        for (int i = v.shots.Count - 1; i >= 0; i--)
        {
            if (v.shots[i].instance.State != SoundState.Stopped) continue;
            Return(v.shots[i].instance);
            v.shots.RemoveAt(i);
        }
    }

    private SoundEffectInstance Take(SoundEffect fx)
    {
        if (_idle.TryGetValue(fx, out Stack<SoundEffectInstance>? stack) && stack.TryPop(out SoundEffectInstance? idle)) return idle;
        SoundEffectInstance made = fx.CreateInstance();
        _owner[made] = fx;
        return made;
    }

    private void Return(SoundEffectInstance i)
    {
        i.Stop();
        SoundEffect? fx = EffectOfInstance(i);
        if (fx == null)
        {
            i.Dispose();
            return;
        }
        if (!_idle.TryGetValue(fx, out Stack<SoundEffectInstance>? stack)) _idle[fx] = stack = new Stack<SoundEffectInstance>(2);
        stack.Push(i);
    }

    // Instances remember their effect; a pool keyed by it needs that back.
    private readonly Dictionary<SoundEffectInstance, SoundEffect> _owner = new(ReferenceEqualityComparer.Instance);

    private SoundEffect? EffectOfInstance(SoundEffectInstance i) => _owner.TryGetValue(i, out SoundEffect? fx) ? fx : null;

    /// <summary>The clip's sound effect, made on first use; null (with one warning) for a clip the device cannot take.</summary>
    private SoundEffect? EffectOf(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out SoundEffect? fx)) return fx;
        byte[]? pcm = PcmOf(clip, out int rate, out AudioChannels channels);
        if (pcm == null)
        {
            Plink.Platform.Debug.LogWarning($"the sound \"{clip.name}\" has no samples: it plays as silence");
        }
        else
        {
            try
            {
                fx = new SoundEffect(pcm, rate, channels);
                fx.Name = clip.name;
            }
            catch (ArgumentException e)
            {
                Plink.Platform.Debug.LogWarning($"the sound \"{clip.name}\" cannot be played ({e.Message}): it plays as silence");
                fx = null;
            }
        }
        _effects[clip] = fx;
        return fx;
    }

    /// <summary>
    /// The clip as 16-bit little-endian PCM the device takes: more than two channels mixed down to
    /// mono, a rate outside 8 to 48 kHz resampled into it. Null for an empty clip.
    /// </summary>
    internal static byte[]? PcmOf(AudioClip clip, out int rate, out AudioChannels channels)
    {
        short[] pcm = clip.GetPcm16();
        int ch = clip.channels, frames = clip.samples;
        rate = clip.frequency;
        channels = AudioChannels.Mono;
        if (frames <= 0) return null;
        if (ch > 2)
        {
            var mono = new short[frames];
            for (int f = 0; f < frames; f++)
            {
                int sum = 0;
                for (int c = 0; c < ch; c++) sum += pcm[f * ch + c];
                mono[f] = (short)(sum / ch);
            }
            pcm = mono;
            ch = 1;
        }
        if (rate < MinRate || rate > MaxRate)
        {
            int to = Math.Clamp(rate, MinRate, MaxRate);
            pcm = Resample(pcm, ch, frames, rate, to, out frames);
            rate = to;
            if (frames <= 0) return null;
        }
        channels = ch == 2 ? AudioChannels.Stereo : AudioChannels.Mono;
        byte[] bytes = MemoryMarshal.AsBytes(pcm.AsSpan(0, frames * ch)).ToArray();
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < bytes.Length; i += 2) (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
        return bytes;
    }

    private static short[] Resample(short[] pcm, int ch, int frames, int from, int to, out int outFrames)
    {
        outFrames = (int)((long)frames * to / from);
        var r = new short[outFrames * ch];
        double step = (double)from / to;
        for (int f = 0; f < outFrames; f++)
        {
            double src = f * step;
            int a = Math.Min((int)src, frames - 1), b = Math.Min(a + 1, frames - 1);
            float t = (float)(src - a);
            for (int c = 0; c < ch; c++) r[f * ch + c] = (short)MathF.Round(pcm[a * ch + c] * (1f - t) + pcm[b * ch + c] * t);
        }
        return r;
    }

    public void Dispose()
    {
        foreach (Voice? v in _voices)
            if (v != null) DropTail(v);
        foreach (SoundEffectInstance i in _owner.Keys) i.Dispose();
        foreach (SoundEffect? fx in _effects.Values) fx?.Dispose();
        _owner.Clear();
        _idle.Clear();
        _effects.Clear();
        _voices.Clear();
    }
}
