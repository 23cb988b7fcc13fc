/*
 * Drives audio sources frame by frame in a headless host and checks both their own state and the
 * calls that reach the backend. `Start` prepares the host and installs a recording backend, and
 * `Source` builds a configured component; the tests then issue commands, advance frames and read
 * `isPlaying`, `time` or the recorded events. A frame lasts 1/60 of a second, so clip lengths
 * translate directly into frame counts. The last test swaps in a backend that throws, to check
 * that the game survives without sound.
 */
namespace Plink.Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>A host with one loaded scene, so new objects are live, and a recording backend.</summary>
    private static (HeadlessHost host, RecordingAudioBackend rec) Start()
    {
        var host = new HeadlessHost(new DelegateSceneSource().Add("stage", _ => { }));
        host.LoadScene(0);
        host.Frame();
        var rec = new RecordingAudioBackend();
        // The backend is a static setting shared by all sources, so each test installs its own
        // recorder before it creates any.
        AudioSettings.backend = rec;
        return (host, rec);
    }

    private static AudioSource Source(string name, AudioClip? clip, bool loop = false, bool playOnAwake = false)
    {
        var go = new GameObject(name) { };
        // Play on awake acts at the first enable, so the object stays inactive until the clip and
        // flags are set. On a live object the component would be enabled inside AddComponent,
        // still without a clip.
        go.SetActive(false);
        AudioSource s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.playOnAwake = playOnAwake;
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_playing_at_its_end_and_a_looping_one_goes_on()
    {
        var (host, rec) = Start();
        using var _ = host;
        AudioSource once = Source("once", WavBuilder.Clip("Click01", 1f));
        AudioSource tune = Source("tune", WavBuilder.Clip("tune", 1f), loop: true);
        once.Play();
        tune.Play();

        // 59 frames fall one short of the 1 second clip. The 60th ends it, which clears
        // `isPlaying` and puts `time` back to 0.
        host.Frames(59);
        Assert.True(once.isPlaying);
        Assert.Equal(59 / 60f, once.time, 3);
        host.Frame();
        Assert.False(once.isPlaying);
        Assert.Equal(0f, once.time);

        // Together with the first 60 frames this makes 210, or 3.5 seconds, so the looping 1
        // second clip has wrapped three times and stands at 0.5.
        host.Frames(150);
        Assert.True(tune.isPlaying);
        Assert.Equal(0.5f, tune.time, 3);
        // The end of a clip is not a stop the game asked for.
        Assert.Empty(rec.Of(AudioEventKind.Stop));
    }

    [Fact]
    public void The_clock_runs_on_real_time_and_holds_while_paused()
    {
        var (host, _) = Start();
        using var h = host;
        AudioSource s = Source("s", WavBuilder.Clip("a", 1f));
        s.Play();
        // With game time frozen, 30 frames must still move the clip on by half a second.
        Time.timeScale = 0f;
        host.Frames(30);
        Assert.Equal(0.5f, s.time, 3);

        s.Pause();
        Assert.False(s.isPlaying);
        // Two seconds of pause would outlast the 1 second clip if its clock kept running. The
        // position stays at 0.5, so 30 more frames after UnPause finish it.
        host.Frames(120);
        s.UnPause();
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 3);
        host.Frames(30);
        Assert.False(s.isPlaying);

        // Play restarts from the start, also from a pause.
        s.Play();
        host.Frames(20);
        s.Pause();
        s.Play();
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void The_recording_keeps_every_play_stop_and_pause_in_order_with_clip_and_object()
    {
        var (host, rec) = Start();
        using var _ = host;
        AudioSource a = Source("落地", WavBuilder.Clip("落地", 1f));
        AudioSource b = Source("Click02", WavBuilder.Clip("Click02", 0.1f));
        // Only one frame runs in the whole sequence, and it comes before `b` starts, so no clip
        // reaches its end and each recorded line stems from a direct call.
        a.Play();
        host.Frame();
        b.Play();
        a.Pause();
        a.UnPause();
        a.Stop();
        a.Play();
        b.PlayOneShot(WavBuilder.Clip("FinalTouch", 0.2f));
        // Deactivating the object stops its source. The clip and the one-shot are both sounding,
        // yet a single Stop is recorded, under the source's own clip.
        b.gameObject.SetActive(false);

        Assert.Equal(
        [
            "Play 落地 on 落地",
            "Play Click02 on Click02",
            "Pause 落地 on 落地",
            "UnPause 落地 on 落地",
            "Stop 落地 on 落地",
            "Play 落地 on 落地",
            "PlayOneShot FinalTouch on Click02",
            "Stop Click02 on Click02",
        ], rec.lines);
        Assert.False(b.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_at_the_first_enable_only()
    {
        var (host, rec) = Start();
        using var _ = host;
        AudioSource s = Source("tune", WavBuilder.Clip("tune", 5f), playOnAwake: true);
        Assert.True(s.isPlaying);
        // Disabling stops the sound, and enabling again does not bring it back: play on awake is
        // spent after the first enable.
        s.enabled = false;
        Assert.False(s.isPlaying);
        s.enabled = true;
        Assert.False(s.isPlaying);
        Assert.Equal(["Play tune on tune", "Stop tune on tune"], rec.lines);

        // A source added to a live object, as a registry does, has no clip yet when enabled: nothing plays, nothing is logged.
        new GameObject("registry").AddComponent<AudioSource>();
        Assert.Empty(host.log.Of(LogLevel.Warning));
    }

    [Fact]
    public void One_shots_count_as_playing_until_they_end_and_stop_ends_them()
    {
        var (host, _) = Start();
        using var h = host;
        // One-shots bring their own clip, so the source needs none.
        AudioSource s = Source("sfx", null);
        s.PlayOneShot(WavBuilder.Clip("hit", 0.25f));
        // A 0.25 second clip lasts 15 frames: still playing after 10, over after 5 more.
        host.Frames(10);
        Assert.True(s.isPlaying);
        host.Frames(5);
        Assert.False(s.isPlaying);
        s.PlayOneShot(WavBuilder.Clip("hit", 0.25f));
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Volume_goes_to_the_backend_through_mute_and_the_mixer_group()
    {
        var (host, rec) = Start();
        using var _ = host;
        // The mixer is static and outlives this test, so the group's volume is put back to 1 in
        // the `finally` block even when an assertion fails.
        AudioMixerGroup sfx = AudioMixer.main.FindGroup("SFX")!;
        AudioSource s = Source("s", WavBuilder.Clip("a", 2f));
        s.outputAudioMixerGroup = sfx;
        s.volume = 0.5f;
        try
        {
            sfx.volume = 0.5f;
            s.Play();
            // The backend receives source volume times group volume, 0.5 * 0.5 = 0.25.
            Assert.Equal(0.25f, rec.VolumeOf(s.voice), 5);
            s.mute = true;
            // The mute is checked after a frame has run, and the backend must then have received
            // volume 0.
            host.Frame();
            Assert.Equal(0f, rec.VolumeOf(s.voice));
        }
        finally
        {
            sfx.volume = 1f;
        }
        Assert.Null(AudioMixer.main.FindGroup("Nope"));
        // The search for "music" finds the group named "Music", so letter case does not matter
        // here.
        Assert.Equal("Music", Assert.Single(AudioMixer.main.FindMatchingGroups("music")).name);
    }

    [Fact]
    public void Playing_what_cannot_play_warns_and_plays_nothing()
    {
        var (host, rec) = Start();
        using var _ = host;
        AudioSource noClip = Source("empty", null);
        noClip.Play();
        AudioSource off = Source("off", WavBuilder.Clip("a", 1f));
        off.enabled = false;
        off.Play();
        Assert.False(noClip.isPlaying);
        Assert.False(off.isPlaying);
        // One warning for the missing clip and one for the disabled source; neither call may reach
        // the backend.
        Assert.Equal(2, host.log.Of(LogLevel.Warning).Count());
        Assert.Empty(rec.events);
    }

    /// <summary>
    /// A backend that hands out a voice but fails on every later call, counting each attempt before
    /// it throws.
    /// </summary>
    private sealed class BrokenDevice : IAudioBackend
    {
        public int calls;
        public int CreateVoice(AudioSource source) => 1;
        public void Play(int voice, AudioSource source, AudioClip clip, float startTime, float volume, float pitch, bool loop) => Throw();
        public void PlayOneShot(int voice, AudioSource source, AudioClip clip, float volume, float pitch) => Throw();
        public void Stop(int voice, AudioSource source, AudioClip? clip) => Throw();
        public void Pause(int voice, AudioSource source, AudioClip? clip) => Throw();
        public void UnPause(int voice, AudioSource source, AudioClip? clip) => Throw();
        public void SetVolume(int voice, float volume) => Throw();
        public void SetPitch(int voice, float pitch) => Throw();
        public void SetLoop(int voice, bool loop) => Throw();
        public void Seek(int voice, float time) => Throw();
        public void DestroyVoice(int voice) => Throw();

        private void Throw()
        {
            calls++;
            throw new InvalidOperationException("no audio device");
        }
    }

    [Fact]
    public void A_failing_device_logs_one_warning_and_the_game_goes_on_silent()
    {
        var (host, _) = Start();
        using var h = host;
        var device = new BrokenDevice();
        AudioSettings.backend = device;
        AudioSource a = Source("a", WavBuilder.Clip("a", 0.5f));
        AudioSource b = Source("b", WavBuilder.Clip("b", 0.5f));
        a.Play();
        b.Play();
        a.Pause();
        b.Stop();
        a.UnPause();
        host.Frames(40);

        // The first Play throws, and that must switch audio to silent, so none of the later
        // commands on either source touch the device again.
        Assert.Equal(1, device.calls);
        Assert.True(AudioSettings.silent);
        Assert.Contains("no audio device", Assert.Single(host.log.Of(LogLevel.Warning)));
        // The clip lasts 30 frames and 40 have run, so it is over even without a working device.
        Assert.False(a.isPlaying);
    }
}
