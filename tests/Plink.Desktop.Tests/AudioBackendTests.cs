/*
 * Drives audio sources in a headless host and checks what the MonoGame backend's voices do in
 * response. The constructor starts MonoGame's sound system, brings up a scene and only then
 * connects the backend. Tests build clips and sources with the helpers, call the source's methods,
 * and read the matching voice through Inspect, or ShotsOf for one-shots. Frame advances the
 * dispatcher, the host and the device together, which changes such as mixer volumes need before
 * they are checked.
 */
using Microsoft.Xna.Framework.Audio;
using Plink.Desktop.Audio;
using Plink.Platform;

namespace Plink.Desktop.Tests;

/// <summary>
/// The sound model's calls reach real MonoGame voices (on OpenAL's null driver, which plays in
/// real time into nothing): play, pause, resume, stop, volumes through the mixer, looping changed
/// while playing, seeks, one-shots, odd clips and a full device.
/// </summary>
public sealed class AudioBackendTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly MonoGameAudioBackend _device = new();

    public AudioBackendTests()
    {
        // Called directly because AudioOutput.Initialize returns false on the null driver, as the
        // test near the end shows.
        SoundEffect.Initialize();
        _host = new HeadlessHost(new DelegateSceneSource().Add("sound", _ => { }));
        _host.LoadScene(0);
        _host.Frame();
        AudioSettings.backend = _device;
    }

    public void Dispose()
    {
        // The mixer is reached through a static and outlives this test, so volumes and mutes go
        // back to neutral or the next test would measure wrong levels.
        foreach (AudioMixerGroup g in AudioMixer.main.groups)
        {
            g.volume = 1f;
            g.mute = false;
        }
        _host.Dispose();
        _device.Dispose();
    }

    /// <summary>
    /// A frame is one sample per channel, so the array holds frames times channels. The samples
    /// form a sawtooth from -10000 to 9900 that repeats every 200 and stays within 16 bits. Zero
    /// seconds gives an empty clip.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, int channels = 1, int rate = 48000)
    {
        int frames = (int)(seconds * rate);
        var pcm = new short[frames * channels];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(i % 200 * 100 - 10000);
        return AudioClip.Create(name, pcm, channels, rate);
    }

    /// <summary>
    /// Looping by default keeps a clip from running out, so a voice found stopped was stopped by
    /// the test. Play on awake is off so that only the test's own calls start a sound.
    /// </summary>
    private static AudioSource Source(string name, AudioClip clip, bool loop = true, string? group = null)
    {
        AudioSource s = new GameObject(name).AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        if (group != null) s.outputAudioMixerGroup = AudioMixer.main.FindGroup(group);
        return s;
    }

    // As the game loop does: MonoGame frees finished voices' device slots in its dispatcher update.
    private void Frame()
    {
        Microsoft.Xna.Framework.FrameworkDispatcher.Update();
        // The host steps before the device updates, so what this frame changed in the sources and
        // mixer can reach the voices within the same call.
        _host.Frame();
        _device.Update();
    }

    [Fact]
    public void Play_pause_resume_and_stop_reach_the_device_and_a_stopped_voice_stays_stopped()
    {
        AudioClip tune = Clip("tune", 2f);
        AudioSource a = Source("a", tune), b = Source("b", tune);
        a.Play();
        b.Play();
        Frame();
        // In order: state, volume, looped, and a flag that is false after a plain play and true
        // after a seek.
        Assert.Equal((SoundState.Playing, 1f, true, false), _device.Inspect(a));
        Assert.Equal(1, _device.effectCount); // one sound effect per clip, however many play it

        a.Pause();
        Frame();
        Assert.Equal(SoundState.Paused, _device.Inspect(a).state);
        Assert.Equal(SoundState.Playing, _device.Inspect(b).state);
        a.UnPause();
        Assert.Equal(SoundState.Playing, _device.Inspect(a).state);

        a.Stop();
        Assert.Equal(SoundState.Stopped, _device.Inspect(a).state);
        // MonoGame's Resume would start a stopped instance from the beginning.
        a.UnPause();
        Frame();
        Assert.Equal(SoundState.Stopped, _device.Inspect(a).state);

        // Destroying the object must end its voice without a call to Stop, and the destroyed
        // source can still be inspected.
        EngineObject.Destroy(b.gameObject);
        Frame();
        Assert.Equal(SoundState.Stopped, _device.Inspect(b).state);
        Assert.False(AudioSettings.silent);
    }

    [Fact]
    public void The_device_volume_is_the_sources_times_its_mixer_groups_and_follows_changes()
    {
        AudioSource s = Source("s", Clip("hum", 2f), group: "SFX");
        s.volume = 0.5f;
        AudioMixer.main.FindGroup("SFX")!.volume = 0.5f;
        s.Play();
        s.PlayOneShot(Clip("tick", 1f), 0.5f);
        // Source 0.5 times group 0.5 is 0.25; the one-shot's own scale of 0.5 halves that to
        // 0.125. Halving the master below halves both again.
        Assert.Equal(0.25f, _device.Inspect(s).volume, 4);
        Assert.Equal(0.125f, Assert.Single(_device.ShotsOf(s)).volume, 4);

        AudioMixer.main.master.volume = 0.5f;
        Frame();
        Assert.Equal(0.125f, _device.Inspect(s).volume, 4);
        Assert.Equal(0.0625f, Assert.Single(_device.ShotsOf(s)).volume, 4);

        AudioMixer.main.FindGroup("SFX")!.mute = true;
        Frame();
        Assert.Equal(0f, _device.Inspect(s).volume);

        // Stopping the source must end its one-shots too, not just its main voice.
        s.Stop();
        Assert.Empty(_device.ShotsOf(s));
    }

    [Fact]
    public void Looping_switched_off_while_playing_ends_with_the_sources_clock()
    {
        AudioSource s = Source("s", Clip("short", 0.1f));
        s.Play();
        Frame();
        Assert.True(_device.Inspect(s).looped);
        s.loop = false;
        // Five frames have run after this loop and nine after the next, so the 0.1 s clip ends
        // between them only if a frame lasts from about 0.011 to 0.02 s. A different default step
        // in the host would upset these counts.
        for (int i = 0; i < 4; i++) Frame(); // under the clip's length: still sounding
        Assert.Equal(SoundState.Playing, _device.Inspect(s).state);
        for (int i = 0; i < 4; i++) Frame(); // past it: the model ends the clip, and so does the device
        Assert.False(s.isPlaying);
        Assert.Equal(SoundState.Stopped, _device.Inspect(s).state);
    }

    [Fact]
    public void A_seek_plays_the_rest_of_the_clip_and_keeps_a_pause()
    {
        AudioSource s = Source("s", Clip("tune", 2f), loop: false);
        s.Play();
        s.time = 1.5f;
        Assert.Equal((SoundState.Playing, 1f, false, true), _device.Inspect(s));

        s.Pause();
        // Moving the position while paused must not start the sound; it plays on only after
        // UnPause, and Stop must still reach the voice after two seeks.
        s.time = 0.5f;
        Assert.Equal(SoundState.Paused, _device.Inspect(s).state);
        s.UnPause();
        Assert.Equal(SoundState.Playing, _device.Inspect(s).state);
        s.Stop();
        Assert.Equal(SoundState.Stopped, _device.Inspect(s).state);
    }

    /// <summary>
    /// Each non-empty clip lasts 0.1 s. At 96 kHz its 9600 frames come out as 4800, at 4 kHz its
    /// 400 come out as 800, and six channels keep their 4800 frames, since only the channel count
    /// has to change.
    /// </summary>
    public static TheoryData<string, int, int, int> OddClips => new()
    {
        // name, channels, rate, frames the device gets (0: nothing to play)
        { "96 kHz", 1, 96000, 4800 },
        { "4 kHz", 2, 4000, 800 },
        { "six channels", 6, 48000, 4800 },
        { "empty", 1, 48000, 0 },
    };

    [Theory]
    [MemberData(nameof(OddClips))]
    public void Clips_the_device_cannot_take_as_they_are_are_converted_or_left_silent_without_silencing_the_game(string name, int channels, int rate, int frames)
    {
        AudioClip clip = Clip(name, frames == 0 ? 0f : 0.1f, channels, rate);
        byte[]? pcm = MonoGameAudioBackend.PcmOf(clip, out int outRate, out AudioChannels outChannels);
        // Samples are 16 bits, so a stereo frame takes 4 bytes and a mono one 2; null counts as no
        // frames.
        Assert.Equal(frames, (pcm?.Length ?? 0) / (outChannels == AudioChannels.Stereo ? 4 : 2));
        Assert.InRange(outRate, MonoGameAudioBackend.MinRate, MonoGameAudioBackend.MaxRate);

        AudioSource s = Source(name, clip);
        s.Play();
        Frame();
        Assert.False(AudioSettings.silent);
        Assert.Equal(frames > 0 ? SoundState.Playing : SoundState.Stopped, _device.Inspect(s).state);
        if (frames == 0) Assert.Contains(_host.log.Of(LogLevel.Warning), m => m.Contains("no samples"));
    }

    [Fact]
    public void More_sounds_than_the_device_allows_leave_the_newest_out_with_one_warning()
    {
        AudioClip tune = Clip("tune", 1f);
        var sources = new List<AudioSource>();
        // All 300 plays are asked for before a single frame runs, so no slot is freed in between.
        // The earliest keep their voices, the last gets none, and the many refusals share one
        // warning.
        for (int i = 0; i < 300; i++)
        {
            AudioSource s = Source("s" + i, tune);
            s.Play();
            sources.Add(s);
        }
        Frame();
        Assert.False(AudioSettings.silent);
        Assert.Single(_host.log.Of(LogLevel.Warning), m => m.Contains("too many sounds"));
        Assert.Equal(SoundState.Playing, _device.Inspect(sources[0]).state);
        Assert.Equal(SoundState.Stopped, _device.Inspect(sources[^1]).state);

        // Room made, the next play sounds again.
        for (int i = 0; i < 100; i++) sources[i].Stop();
        // The stopped voices' slots return in the dispatcher update, so a frame must pass before
        // the next play can count on one.
        Frame();
        sources[^1].Play();
        Assert.Equal(SoundState.Playing, _device.Inspect(sources[^1]).state);
    }

    [Fact]
    public void OpenALs_null_driver_counts_as_no_device_with_one_warning()
    {
        // Clears anything logged during setup, so that the single warning counted below comes from
        // Initialize.
        _host.log.Clear();
        Assert.False(AudioOutput.Initialize());
        Assert.Contains("runs silent", Assert.Single(_host.log.Of(LogLevel.Warning)));
    }

    /// <summary>
    /// Octaves are the base-2 logarithm of the speed's size: 2 gives 1, 0.5 gives -1, and -2 counts
    /// as 2. The value for zero is the logarithm of 0.001, and NaN is treated as normal speed.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(-2f, 1f)]
    [InlineData(0f, -9.9658f)] // clamped near silence-speed, never log of zero
    [InlineData(float.NaN, 0f)]
    public void The_models_speed_factor_becomes_octaves(float pitch, float octaves) =>
        Assert.Equal(octaves, MonoGameAudioBackend.Octaves(pitch), 3);
}
