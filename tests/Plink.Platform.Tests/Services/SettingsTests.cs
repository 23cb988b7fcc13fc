/*
 * Checks that settings survive being saved and read back, that damaged files cost as little as
 * possible, and that volume changes reach sounds already playing. The file tests write
 * settings.json into a temp folder, read it through SettingsFile, then look at the result, the
 * logged warnings and the files left in the folder. A readable object with bad fields stays in
 * place and loses just those fields, while a file that can't be read as settings is renamed and
 * the defaults are used. Settings is static, so Dispose resets it after each test.
 */
using Plink.Platform.Tests.Audio;

namespace Plink.Platform.Tests.Services;

public class SettingsTests : IDisposable
{
    // The settings and the mixer are the run's; each test leaves them at their defaults.
    public void Dispose() => Settings.Reset();

    /// <summary>
    /// The damaged-file test also takes these as the values to be kept, so they must agree with the
    /// good fields in DamagedFiles: musicVolume 0.5, mute true, windowWidth 1600, pauseOnFocusLoss
    /// false. Change them in both places.
    /// </summary>
    private static GameSettings Unusual() => new()
    {
        masterVolume = 0.25f, musicVolume = 0.5f, effectsVolume = 0.75f, mute = true, fullScreen = true,
        windowWidth = 1600, windowHeight = 900, language = "zh", pauseOnFocusLoss = false,
    };

    [Fact]
    public void Settings_round_trip_through_the_file_and_a_fresh_install_reads_the_defaults_silently()
    {
        using var host = new HeadlessHost();
        using var dir = new TempFolder();
        var file = new SettingsFile(dir.path);
        // The folder is still empty here, so this is the first start. The two objects are
        // separate, so the comparison is by value.
        Assert.Equal(new GameSettings(), file.Read());

        // Load comes before Change because it ties the settings to this file; Change then saves to
        // it with no separate call.
        Settings.Load(file);
        GameSettings wanted = Unusual();
        Settings.Change(s =>
        {
            s.masterVolume = wanted.masterVolume; s.musicVolume = wanted.musicVolume; s.effectsVolume = wanted.effectsVolume;
            s.mute = wanted.mute; s.fullScreen = wanted.fullScreen; s.windowWidth = wanted.windowWidth; s.windowHeight = wanted.windowHeight;
            s.language = wanted.language; s.pauseOnFocusLoss = wanted.pauseOnFocusLoss;
        });

        // A new SettingsFile does the reading, so the values must come from the disk and not from
        // an object that remembers them.
        Assert.Equal(wanted, new SettingsFile(dir.path).Read());
        Assert.Equal(["settings.json"], dir.Files()); // the temporary file was renamed, not left
        Assert.Empty(host.log.Of(LogLevel.Warning));
    }

    public static TheoryData<string, string[], string[]> DamagedFiles => new()
    {
        // file text, fields expected at their defaults, words the warning must hold
        { """{"masterVolume": 2, "musicVolume": 0.5, "effectsVolume": "loud", "mute": true, "fullScreen": 1, "windowWidth": 1600, "windowHeight": -4, "language": "../../etc", "pauseOnFocusLoss": false}""",
          ["masterVolume", "effectsVolume", "fullScreen", "windowHeight", "language"],
          ["\"masterVolume\" is 2", "\"effectsVolume\" is \"loud\"", "\"fullScreen\" is 1", "\"windowHeight\" is -4", "\"language\""] },
        // a hand-edited file that lost lines keeps the ones it has
        { """{"musicVolume": 0.5, "mute": true, "windowWidth": 1600, "pauseOnFocusLoss": false, "extra": 3}""",
          ["masterVolume", "effectsVolume", "fullScreen", "windowHeight", "language"],
          ["no \"masterVolume\"", "no \"language\""] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_field_takes_its_default_and_the_others_are_kept_with_one_warning(string text, string[] defaulted, string[] words)
    {
        using var host = new HeadlessHost();
        using var dir = new TempFolder();
        File.WriteAllText(dir["settings.json"], text);

        GameSettings read = new SettingsFile(dir.path).Read();

        GameSettings defaults = new(), kept = Unusual();
        // Walks the fields by name and picks the expected value for each. In the first case
        // windowHeight is -4 and listed as defaulted, so the default is wanted; windowWidth is
        // 1600 and not listed, so the 1600 of Unusual is wanted.
        foreach (string field in SettingsFile.fieldNames)
        {
            object? got = typeof(GameSettings).GetField(field)!.GetValue(read);
            object? want = typeof(GameSettings).GetField(field)!.GetValue(defaulted.Contains(field) ? defaults : kept);
            Assert.True(Equals(want, got), $"{field}: wanted {want}, read {got}");
        }
        // Several bad fields still make a single warning that names them together, so the words
        // are all looked for in this one text.
        string warning = Assert.Single(host.log.Of(LogLevel.Warning));
        foreach (string w in words) Assert.Contains(w, warning);
        Assert.Equal(["settings.json"], dir.Files()); // a readable file is left for the player to mend
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"masterVolume\": 0.5,")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u00ff\u00fe binary")]
    public void A_file_that_is_no_settings_at_all_is_moved_aside_and_the_defaults_hold(string text)
    {
        using var host = new HeadlessHost();
        using var dir = new TempFolder();
        File.WriteAllText(dir["settings.json"], text);

        Assert.Equal(new GameSettings(), new SettingsFile(dir.path).Read());

        string warning = Assert.Single(host.log.Of(LogLevel.Warning));
        Assert.Contains("moved aside", warning);
        // A single file is left and it has the new name, so settings.json is gone and reading did
        // not write a fresh one in its place.
        Assert.StartsWith("settings.json.damaged-", Assert.Single(dir.Files()));
        Assert.Equal(text, File.ReadAllText(dir[dir.Files()[0]])); // nothing the player had is lost
    }

    [Theory]
    [InlineData("language")] // a value the reader would have to decode
    [InlineData("lang\xFFuage")] // a key
    public void A_file_that_is_not_utf8_is_moved_aside_whole_instead_of_stopping_the_start(string key)
    {
        using var host = new HeadlessHost();
        using var dir = new TempFolder();
        // Built byte by byte because a string written as UTF-8 would always be valid. 0xFF can't
        // occur in UTF-8; the first case has it in the value alone, the second in the key as well.
        byte[] bytes = [.. "{\"mute\": true, \""u8, .. Latin1(key), .. "\": \"e"u8, 0xFF, .. "n\"}"u8];
        File.WriteAllBytes(dir["settings.json"], bytes);

        Assert.Equal(new GameSettings(), new SettingsFile(dir.path).Read());

        Assert.Contains("not UTF-8", Assert.Single(host.log.Of(LogLevel.Warning)));
        // Compared as bytes, since reading the file as text would replace the bad byte and hide a
        // change.
        Assert.Equal(bytes, File.ReadAllBytes(dir[Assert.Single(dir.Files())]));
    }

    /// <summary>
    /// Latin-1 turns a character up to U+00FF into one byte of the same value, so \xFF in a key
    /// becomes the bare byte 0xFF.
    /// </summary>
    private static byte[] Latin1(string s) => System.Text.Encoding.Latin1.GetBytes(s);

    [Fact]
    public void Volumes_and_mute_reach_the_mixer_groups_and_the_sounds_playing_through_them()
    {
        using var host = new HeadlessHost(new DelegateSceneSource().Add("stage", _ => { }));
        host.LoadScene(0);
        host.Frame();
        var rec = new RecordingAudioBackend();
        AudioSettings.backend = rec;
        // Starts a looping sound routed through the named mixer group, so that it is still playing
        // when the volumes change in later frames.
        AudioSource Playing(string name, string group)
        {
            var s = new GameObject(name).AddComponent<AudioSource>();
            s.clip = WavBuilder.Clip(name, 10f);
            s.loop = true;
            s.outputAudioMixerGroup = AudioMixer.main.FindGroup(group);
            s.Play();
            return s;
        }
        AudioSource tune = Playing("tune", "Music"), hit = Playing("hit", "SFX");

        // The master volume multiplies the group's own: 0.5 x 0.4 = 0.2 for the music and 0.5 x
        // 0.8 = 0.4 for the effect. A frame runs before the backend is asked.
        Settings.Change(s => { s.masterVolume = 0.5f; s.musicVolume = 0.4f; s.effectsVolume = 0.8f; });
        host.Frame();
        Assert.Equal(0.2f, rec.VolumeOf(tune.voice), 4);
        Assert.Equal(0.4f, rec.VolumeOf(hit.voice), 4);

        Settings.Change(s => s.mute = true);
        host.Frame();
        Assert.Equal(0f, rec.VolumeOf(tune.voice));
        Assert.Equal(0f, rec.VolumeOf(hit.voice));

        Settings.Change(s => s.mute = false);
        host.Frame();
        Assert.Equal(0.2f, rec.VolumeOf(tune.voice), 4); // the volumes were kept through the mute
    }
}
