namespace Plink.Platform.Tests.Services;

public sealed class StringsTests : IDisposable
{
    public StringsTests()
    {
        // "menu.back" is left out of the Chinese table on purpose: the fallback case needs a key
        // that English alone has.
        Strings.Use(new Dictionary<string, IReadOnlyDictionary<string, string>>
        {
            ["en"] = new Dictionary<string, string> { ["menu.go"] = "Go", ["menu.back"] = "Back", ["hit.late"] = "Hit {0} was {1} ms late" },
            ["zh"] = new Dictionary<string, string> { ["menu.go"] = "出发", ["hit.late"] = "第 {0} 击晚了 {1} 毫秒" },
        });
        Strings.language = Strings.English;
    }

    public void Dispose()
    {
        Strings.language = Strings.English;
        Strings.Use(null);
    }

    [Theory]
    [InlineData("en", "@menu.go", "Go")]
    [InlineData("zh", "@menu.go", "出发")]
    [InlineData("zh", "@menu.back", "Back")]        // missing in Chinese: English
    [InlineData("zh", "@menu.none", "@menu.none")]  // missing everywhere: as written
    [InlineData("zh", "plain text", "plain text")]
    [InlineData("zh", "@", "@")]
    [InlineData("zh", "@ menu.go", "@ menu.go")]    // not a key: a space
    [InlineData("zh", "@me", "@me")]                // a typed prefix of a key is no key
    public void A_key_resolves_in_the_language_then_english_else_stays_as_written(string lang, string text, string shown)
    {
        Strings.language = lang;
        Assert.Equal(shown, Strings.Resolve(text));
    }

    [Fact]
    public void Changing_the_language_is_announced_once_and_formats_follow_it()
    {
        int heard = 0;
        void Heard() => heard++;
        Strings.languageChanged += Heard;
        try
        {
            // "zh-CN" already counts as Chinese, so the next assignment changes nothing and the
            // count stays at 1.
            Strings.language = "zh-CN";
            Strings.language = Strings.Chinese;
            Assert.Equal(1, heard);
            Assert.Equal("第 2 击晚了 180 毫秒", Strings.Format("hit.late", 2, 180));
            // An unknown language is not an error; it selects English, and the next Format follows
            // at once.
            Strings.language = "klingon";
            Assert.Equal(Strings.English, Strings.language);
            Assert.Equal("Hit 2 was 180 ms late", Strings.Format("hit.late", 2, 180));
        }
        finally
        {
            // The event is static, so a handler left on it would go on hearing the changes made by
            // other tests.
            Strings.languageChanged -= Heard;
        }
    }

    [Fact]
    public void Bad_tables_are_reported_and_the_good_entries_kept()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir["strings"]);
        // Four entries with one fault each in three of them: a key with a space, a number as
        // value, and a repeated key. Just the first "a.b" survives, which is why the table is
        // expected to hold one entry.
        File.WriteAllText(Path.Combine(dir["strings"], "en.json"), """{ "a.b": "A", "bad key": "x", "n": 3, "a.b": "again" }""");
        File.WriteAllText(Path.Combine(dir["strings"], "zh.json"), """[ "not", "an", "object" ]""");
        var problems = new List<string>();
        var tables = Strings.LoadAll(dir.path, problems);
        Assert.Equal("A", tables["en"]["a.b"]);
        Assert.Single(tables["en"]);
        // A file that is no object still gives its language an empty table, so looking up "zh"
        // does not throw.
        Assert.Empty(tables["zh"]);
        // The list is compared in order: the English file first, its problems in the order they
        // stand in the text, then the Chinese file.
        Assert.Equal(
        [
            "strings/en.json: key \"bad key\" may hold only letters, digits, '.', '_' and '-'",
            "strings/en.json: \"n\" must be a text, not 3",
            "strings/en.json: \"a.b\" is given twice; the first holds",
            "strings/zh.json: the table must be an object of key to text, not a list of 3",
        ], problems);
    }
}

public sealed class LanguageChoiceTests
{
    /// <summary>
    /// A name that is not listed finds the default tuple, whose value is null, and so reads like an
    /// unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string name, string value)[] vars) =>
        name => vars.FirstOrDefault(v => v.name == name).value;

    [Theory]
    [InlineData("zh_CN.UTF-8", null, "zh")]
    [InlineData("zh_TW", null, "zh")]
    [InlineData("C", null, "en")]
    [InlineData("en_GB.UTF-8", null, "en")]
    [InlineData("de_DE.UTF-8", null, "en")]
    [InlineData("C", "zh_CN.UTF-8", "zh")]   // LC_ALL wins over LANG
    [InlineData("zh_CN.UTF-8", "C", "en")]
    [InlineData("zh_CN.UTF-8", "", "zh")]    // an empty LC_ALL is unset
    [InlineData(null, null, "en")]
    public void The_first_start_follows_the_locale(string? lang, string? lcAll, string expected)
    {
        // A null from the case data passes through as the value, which the lookup can't tell from
        // a variable that is not there.
        var env = Env(("LANG", lang!), ("LC_ALL", lcAll!));
        Assert.Equal(expected, LanguageChoice.FromLocale(env));
    }

    [Theory]
    [InlineData("zh_CN.UTF-8", "zh")]
    [InlineData("C", "en")]
    public void The_first_start_saves_the_locale_language_and_later_starts_keep_it(string lang, string expected)
    {
        using var dir = new TempFolder();
        var file = new SettingsFile(dir.path);
        try
        {
            // Nothing is saved yet, so the locale decides, and keep: true writes the choice to the
            // file. The second Load below gets the opposite locale and must still return the saved
            // language.
            Assert.Equal(expected, LanguageChoice.Load(file, keep: true, Env(("LANG", lang))));
            Assert.Equal(expected, file.Read().language);
            // The player's game does not follow a later change of locale.
            string other = expected == "zh" ? "C" : "zh_CN.UTF-8";
            Assert.Equal(expected, LanguageChoice.Load(file, keep: true, Env(("LANG", other))));
            Assert.Equal(expected, Settings.current.language);
        }
        finally
        {
            // Load replaces the static current settings, so they are reset even when an assertion
            // has failed.
            Settings.Reset();
        }
    }

    [Fact]
    public void A_start_that_keeps_nothing_reads_the_saved_language_and_writes_no_file()
    {
        using var dir = new TempFolder();
        var file = new SettingsFile(dir.path);
        try
        {
            // With no file the locale still decides, but keep: false must leave the folder empty.
            // Once "en" has been written, it wins over the same Chinese locale.
            Assert.Equal("zh", LanguageChoice.Load(file, keep: false, Env(("LANG", "zh_CN.UTF-8"))));
            Assert.Empty(dir.Files());
            file.Write(new GameSettings { language = "en" });
            Assert.Equal("en", LanguageChoice.Load(file, keep: false, Env(("LANG", "zh_CN.UTF-8"))));
            Assert.Equal("en", Settings.current.language);
        }
        finally
        {
            Settings.Reset();
        }
    }
}
