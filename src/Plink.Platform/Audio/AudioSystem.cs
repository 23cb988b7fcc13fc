namespace Plink.Platform;

/// <summary>
/// Runs the sources' clocks (at the start of each frame, on unscaled time) and passes their calls
/// to the backend. A backend that throws is dropped for the null one after a single warning.
/// Allocates nothing per frame: the sounding sources sit in one list that is compacted in place.
/// </summary>
internal sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioSource> _sounding = new(32);
    private int _generation;

    internal IAudioBackend backend { get; private set; } = NullAudioBackend.Instance;
    internal bool failed;

    internal void SetBackend(IAudioBackend b)
    {
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(b, backend)) return;
        backend = b;
        failed = false;
        _generation++;
    }

    // Held sources are paused, so only sounds started during a pause (a click) move on then.
    internal override bool runsWhilePaused => true;

    private readonly List<AudioSource> _held = new(16);

    /// <summary>The game pauses: every sounding source is paused where it is, and remembered.</summary>
    internal void HoldAll()
    {
        for (int i = 0; i < _sounding.Count; i++)
        {
            AudioSource s = _sounding[i];
            if (!s.IsAlive || !s.isPlaying) continue;
            s.Pause();
            _held.Add(s);
        }
    }

    /// <summary>The game resumes: the sources the pause held go on; one restarted or stopped meanwhile is left as it is.</summary>
    internal void ReleaseAll()
    {
        for (int i = 0; i < _held.Count; i++)
        {
            AudioSource s = _held[i];
            if (s.IsAlive && s.paused) s.UnPause();
        }
        _held.Clear();
    }

    internal override void FrameStart()
    {
        // Real time: a sound started in a pause plays on while the game's clocks stand still.
        double dt = engine.realDeltaTime;
        int w = 0;
        for (int i = 0; i < _sounding.Count; i++)
        {
            AudioSource s = _sounding[i];
            if (s.IsAlive && !s.paused && (s.mainPlaying || s.oneShots is { Count: > 0 }))
            {
                Advance(s, dt);
                if (s.mainPlaying || s.oneShots is { Count: > 0 })
                {
                    Sync(s);
                    _sounding[w++] = s;
                    continue;
                }
            }
            s.listed = false;
        }
        _sounding.RemoveRange(w, _sounding.Count - w);
    }

    private static void Advance(AudioSource s, double dt)
    {
        double step = dt * Math.Abs(float.IsNaN(s.pitch) ? 1f : s.pitch);
        if (s.mainPlaying)
        {
            double len = s.playingClip!.lengthD;
            s.position += step;
            if (s.position >= len - 1e-6)
            {
                if (s.loop && len > 0) s.position %= len;
                else
                {
                    // A clip that ends stops by itself; the device's voice has ended too.
                    s.mainPlaying = false;
                    s.position = 0;
                }
            }
        }
        if (s.oneShots is { Count: > 0 } shots)
        {
            for (int i = shots.Count - 1; i >= 0; i--)
            {
                (AudioClip c, double p) = shots[i];
                p += step;
                if (p >= c.lengthD - 1e-6) shots.RemoveAt(i);
                else shots[i] = (c, p);
            }
        }
    }

    /// <summary>Pushes volume, pitch and loop changes made to the public fields since the last frame.</summary>
    private void Sync(AudioSource s)
    {
        float v = s.EffectiveVolume;
        if (v != s.pushedVolume)
        {
            s.pushedVolume = v;
            Call(s, static (b, id, src) => b.SetVolume(id, src.pushedVolume));
        }
        if (s.pitch != s.pushedPitch)
        {
            s.pushedPitch = s.pitch;
            Call(s, static (b, id, src) => b.SetPitch(id, src.pushedPitch));
        }
        if (s.loop != s.pushedLoop)
        {
            s.pushedLoop = s.loop;
            Call(s, static (b, id, src) => b.SetLoop(id, src.pushedLoop));
        }
    }

    private void List(AudioSource s)
    {
        if (s.listed) return;
        s.listed = true;
        _sounding.Add(s);
    }

    internal void Play(AudioSource s)
    {
        List(s);
        s.pushedVolume = s.EffectiveVolume;
        s.pushedPitch = s.pitch;
        s.pushedLoop = s.loop;
        Call(s, static (b, id, src) => b.Play(id, src, src.playingClip!, 0f, src.pushedVolume, src.pushedPitch, src.pushedLoop));
    }

    internal void PlayOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
        List(s);
        float v = s.EffectiveVolume * Math.Clamp(float.IsNaN(volumeScale) ? 0f : volumeScale, 0f, 1f);
        if (!Ready(s, out int id)) return;
        try { backend.PlayOneShot(id, s, clip, v, s.pitch); }
        catch (Exception e) { Fail(e); }
    }

    internal void Stop(AudioSource s, AudioClip? clip)
    {
        if (!Ready(s, out int id)) return;
        try { backend.Stop(id, s, clip); }
        catch (Exception e) { Fail(e); }
    }

    internal void Pause(AudioSource s, AudioClip? clip)
    {
        if (!Ready(s, out int id)) return;
        try { backend.Pause(id, s, clip); }
        catch (Exception e) { Fail(e); }
    }

    internal void UnPause(AudioSource s, AudioClip? clip, bool wasPaused)
    {
        if (wasPaused && (s.mainPlaying || s.oneShots is { Count: > 0 })) List(s);
        if (!Ready(s, out int id)) return;
        try { backend.UnPause(id, s, clip); }
        catch (Exception e) { Fail(e); }
    }

    internal void Seek(AudioSource s, float time) => Call(s, static (b, id, src) => b.Seek(id, (float)src.position));

    internal void Release(AudioSource s)
    {
        s.Silence();
        if (s.voiceGeneration != _generation) return;
        s.voiceGeneration = -1;
        try { backend.DestroyVoice(s.voice); }
        catch (Exception e) { Fail(e); }
    }

    /// <summary>The source's voice on the current backend, created on first need.</summary>
    private bool Ready(AudioSource s, out int id)
    {
        id = 0;
        if (s.voiceGeneration != _generation)
        {
            try
            {
                s.voice = backend.CreateVoice(s);
                s.voiceGeneration = _generation;
            }
            catch (Exception e)
            {
                Fail(e);
                return false;
            }
        }
        id = s.voice;
        return true;
    }

    private void Call(AudioSource s, Action<IAudioBackend, int, AudioSource> call)
    {
        if (!Ready(s, out int id)) return;
        try { call(backend, id, s); }
        catch (Exception e) { Fail(e); }
    }

    // Any exception: a sound device can fail in many ways (missing library, lost device), and none may stop the game.
    private void Fail(Exception e)
    {
        if (!failed) Debug.LogWarning($"sound is off: the audio output failed ({e.GetType().Name}: {e.Message}); the game goes on silent");
        failed = true;
        backend = NullAudioBackend.Instance;
        _generation++;
    }
}
