/*
 * Runs FilePreferenceStore against real files and checks what survives saving, reopening, damage,
 * a full disk and writes that are held back. The usual path is to open a store, change keys in
 * memory, save, and then open a second store on the same path to see what reached the disk. The
 * latest save is at the path and the one before it in a .bak beside it, and the recovery tests
 * build on that pair. Stores made through Open add their warnings to one list per test, so a test
 * can assert that nothing, or just one thing, was reported across several stores.
 */
using System.Text;
using System.Text.RegularExpressions;
using Tether.Engine.Storage;
using Tether.Testing;

namespace Tether.Engine.Tests.Storage;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _warnings = [];

    public void Dispose() => _folder.Dispose();

    private FilePreferenceStore Open(string path) => new(path, _warnings.Add);

    private string StorePath => _folder.PathOf("prefs.json");

    [Fact]
    public void Saved_values_come_back_exactly_in_a_new_instance()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["quote \" in the key"] = "say \"hi\"",
            [@"back\slash\"] = @"C:\Games\Tether\",
            ["multi\nline\r\nkey"] = "one\ntwo\r\n\tthree",
            ["ünïcödé 日本語 🎮"] = "Ωμέγα — 🧩",
            ["control \u0001\u001f"] = "nul \0 inside",
            [""] = "",
            // Must stay text, not come back reformatted as a date or a number.
            ["when"] = "2024-01-02T03:04:05Z",
            ["code"] = "007",
            // Ordinal keys: neither case nor Unicode normalisation may merge these.
            ["volume"] = "lower",
            ["VOLUME"] = "upper",
            ["caf\u00e9"] = "composed",
            ["cafe\u0301"] = "decomposed",
        };
        // None of the three folders exists yet, so the save has to create them, and opening a
        // store there first must not warn.
        var path = Path.Combine(_folder.Root, "not", "yet", "there", "prefs.json");
        var store = Open(path);
        // The loop sets "volume" again, so the later value must win. "removed" is set and deleted
        // before the save, so it must be missing from the reopened keys.
        store.SetString("volume", "replaced below");
        store.SetString("removed", "gone before the save");
        foreach (var (key, value) in values)
        {
            store.SetString(key, value);
        }

        store.DeleteKey("removed");
        Assert.True(store.Save());

        var reopened = Open(path);

        Assert.Empty(_warnings);
        // Both sides are sorted because the order of Keys is not under test. Equal lists also show
        // that no two keys were merged and none was left over.
        Assert.Equal(values.Keys.Order(StringComparer.Ordinal), reopened.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, value) in values)
        {
            Assert.Equal(value, reopened.GetString(key));
        }
    }

    [Fact]
    public void Null_keys_and_values_are_rejected_without_changing_the_store()
    {
        var store = Open(StorePath);

        Assert.Throws<ArgumentNullException>(() => store.SetString(null!, "v"));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => store.GetString(null!));
        Assert.Throws<ArgumentNullException>(() => store.DeleteKey(null!));
        // The call with key "k" and a null value must not leave "k" behind without a value.
        Assert.Empty(store.Keys);
    }

    /// <summary>
    /// Says which of the two files gets the damaged bytes. The one not chosen does not exist at
    /// all, so no case has a good copy to fall back on.
    /// </summary>
    public enum DamagedCopies
    {
        Main,
        BackupOnly,
        MainAndBackup,
    }

    /// <summary>
    /// Pairs eight kinds of damage with the three placements, which gives 24 cases.
    /// </summary>
    public static TheoryData<string, byte[], DamagedCopies> DamagedFiles()
    {
        // The fixed seed gives the same 512 bytes to each case that uses them, so what is written
        // can be compared with what was set aside.
        var random = new Random(20240607);
        var binary = new byte[512];
        random.NextBytes(binary);

        // Several of these are valid JSON of the wrong shape. Only an object whose values are all
        // text counts as a store, so [1], null and {"a":1} are damage just as much as a file that
        // was cut off.
        var kinds = new (string Name, byte[] Bytes)[]
        {
            ("empty", []),
            ("truncated", Encoding.UTF8.GetBytes("{\n  \"level\": \"4\",\n  \"vol")),
            ("array", Encoding.UTF8.GetBytes("[1]")),
            ("number value", Encoding.UTF8.GetBytes("{\"a\":1}")),
            ("nested object", Encoding.UTF8.GetBytes("{\"a\":{\"b\":\"c\"}}")),
            ("null", Encoding.UTF8.GetBytes("null")),
            ("trailing content", Encoding.UTF8.GetBytes("{\"a\":\"b\"} {\"a\":\"c\"}")),
            ("binary", binary),
        };

        var data = new TheoryData<string, byte[], DamagedCopies>();
        foreach (var (name, bytes) in kinds)
        {
            foreach (var copies in Enum.GetValues<DamagedCopies>())
            {
                data.Add(name, bytes, copies);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_untouched_and_the_store_starts_empty(
        string kind, byte[] damaged, DamagedCopies copies)
    {
        var path = StorePath;
        string[] damagedPaths = copies switch
        {
            DamagedCopies.Main => [path],
            DamagedCopies.BackupOnly => [path + ".bak"],
            _ => [path, path + ".bak"],
        };
        foreach (var damagedPath in damagedPaths)
        {
            File.WriteAllBytes(damagedPath, damaged);
        }

        var store = Open(path);

        Assert.Empty(store.Keys);
        var asides = new List<string>();
        foreach (var damagedPath in damagedPaths)
        {
            // Names refuses a path followed by a word character, a dot or a hyphen, so a warning
            // about prefs.json.bak does not pass for one about prefs.json.
            Assert.Contains(_warnings, warning => Names(warning, damagedPath));
            // With both files damaged, the pattern for the main file is prefs.json.damaged-*,
            // which does not match prefs.json.bak.damaged-*, so each file must have exactly one
            // copy of its own.
            var aside = Assert.Single(Directory.GetFiles(_folder.Root, Path.GetFileName(damagedPath) + ".damaged-*"));
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            // A file may stand at the path again, as long as it does not hold the damaged bytes.
            Assert.False(
                File.Exists(damagedPath) && File.ReadAllBytes(damagedPath).SequenceEqual(damaged),
                $"the {kind} file is still at {damagedPath}");
            asides.Add(aside);
        }

        // The next saves go ahead and leave the copies that were set aside alone.
        store.SetString("fresh", "start");
        Assert.True(store.Save());
        // The second save turns the first one into the backup, so both the path and the .bak are
        // written while the copies set aside must stay the same.
        Assert.True(store.Save());
        Assert.Equal("start", new FilePreferenceStore(path).GetString("fresh"));
        Assert.All(asides, aside => Assert.Equal(damaged, File.ReadAllBytes(aside)));
    }

    [Theory]
    [InlineData("{'level': '4'}", "a member name in single quotes (JSON names take double quotes), at line 1, position 2")]
    [InlineData("{level: \"4\"}", "a member name without quotes (JSON names take double quotes), at line 1, position 2")]
    [InlineData("{\n  \"level\": \"4\",\n}", "a comma before '}' (a trailing comma is not JSON), at line 3, position 1")]
    [InlineData("{\"level\": 4}", "the value of \"level\" is not text, at line 1, position 11")]
    [InlineData("{\"level\": \"4\"} {}", "text after the end of the JSON value, at line 1, position 16")]
    public void Text_that_is_not_strict_json_is_damage_and_the_warning_says_where(string text, string says)
    {
        File.WriteAllText(StorePath, text);

        var store = Open(StorePath);

        Assert.Empty(store.Keys);
        var warning = Assert.Single(_warnings, w => w.Contains("is damaged", StringComparison.Ordinal));
        // The closing bracket is part of the match, so a reported position of 21 cannot pass for
        // 2.
        Assert.Contains($"({says})", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void Comments_in_the_file_are_passed_over()
    {
        // Holds both a line comment and a block comment. Unlike the departures from strict JSON
        // tested above, these must load without a warning.
        File.WriteAllText(StorePath, "// kept by hand\n{\n  \"level\": \"4\", /* the last one played */\n  \"volume\": \"0.5\"\n}\n");

        var store = Open(StorePath);

        Assert.Empty(_warnings);
        Assert.Equal(("4", "0.5"), (store.GetString("level"), store.GetString("volume")));
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("missing")]
    public void The_previous_save_is_loaded_when_the_latest_file_is_unusable(string latest)
    {
        var path = StorePath;
        var store = Open(path);
        store.SetString("volume", "0.8");
        store.SetString("level", "3");
        Assert.True(store.Save());
        // The next save pushes the file with level 3 into the .bak. What can be recovered is
        // therefore one save old: level 3 and volume 0.8, not level 4.
        store.SetString("level", "4");
        Assert.True(store.Save());
        if (latest == "missing")
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, "{\"level\":\"4\",\"vol");
        }

        var reopened = Open(path);

        Assert.Equal("3", reopened.GetString("level"));
        Assert.Equal("0.8", reopened.GetString("volume"));
        // Falling back is reported in both cases, even when the latest file is simply missing, and
        // the warning must name the backup.
        Assert.Contains(_warnings, warning => Names(warning, path + ".bak"));
    }

    [Fact]
    public void Setting_aside_never_replaces_an_earlier_damaged_copy_made_at_the_same_moment()
    {
        // Both stores read the same instant, down to the millisecond, so the time alone cannot
        // tell the two copies apart.
        var clock = new FixedClock(new DateTimeOffset(2030, 5, 6, 7, 8, 9, 123, TimeSpan.Zero));
        var path = StorePath;

        File.WriteAllText(path, "{ first");
        // Making the store is enough to read the file and move it aside, so the instance itself is
        // not needed.
        _ = new FilePreferenceStore(path, _warnings.Add, clock);
        File.WriteAllText(path, "[ second");
        _ = new FilePreferenceStore(path, _warnings.Add, clock);

        var asides = Directory.GetFiles(_folder.Root, "prefs.json.damaged-*").Select(File.ReadAllText);
        // In ordinal order '[' (0x5B) comes before '{' (0x7B), so the second text is listed first.
        Assert.Equal(["[ second", "{ first"], asides.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Save_into_a_place_that_cannot_be_written_reports_failure_and_keeps_the_values()
    {
        // A file where the folder should be stops even a root user.
        var blocker = _folder.PathOf("not-a-folder");
        File.WriteAllText(blocker, "in the way");
        var path = Path.Combine(blocker, "prefs.json");
        var store = Open(path);
        store.SetString("level", "7");

        Assert.False(store.Save());

        // One warning is allowed for opening the store and the failed save together, and it has to
        // name the path.
        Assert.True(Names(Assert.Single(_warnings), path), _warnings[0]);
        Assert.Equal("7", store.GetString("level"));

        // With the blocker gone, the same store must create the folder and write the value it
        // kept, without the key being set again.
        File.Delete(blocker);
        Assert.True(store.Save());
        Assert.Equal("7", Open(path).GetString("level"));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_make_the_file_damaged_so_it_is_set_aside_and_the_backup_read()
    {
        var path = StorePath;
        File.WriteAllText(path + ".bak", "{\"level\": \"good\"}");
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is '(' and cannot continue one, so the
        // text cannot be decoded even though the JSON around it is well formed.
        File.WriteAllBytes(path, [.. "{\"level\": \"ba"u8, 0xC3, 0x28, .. "d\"}"u8]);

        var store = Open(path);

        Assert.Equal("good", store.GetString("level"));
        Assert.Contains(_warnings, static w => w.Contains("not UTF-8", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(_folder.Root, "prefs.json.damaged-*"));
        // The text {"level": "ba takes up bytes 0 to 12, so 0xC3 is at index 13. Finding it there
        // shows that the raw bytes were kept, not text decoded and written again.
        Assert.Equal(0xC3, File.ReadAllBytes(aside)[13]);
    }

    [SmallDiskFact]
    public void A_full_disk_is_said_once_in_the_players_words_and_the_save_goes_through_once_there_is_room()
    {
        using var disk = SmallDisk.Mount();
        var path = Path.Combine(disk.Path, "prefs.json");
        var store = Open(path);
        store.SetString("level", "1");
        Assert.True(store.Save());
        disk.Fill();

        // Two different values fail to save, so the test can tell a warning per failure from one
        // warning for the whole spell without room.
        store.SetString("level", "2");
        Assert.False(store.Save());
        store.SetString("level", "3");
        Assert.False(store.Save());

        Assert.Equal("Progress cannot be saved: the disk is full", store.SaveProblem);
        Assert.True(Names(Assert.Single(_warnings), path), _warnings[0]);
        // The last save that worked must still be readable, so the failed ones may not have cut or
        // emptied the file.
        Assert.Equal("1", Open(path).GetString("level"));
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp"));

        disk.MakeRoom();
        Assert.True(store.Save());
        Assert.Null(store.SaveProblem);
        // The value "2" never reaches the disk: the store writes what it holds when the save goes
        // through, which is "3".
        Assert.Equal("3", Open(path).GetString("level"));
    }

    /// <summary>True when <paramref name="path"/> is named as a whole, not only as the start of a longer name.</summary>
    private static bool Names(string warning, string path) =>
        Regex.IsMatch(warning, Regex.Escape(path) + @"(?![\w.-])");

    [Fact]
    public void A_write_of_one_key_leaves_every_other_key_on_disk_as_the_last_write_left_it()
    {
        var store = Open(StorePath);
        store.SetString("game", "level 3");
        store.SetString("records", "3 won");
        Assert.True(store.Save());

        // Half of a change of two keys, made but not saved, while one key is written on its own.
        store.SetString("game", "level 4");
        // SaveWith sets its key in the store as well, but writes it on top of what was last
        // written, not on top of the store's unsaved changes. "game" is therefore "level 3" on
        // disk and "level 4" in memory.
        Assert.True(store.SaveWith("in play", "two moves"));
        var disk = Open(StorePath);
        Assert.Equal(("level 3", "3 won", "two moves"), (disk.GetString("game"), disk.GetString("records"), disk.GetString("in play")));
        Assert.Equal(("level 4", "two moves"), (store.GetString("game"), store.GetString("in play")));

        // A second key write builds on the first; null removes the key, from the file and the store.
        store.SetString("records", "4 won");
        Assert.True(store.SaveWith("in play", "three moves"));
        Assert.Equal(("level 3", "3 won", "three moves"), (Open(StorePath).GetString("game"), Open(StorePath).GetString("records"), Open(StorePath).GetString("in play")));
        Assert.True(store.SaveWith("in play", null));
        Assert.False(Open(StorePath).HasKey("in play"));
        Assert.False(store.HasKey("in play"));

        // The save of the whole store then puts everything down.
        Assert.True(store.Save());
        disk = Open(StorePath);
        // The two changes held only in memory arrive together, and the key removed by SaveWith
        // does not come back.
        Assert.Equal(("level 4", "4 won", false), (disk.GetString("game"), disk.GetString("records"), disk.HasKey("in play")));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_backup_to_be_kept_stays_kept_through_writes_of_one_key_until_the_save_that_keeps_it()
    {
        var store = Open(StorePath);
        store.SetString("game", "recovered");
        Assert.True(store.Save());
        store.SetString("game", "played on");
        Assert.True(store.Save());
        var backup = StorePath + ".bak";
        // The second save moved the first one here, so the backup holds "recovered" while the file
        // holds "played on".
        var kept = File.ReadAllText(backup);
        Assert.Contains("recovered", kept, StringComparison.Ordinal);

        // The request outlasts any SaveWith and is used up by the next Save, which leaves the
        // backup alone as well.
        store.KeepBackupOnNextSave();
        Assert.True(store.SaveWith("in play", "one move"));
        Assert.True(store.SaveWith("in play", "two moves"));
        Assert.Equal(kept, File.ReadAllText(backup));
        Assert.True(store.Save());
        Assert.Equal(kept, File.ReadAllText(backup));

        // Only the save after that one turns the backup over again.
        Assert.True(store.Save());
        // The save that used up the request wrote "two moves" to the file, so this one moves that
        // text into the backup.
        Assert.Contains("two moves", File.ReadAllText(backup), StringComparison.Ordinal);
    }

    [Fact]
    public void A_store_holding_back_writes_holds_back_a_write_of_one_key_too_and_keeps_the_value()
    {
        var store = Open(StorePath);
        store.SetString("game", "theirs");
        Assert.True(store.Save());
        var before = File.ReadAllText(StorePath);

        store.HoldBackWrites("another copy of the game uses this folder");
        // A held-back write returns false and leaves the file as it was, yet the key is still set
        // in memory. The reason given to HoldBackWrites comes back word for word as SaveProblem.
        Assert.False(store.SaveWith("in play", "mine"));
        Assert.Equal(before, File.ReadAllText(StorePath));
        Assert.Equal("mine", store.GetString("in play"));
        Assert.Equal("another copy of the game uses this folder", store.SaveProblem);
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// GetLocalNow builds on this method, so it stands still too, while timestamps and timers
        /// keep running on system time.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now;
    }
}
