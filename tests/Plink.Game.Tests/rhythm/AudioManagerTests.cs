/*
 * Checks the sound registry behind AudioManager's static calls: playing, stopping and pausing by
 * name, its setup, and its warnings. Registry loads a scene with three sounds and records what
 * reaches the audio backend; tests clear that record after their preparation, so only the
 * operation under test remains in it. Warnings are read from the host's log. AudioManager.instance
 * is shared static state, so each test disposes its host before another one relies on it.
 */
using Plink.Game;
using Plink.Platform;

namespace Plink.Game.Tests.Rhythm;

public class AudioManagerTests
{
    /// <summary>
    /// Scene 0: a registry with "beat" and "click" (SFX) and "tune" (Music, looping, plays on
    /// start). Scene 1: a second registry with its own sound "other".
    /// </summary>
    private sealed class Registry : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly RecordingAudioBackend sounds;

        public Registry(Action<AudioManager>? tweak = null)
        {
            var source = new DelegateSceneSource()
                .Add("boot", _ =>
                {
                    var m = new GameObject("AudioManager").AddComponent<AudioManager>();
                    m.sounds.Add(Sound("beat", "SFX"));
                    m.sounds.Add(Sound("tune", "Music", loop: true, playOnAwake: true, volume: 0.5f));
                    m.sounds.Add(Sound("click", "SFX"));
                    // Runs inside the scene callback, after the three standard sounds are listed,
                    // so its changes are in place when the registry sets up its sources.
                    tweak?.Invoke(m);
                })
                .Add("later", _ =>
                {
                    var m = new GameObject("SecondAudio").AddComponent<AudioManager>();
                    m.sounds.Add(Sound("other", "SFX"));
                });
            host = new HeadlessHost(source);
            // Recording starts before the scene loads, so sounds that play on start are captured
            // as well. Tests that compare the whole record must clear it first.
            sounds = Sounds.Record();
            host.LoadScene(0);
            host.Frame();
        }

        public static AudioManager.Sound Sound(string name, string group, bool loop = false, bool playOnAwake = false, float volume = 1f) =>
            new() { clip = Sounds.Clip(name), outputGroup = AudioMixer.main.FindGroup(group), loop = loop, playOnAwake = playOnAwake, volume = volume };

        /// <summary>
        /// Needs a live registry and a registered name; it looks up the source the registry made,
        /// not the Sound entry it came from.
        /// </summary>
        public AudioSource Source(string name) => AudioManager.instance!.audiosDic[name];

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// The calls column lists the expected backend events in order. With isWait true, a playing
    /// sound is left alone, while a silent one starts as usual. With isWait false, PlayAudio
    /// restarts directly and PlayFSAudio stops first, but only if the sound is playing. StopAudio
    /// and PauseAudio take no isWait, so its value in their rows has no effect.
    /// </summary>
    [Theory]
    [InlineData("PlayAudio", false, true, "Play")] // restarts a playing sound
    [InlineData("PlayAudio", true, true, "")]
    [InlineData("PlayAudio", true, false, "Play")]
    [InlineData("PlayAudio", false, false, "Play")]
    [InlineData("PlayFSAudio", false, true, "Stop Play")]
    [InlineData("PlayFSAudio", true, true, "")]
    [InlineData("PlayFSAudio", true, false, "Play")]
    [InlineData("StopAudio", false, true, "Stop")]
    [InlineData("PauseAudio", false, true, "Pause")]
    public void Operations_by_name_reach_the_sound(string op, bool isWait, bool playing, string calls)
    {
        using var r = new Registry();
        if (playing)
        {
            AudioManager.PlayAudio("beat", false);
            r.host.Frames(6); // a tenth of a second into the one-second clip
        }
        r.sounds.Clear();

        switch (op)
        {
            case "PlayAudio": AudioManager.PlayAudio("beat", isWait); break;
            case "PlayFSAudio": AudioManager.PlayFSAudio("beat", isWait); break;
            case "StopAudio": AudioManager.StopAudio("beat"); break;
            case "PauseAudio": AudioManager.PauseAudio("beat"); break;
        }

        Assert.Equal(calls.Split(' ', StringSplitOptions.RemoveEmptyEntries), r.sounds.events.Select(e => e.kind.ToString()));
        Assert.All(r.sounds.events, e => Assert.Equal("beat", e.clip));
        AudioSource beat = r.Source("beat");
        // No frame has run since the call, so a sound that was started or restarted must still
        // stand at exactly 0, although it had reached about 0.1 s before.
        if (calls.EndsWith("Play", StringComparison.Ordinal)) Assert.Equal(0f, beat.time);
        if (calls == "" && playing) Assert.True(beat.time > 0f); // left running where it was
        Assert.Empty(r.host.log.Of(LogLevel.Warning));
    }

    [Fact]
    public void StopAllSFX_stops_the_effects_and_spares_other_groups()
    {
        using var r = new Registry();
        AudioManager.PlayAudio("beat", false);
        AudioManager.PlayAudio("click", false);
        r.sounds.Clear();

        AudioManager.StopAllSFX();

        // The stops come in the order the sounds were registered. The looping tune belongs to the
        // Music group and keeps playing.
        Assert.Equal(["Stop beat on beat", "Stop click on click"], r.sounds.lines);
        Assert.False(r.Source("beat").isPlaying);
        Assert.True(r.Source("tune").isPlaying);
    }

    [Fact]
    public void The_registry_sets_up_each_source_and_plays_those_marked_to_play_on_start()
    {
        using var r = new Registry();
        AudioSource tune = r.Source("tune");
        Assert.True(tune.isPlaying);
        Assert.Equal((true, true, 0.5f, "Music"), (tune.loop, tune.playOnAwake, tune.volume, tune.outputAudioMixerGroup!.name));
        Assert.False(r.Source("beat").isPlaying);
        // Each sound gets its own child object named after its clip, in list order.
        Assert.Equal(["beat", "tune", "click"], Enumerable.Range(0, AudioManager.instance!.transform.childCount)
            .Select(i => AudioManager.instance.transform.GetChild(i).gameObject.name));
        Assert.Equal(-1, AudioManager.instance.gameObject.scene!.buildIndex); // kept across loads
    }

    [Theory]
    [InlineData("PlayAudio")]
    [InlineData("PlayFSAudio")]
    [InlineData("StopAudio")]
    [InlineData("PauseAudio")]
    public void An_unknown_name_warns_with_the_registrys_text_and_does_nothing(string op)
    {
        using var r = new Registry();
        r.sounds.Clear();
        switch (op)
        {
            case "PlayAudio": AudioManager.PlayAudio("abc", false); break;
            case "PlayFSAudio": AudioManager.PlayFSAudio("abc", false); break;
            case "StopAudio": AudioManager.StopAudio("abc"); break;
            case "PauseAudio": AudioManager.PauseAudio("abc"); break;
        }
        Assert.Equal(["名为abc音频不存在"], r.host.log.Of(LogLevel.Warning));
        Assert.Empty(r.sounds.events);
    }

    /// <summary>
    /// The static calls must cope with a null instance. The scene is empty, so this holds only if
    /// no registry from an earlier test is left behind.
    /// </summary>
    [Fact]
    public void Calls_before_any_registry_exists_warn_once_each_and_do_nothing()
    {
        using var host = new HeadlessHost(new DelegateSceneSource().Add("empty", _ => { }));
        host.LoadScene(0);
        host.Frame();

        AudioManager.PlayAudio("落地", false);
        AudioManager.StopAllSFX();

        Assert.Null(AudioManager.instance);
        Assert.Equal(
            ["AudioManager: no sound registry exists yet; PlayAudio(\"落地\") does nothing", "AudioManager: no sound registry exists yet; StopAllSFX() does nothing"],
            host.log.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_second_registry_removes_itself_and_leaves_the_first_in_charge()
    {
        using var r = new Registry();
        AudioManager first = AudioManager.instance!;
        r.host.LoadScene(1);
        // Destroying a component takes effect at the end of a frame, so frames must pass before
        // its absence can be checked. Only the component goes; its GameObject stays.
        r.host.Frames(2);

        GameObject second = GameObject.Find("SecondAudio")!;
        Assert.NotNull(second);
        Assert.Null(second.GetComponent<AudioManager>());
        Assert.Same(first, AudioManager.instance);
        // The second registry's sound was never taken over, so its name is unknown to the first.
        AudioManager.PlayAudio("other", false);
        Assert.Equal(["名为other音频不存在"], r.host.log.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_sound_without_a_clip_or_with_a_taken_name_is_skipped_with_a_warning()
    {
        using var r = new Registry(m =>
        {
            // Inserted at index 1, between beat and tune, the empty entry shows that the warning
            // gives the position in the list.
            m.sounds.Insert(1, new AudioManager.Sound());
            // The duplicate differs in its group, so the SFX check below can tell which of the two
            // entries was kept.
            m.sounds.Add(Registry.Sound("beat", "Music"));
        });

        List<string> warnings = r.host.log.Of(LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("sound 1 has no clip", warnings[0]);
        Assert.Contains("two sounds are named \"beat\"", warnings[1]);
        Assert.Equal("SFX", r.Source("beat").outputAudioMixerGroup!.name); // the first holds
        Assert.Equal(3, AudioManager.instance!.audiosDic.Count);
    }
}
