/*
 * Tests whole-number preferences at two levels: FilePrefsStore, which keeps them in one JSON file,
 * and the static Prefs facade, which passes calls to the store it is given. A store answers from
 * memory, so what reached the disk is checked by opening a second store on the same folder. The
 * failure tests plant bad files or replace the readBytes and writeBytes hooks, then compare the
 * folder, the values in memory and the warnings caught by the HeadlessHost's log.
 */
namespace Plink.Platform.Tests.Services;

public class PrefsTests
{
    [Fact]
    public void Values_survive_a_new_store_and_odd_keys_stay_data_not_file_names()
    {
        using var host = new HeadlessHost();
        using var dir = new TempFolder();
        // Keys that would do harm as file names or as unescaped JSON: a climbing path, a quote
        // with a backslash, non-ASCII text and a NUL.
        string[] keys = ["groupStartIndex", "../../escape", "a\"b\\c", "点击人物", "", "nul\0inside"];
        var first = new FilePrefsStore(dir.path);
        // Each key gets its own number, so two keys that ran together would show as a wrong value.
        for (int i = 0; i < keys.Length; i++) first.SetInt(keys[i], i + 100);
        first.SetInt("negative", int.MinValue);

        var second = new FilePrefsStore(dir.path);
        for (int i = 0; i < keys.Length; i++)
        {
            Assert.True(second.TryGetInt(keys[i], out int v), keys[i]);
            Assert.Equal(i + 100, v);
        }
        Assert.True(second.TryGetInt("negative", out int n));
        Assert.Equal(int.MinValue, n);
        // One file for all keys, with no temporary file left behind.
        Assert.Equal(["prefs.json"], dir.Files());
        Assert.Empty(host.log.Of(LogLevel.Warning));
    }

    [Fact]
    public void Facade_reads_missing_keys_as_zero_and_each_host_starts_empty()
    {
        using (var host = new HeadlessHost())
        {
            Assert.Equal(0, Prefs.GetInt("hitTimes"));
            Assert.Equal(7, Prefs.GetInt("hitTimes", 7));
            Assert.False(Prefs.HasKey("hitTimes"));
            Prefs.SetInt("hitTimes", 3);
            Assert.Equal(3, Prefs.GetInt("hitTimes"));
            Prefs.DeleteKey("hitTimes");
            Assert.Equal(0, Prefs.GetInt("hitTimes"));
            // Left set on purpose: the next host must not see it.
            Prefs.SetInt("hasEnteredGame", 1);
        }
        using (var host = new HeadlessHost())
        {
            Assert.False(Prefs.HasKey("hasEnteredGame"));
        }
    }

    [Fact]
    public void Facade_writes_through_to_the_file_store_it_is_given()
    {
        using var host = new HeadlessHost();
        using var dir = new TempFolder();
        Prefs.store = new FilePrefsStore(dir.path);
        try
        {
            // Save is not called. Each change has to reach the file by itself, the deletion
            // included.
            Prefs.SetInt("groupStartIndex", 12);
            Prefs.SetInt("hasEnteredGame", 1);
            Prefs.DeleteKey("hasEnteredGame");
        }
        finally
        {
            // The store is static, so it is let go before the folder it writes to is deleted.
            Prefs.store = null;
        }
        var reread = new FilePrefsStore(dir.path);
        Assert.True(reread.TryGetInt("groupStartIndex", out int v));
        Assert.Equal(12, v);
        Assert.False(reread.HasKey("hasEnteredGame"));
    }

    /// <summary>
    /// Broken syntax, wrong shapes and broken encoding. 99999999999 is above the int maximum of
    /// 2147483647; 0xB9 cannot start a UTF-8 character, and 0xC3 needs a continuation byte, which
    /// 0x28 is not. In the last row "a" is fine, yet one bad entry condemns the whole file.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "bad JSON", "{\"groupStartIndex\": 5,"u8.ToArray() },
        { "a list at the top", "[1, 2, 3]"u8.ToArray() },
        { "a string value", "{\"groupStartIndex\": \"five\"}"u8.ToArray() },
        { "a fraction", "{\"groupStartIndex\": 5.5}"u8.ToArray() },
        { "out of integer range", "{\"groupStartIndex\": 99999999999}"u8.ToArray() },
        { "a nested object", "{\"groupStartIndex\": {\"v\": 1}}"u8.ToArray() },
        { "empty", [] },
        { "a binary blob", [0x00, 0xFF, 0xFE, 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0xC3] },
        { "a key with a byte that is not UTF-8", [.. "{\"group"u8, 0xB9, .. "StartIndex\": 5}"u8] },
        { "a value text that is not UTF-8", [.. "{\"a\": 1, \"b\": \""u8, 0xC3, 0x28, .. "\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_once_and_play_goes_on_with_defaults(string what, byte[] content)
    {
        using var host = new HeadlessHost();
        using var dir = new TempFolder();
        File.WriteAllBytes(dir["prefs.json"], content);

        var store = new FilePrefsStore(dir.path);
        Assert.False(store.TryGetInt("groupStartIndex", out _), what);
        Assert.False(store.HasKey("groupStartIndex"));

        // Both lookups above together give one warning, so the damage is reported once and not at
        // each read.
        string warning = Assert.Single(host.log.Of(LogLevel.Warning));
        Assert.Contains("prefs.json", warning);
        string aside = Assert.Single(dir.Files(), f => f.StartsWith("prefs.json.damaged-", StringComparison.Ordinal));
        // The bad file is kept byte for byte under its new name, so nothing in it is lost.
        Assert.Equal(content, File.ReadAllBytes(dir[aside]));
        Assert.Equal(store.damagedCopy, dir[aside]);

        store.SetInt("groupStartIndex", 5);
        // The first write after the damage makes a sound prefs.json: a new store reads it and the
        // count of warnings stays at one.
        Assert.True(new FilePrefsStore(dir.path).TryGetInt("groupStartIndex", out int v));
        Assert.Equal(5, v);
        Assert.Single(host.log.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_old_save_whole_and_is_retried()
    {
        using var host = new HeadlessHost();
        using var dir = new TempFolder();
        new FilePrefsStore(dir.path).SetInt("groupStartIndex", 5);
        byte[] good = File.ReadAllBytes(dir["prefs.json"]);

        var store = new FilePrefsStore(dir.path);
        // Writes half of the bytes and then fails, as a disk that fills up midway would.
        store.writeBytes = static (s, b) =>
        {
            s.Write(b, 0, b.Length / 2);
            s.Flush();
            throw new IOException("No space left on device");
        };
        store.SetInt("groupStartIndex", 9);
        store.SetInt("hitTimes", 2);

        // Holds only if new content goes to another file before it replaces the save; writing in
        // place would leave half a file here. The next assertion shows that the partial file is
        // removed.
        Assert.Equal(good, File.ReadAllBytes(dir["prefs.json"]));
        Assert.Equal(["prefs.json"], dir.Files());
        // Two writes failed, but only one warning is given.
        Assert.Contains("No space left", Assert.Single(host.log.Of(LogLevel.Warning)));
        Assert.True(store.TryGetInt("groupStartIndex", out int inMemory));
        Assert.Equal(9, inMemory);
        // The value in memory is newer than the file, and Save reports by its result that it still
        // cannot be written.
        Assert.False(store.Save());

        store.writeBytes = static (s, b) => s.Write(b);
        // One Save catches up on both changes that failed, 9 and 2.
        Assert.True(store.Save());
        var reread = new FilePrefsStore(dir.path);
        Assert.True(reread.TryGetInt("groupStartIndex", out int v));
        Assert.True(reread.TryGetInt("hitTimes", out int h));
        Assert.Equal((9, 2), (v, h));
    }

    [Fact]
    public void An_unreadable_save_is_left_in_place_never_written_over_and_play_goes_on_in_memory()
    {
        using var host = new HeadlessHost();
        using var dir = new TempFolder();
        File.WriteAllText(dir["prefs.json"], "{\"groupStartIndex\": 7}");
        byte[] kept = File.ReadAllBytes(dir["prefs.json"]);

        // The initializer runs after the constructor, so the hook only takes effect because the
        // store reads its file on first use.
        var store = new FilePrefsStore(dir.path) { readBytes = static _ => throw new UnauthorizedAccessException("Permission denied") };
        Assert.False(store.TryGetInt("groupStartIndex", out _));
        Assert.True(store.unreadable);
        store.SetInt("groupStartIndex", 9);
        store.SetInt("hitTimes", 3);
        Assert.True(store.TryGetInt("groupStartIndex", out int inMemory));
        Assert.Equal(9, inMemory);
        // Writing would work here, but the store never learned what the file holds, so saving 9
        // would destroy the 7. It refuses and keeps the changes in memory.
        Assert.False(store.Save());

        Assert.Equal(kept, File.ReadAllBytes(dir["prefs.json"]));
        Assert.Equal(["prefs.json"], dir.Files());
        string warning = Assert.Single(host.log.Of(LogLevel.Warning));
        Assert.Contains("Permission denied", warning);
        Assert.Contains("not written over", warning);
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored_and_cleared()
    {
        using var host = new HeadlessHost();
        using var dir = new TempFolder();
        File.WriteAllText(dir["prefs.json"], "{\"groupStartIndex\": 7}");
        // Cut off midway and holding 1 where the real save has 7, so the value read tells which
        // file was used.
        File.WriteAllText(dir["prefs.json.tmp"], "{\"groupStartIndex\": 1");

        var store = new FilePrefsStore(dir.path);
        Assert.True(store.TryGetInt("groupStartIndex", out int v));
        Assert.Equal(7, v);
        // Reading the store also deletes the leftover.
        Assert.Equal(["prefs.json"], dir.Files());
        Assert.Empty(host.log.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_test_start_store_of_its_own_leaves_the_players_save_untouched()
    {
        using var host = new HeadlessHost();
        using var dir = new TempFolder();
        var player = new FilePrefsStore(dir.path);
        player.SetInt("groupStartIndex", 9);
        var test = new FilePrefsStore(dir.path, "prefs-test.json");
        test.SetInt("groupStartIndex", 14);
        // Clears only prefs-test.json, although both stores share a folder.
        test.DeleteAll();

        Assert.True(new FilePrefsStore(dir.path).TryGetInt("groupStartIndex", out int v));
        Assert.Equal(9, v);
        Assert.False(new FilePrefsStore(dir.path, "prefs-test.json").HasKey("groupStartIndex"));
    }

    [Theory]
    [InlineData("../prefs.json")]
    [InlineData("sub/prefs.json")]
    [InlineData("..")]
    [InlineData("")]
    public void A_store_file_name_must_be_a_plain_name(string fileName)
    {
        // The constructor must refuse a name that is not a single plain file name, before any file
        // is touched. ThrowsAny also accepts subclasses of ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => new FilePrefsStore(Path.GetTempPath(), fileName));
    }
}
