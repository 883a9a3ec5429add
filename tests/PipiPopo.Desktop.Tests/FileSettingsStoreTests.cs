/*
 * Tests how the settings store keeps typed values in a JSON file and what it salvages when that
 * file is damaged, cannot be written or is far too large. Most tests follow one path: put bytes in
 * a temporary folder or set values through a store, save, then open a second store on the same
 * folder, which stands for the next start of the app. Results are judged from three sides: the
 * values read back, the exact list of files left in the folder, and the recorded log lines.
 * Setting a value only marks the store dirty, so a test has to call SaveIfDirty, Flush or LastSave
 * before it looks at the disk.
 */
using PipiPopo.Testing.Platform;
using PipiPopo.Desktop.Storage;

namespace PipiPopo.Desktop.Tests;

public sealed class FileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder and the log start
    /// empty for every row of a theory too.
    /// </summary>
    readonly TempFolder dir = new();
    readonly RecordingLog log = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The wall clock is fixed because its time becomes part of a set-aside file's name: 10:15:00
    /// UTC on 23 December 2026 gives settings.corrupt-20261223T101500Z.json. Stores opened within
    /// one test share the folder and the log, so log assertions cover all of them.
    /// </summary>
    FileSettingsStore Open() => new(dir.Path, log, () => new DateTime(2026, 12, 23, 10, 15, 0, DateTimeKind.Utc));

    [Fact]
    public void Values_come_back_with_the_type_they_were_stored_with()
    {
        var store = Open();
        store.SetInt("count", 3);
        store.SetFloat("best", 23.456f);
        // JSON has no number literal for infinity or NaN, so these two check that the store has a
        // form of its own for them.
        store.SetFloat("never", float.PositiveInfinity);
        store.SetFloat("odd", float.NaN);
        store.SetString("uuid", "ab\"c\tです");
        store.SetString("empty", "");
        // The same key is set twice with different types. The later call replaces both value and
        // type, so the int reading further down gives 0 and not 7.
        store.SetInt("seven", 7);
        store.SetFloat("seven", 7f);
        store.SaveIfDirty();

        var again = Open();
        Assert.Equal(3, again.GetInt("count"));
        Assert.Equal(23.456f, again.GetFloat("best"));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("never"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("ab\"c\tです", again.GetString("uuid"));
        Assert.True(again.HasKey("empty"));
        // Read as another type, a key reads as missing.
        Assert.Equal(0, again.GetInt("best"));
        Assert.Equal(0f, again.GetFloat("count"));
        Assert.Equal("", again.GetString("count"));
        Assert.Equal(7f, again.GetFloat("seven"));
        Assert.Equal(0, again.GetInt("seven"));
        // Asking for a key under the wrong type is an ordinary miss and must not be logged as
        // damage.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_change_reaches_the_disk_at_the_save_after_the_frame_and_flush_writes_at_once()
    {
        var store = Open();
        store.SetInt("a", 1);
        Assert.False(File.Exists(store.Path));
        Assert.True(store.Dirty);
        store.SaveIfDirty();
        Assert.False(store.Dirty);
        Assert.Equal(1, Open().GetInt("a"));

        store.SetInt("a", 2);
        store.Flush();
        Assert.Equal(2, Open().GetInt("a"));
        Assert.False(store.Dirty);
    }

    [Fact]
    public void A_write_leaves_only_the_settings_file_behind()
    {
        var store = Open();
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("k" + i, i);
            store.SaveIfDirty();
        }
        // The list is exact and includes dot files, so a temporary file left by any of the five
        // saves would fail here.
        Assert.Equal(["settings.json"], dir.Files());
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "a": 1 }""")]
    [InlineData("""{ "a": { "int": 1, "float": 2 } }""")]
    [InlineData("""{ "a": { "double": 1 } }""")]
    [InlineData("""{ "a": { "int": 1.5 } }""")]
    [InlineData("""[ ]""")]
    [InlineData("")]
    public void A_corrupt_file_is_moved_aside_and_the_app_starts_on_defaults(string content)
    {
        File.WriteAllText(dir["settings.json"], content);
        var store = Open();
        Assert.False(store.HasKey("a"));
        // Nothing could be kept from these contents, so there is nothing to write back and
        // settings.json does not exist until the next save.
        Assert.Equal(["settings.corrupt-20261223T101500Z.json"], dir.Files());
        Assert.Equal(content, File.ReadAllText(dir["settings.corrupt-20261223T101500Z.json"]));
        Assert.Contains(log.Lines, l => l.Contains("settings.corrupt-20261223T101500Z.json"));

        // A second corrupt file at the same moment gets a name of its own.
        store.SetInt("b", 1);
        store.Flush();
        File.WriteAllText(dir["settings.json"], "garbage");
        // Opened just for what the constructor does: finding the damage and moving the file. The
        // new name gets -2, and the first set-aside file must not be overwritten.
        Open();
        Assert.Equal(["settings.corrupt-20261223T101500Z-2.json", "settings.corrupt-20261223T101500Z.json"], dir.Files());
    }

    [Fact]
    public void A_failed_write_is_logged_once_and_retried_a_few_times_a_second_until_it_succeeds()
    {
        // The lambda below captures this variable, so advancing it in the loops moves the store's
        // retry clock without any real waiting.
        var now = TimeSpan.Zero;
        var store = new FileSettingsStore(dir.Path, log, clock: () => now);
        // A folder where the file should be: the rename onto it fails.
        Directory.CreateDirectory(store.Path);
        store.SetInt("a", 1);
        // Ten seconds of frames at 60 a second.
        for (int frame = 0; frame < 600; frame++, now += TimeSpan.FromSeconds(1.0 / 60)) store.SaveIfDirty();
        Assert.True(store.Dirty);
        // 600 frames at 60 a second are ten seconds. At most four tries a second allows 40
        // failures, where a try on each frame would give 600; at least 5 shows that the store does
        // not give up.
        Assert.InRange(store.FailedWrites, 5, 4 * 10);
        Assert.Single(log.Lines, l => l.StartsWith("settings not saved", StringComparison.Ordinal));

        Directory.Delete(store.Path);
        // 121 frames span two seconds of the virtual clock, so the next retry has to come within
        // that time. The loop stops as soon as the store is clean.
        for (int frame = 0; frame < 121 && store.Dirty; frame++, now += TimeSpan.FromSeconds(1.0 / 60)) store.SaveIfDirty();
        Assert.False(store.Dirty);
        Assert.Equal(1, Open().GetInt("a"));
        // The failed tries must have cleaned up their temporary files as well.
        Assert.Equal(["settings.json"], dir.Files());
        Assert.Contains("settings saved again", log.Lines);
    }

    [Fact]
    public void Temp_files_left_by_a_killed_write_are_removed_at_start_and_nothing_else()
    {
        // Only this name has the settings file's own temporary pattern. The other two differ in
        // the file they name or in the whole pattern, and have to survive.
        File.WriteAllText(dir[".settings.json.4242.0123abcd.tmp"], new string('x', 4096));
        File.WriteAllText(dir[".leaderboards.json.4242.0123abcd.tmp"], "{}");
        File.WriteAllText(dir["notes.tmp"], "mine");
        Open();
        Assert.Equal([".leaderboards.json.4242.0123abcd.tmp", "notes.tmp"], dir.Files());
    }

    [Theory]
    [InlineData("\uFEFF{ \"a\": { \"int\": 1 }, \"b\": { \"string\": \"x\" } }")]
    [InlineData("""{ "a": { "int": 1, }, "b": { "string": "x" }, }""")]
    [InlineData("""{ "a": { "int": 1 }, /* edited by hand */ "b": { "string": "x" } }""")]
    [InlineData("{ \"a\": { \"int\": 1 }, \"b\": { \"string\": \"x\" } }\n\r\n\t  ")]
    public void A_byte_order_mark_trailing_commas_and_comments_are_no_damage(string content)
    {
        // WriteAllText adds no byte order mark by default, so the mark in the first row comes from
        // the string itself.
        File.WriteAllText(dir["settings.json"], content);
        var store = Open();
        Assert.Equal("a=1 b=x", Describe(store));
        Assert.Equal(["settings.json"], dir.Files());
        // Tolerated formatting is no reason to rewrite the file, so a hand-written comment is not
        // lost merely by starting the app.
        Assert.False(store.Dirty);
        Assert.Empty(log.Lines);
    }

    // A damaged file gives up only what is damaged; it is kept aside once, and what was read is written back.
    public static TheoryData<string, string, string> Damaged => new()
    {
        { "one entry without a type", """{ "a": 1, "b": { "string": "x" } }""", "b=x" },
        { "one entry of two types", """{ "a": { "int": 1, "float": 2 }, "b": { "string": "x" } }""", "b=x" },
        { "an unknown type", """{ "a": { "double": 1 }, "b": { "string": "x" } }""", "b=x" },
        { "a fraction as int", """{ "a": { "int": 1.5 }, "b": { "string": "x" } }""", "b=x" },
        { "an int out of range", """{ "a": { "int": 99999999999 }, "b": { "string": "x" } }""", "b=x" },
        { "a number as text", """{ "a": { "string": 5 }, "b": { "float": "2.5" } }""", "b=2.5" },
        { "text that is no float", """{ "a": { "float": "soon" }, "b": { "int": 3 } }""", "b=3" },
        { "an object as value", """{ "a": { "int": { "int": 1 } }, "b": { "int": 3 } }""", "b=3" },
        { "an empty entry", """{ "a": { }, "b": { "int": 3 } }""", "b=3" },
        { "cut short", """{ "a": { "int": 1 }, "b": { "int": 3 }, "c": { "str""", "a=1 b=3" },
        { "deeply nested", "{ \"a\": { \"int\": 1 }, \"b\": " + new string('[', 5000) + new string(']', 5000) + "}", "a=1" },
        { "nested past the depth limit", "{ \"a\": { \"int\": 1 }, \"b\": { \"int\": " + new string('[', 20) + new string(']', 20) + " } }", "a=1" },
        { "garbage after its end", """{ "a": { "int": 1 }, "b": { "string": "x" } } xyz""", "a=1 b=x" },
        { "a second document after it", """{ "a": { "int": 1 } }{ "b": { "string": "x" } }""", "a=1" },
        { "not an object", "[ ]", "" },
        { "empty", "", "" },
        { "garbage", "\u0000\u0001PNG", "" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_keeps_its_good_entries(string what, string content, string kept)
    {
        File.WriteAllText(dir["settings.json"], content);
        var store = Open();
        // The row's name goes into the message to show which damage failed. In "a number as text",
        // a holds the number 5 where a string is due and is dropped, while b's float written as
        // the text "2.5" is accepted, leaving b=2.5.
        Assert.True(kept == Describe(store), what + ": " + Describe(store));
        Assert.Contains("settings.corrupt-20261223T101500Z.json", dir.Files());
        // Moving the damaged file leaves no settings.json, so kept entries exist only in memory
        // and the store must start dirty. With none kept there is nothing to save.
        Assert.Equal(kept != "", store.Dirty);
        store.SaveIfDirty();
        // The next start finds a clean file: nothing more is kept aside.
        var again = Open();
        Assert.Equal(kept, Describe(again));
        Assert.Single(dir.Files(), f => f.Contains("corrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void A_huge_file_is_set_aside_without_being_read()
    {
        using (var f = File.Create(dir["settings.json"])) f.SetLength(FileSettingsStore.MaxFileBytes + 1);
        var store = Open();
        Assert.Empty(store.Snapshot);
        Assert.Equal(["settings.corrupt-20261223T101500Z.json"], dir.Files());
    }

    [Fact]
    public void Good_records_followed_by_zeros_up_to_2_GB_are_kept_and_written_back_without_reading_the_zeros()
    {
        File.WriteAllText(dir["settings.json"], """{ "recBestScr0": { "float": 12.5 }, "recClctCard3": { "int": 1 } }""");
        // FileMode.Open keeps the JSON at the front. The length needs a long: 2 GB is
        // 2,147,483,648, one more than an int can hold.
        using (var f = new FileStream(dir["settings.json"], FileMode.Open)) f.SetLength(2L << 30);
        // This counter covers the current thread only, so the check below measures the loading as
        // long as that runs on the calling thread. The bound is 4 MB, far below the file's size.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var store = Open();
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 4 << 20);
        Assert.Equal(12.5f, store.GetFloat("recBestScr0"));
        Assert.Equal(1, store.GetInt("recClctCard3"));
        Assert.Contains(log.Lines, l => l.Contains("bytes after the end of its data") && l.Contains("its 2 good entries kept"));
        Assert.True(store.Dirty);
        store.SaveIfDirty();
        Assert.Equal(["settings.corrupt-20261223T101500Z.json", "settings.json"], dir.Files());
        // The file is set aside at its full length, zeros included, not as a trimmed copy.
        Assert.Equal(2L << 30, new FileInfo(dir["settings.corrupt-20261223T101500Z.json"]).Length);
        Assert.Equal(12.5f, Open().GetFloat("recBestScr0"));
    }

    [Fact]
    public void A_document_that_runs_on_past_the_limit_keeps_the_entries_before_it()
    {
        // The x's alone fill the limit, so b's closing quote lies past it and b is never complete,
        // while a ends well before.
        File.WriteAllText(dir["settings.json"], "{ \"a\": { \"int\": 1 }, \"b\": { \"string\": \"" + new string('x', (int)FileSettingsStore.MaxFileBytes) + "\" } }");
        var store = Open();
        Assert.Equal("a=1", Describe(store));
        Assert.Contains(log.Lines, l => l.Contains($"unusable past {FileSettingsStore.MaxFileBytes} bytes"));
        Assert.Equal(["settings.corrupt-20261223T101500Z.json"], dir.Files());
    }

    [Fact]
    public void A_good_file_with_many_entries_reads_whole()
    {
        var store = Open();
        for (int i = 0; i < 20_000; i++) store.SetInt("k" + i, i);
        // Longer than the pieces the file is read in.
        store.SetString("long", new string('x', 200_000));
        store.Flush();
        var again = Open();
        // The 20,000 numbered keys plus "long".
        Assert.Equal(20_001, again.Snapshot.Count);
        Assert.Equal(200_000, again.GetString("long").Length);
        Assert.Equal(19_999, again.GetInt("k19999"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each row lists changes and the start of the line expected for them. A new best time is named
    /// with two decimals and its game, and the rest are counted: in the second row, recBestScr1 is
    /// named and recBGMFlag is the 1 other change. A best of 9999 is not named but counted as a
    /// plain change.
    /// </summary>
    [Theory]
    [InlineData("recBestScr0=12.345", "the new best time 12.35 s of the 8-card game could not be saved")]
    [InlineData("recBestScr1=30.5 recBGMFlag=0", "the new best time 30.50 s of the 16-card game and 1 other change could not be saved")]
    [InlineData("recBestScr0=9999", "1 change could not be saved")]
    [InlineData("recBGMFlag=0 recClct3=1", "2 changes could not be saved")]
    public void What_the_last_save_at_quit_cannot_write_is_named_in_one_line(string changes, string expected)
    {
        var store = new FileSettingsStore(dir.Path, log);
        // Saved before the disk starts failing, so this key must not appear in the counts.
        store.SetInt("recReviewCnt", 1);
        store.Flush();
        // A folder where the file should be: every write fails, as on a full disk.
        File.Delete(store.Path);
        Directory.CreateDirectory(store.Path);
        foreach (var change in changes.Split(' '))
        {
            var (key, value) = (change[..change.IndexOf('=')], change[(change.IndexOf('=') + 1)..]);
            if (key.StartsWith("recBestScr", StringComparison.Ordinal)) store.SetFloat(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
            else store.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        }
        // This save fails, and its changes must stay pending for LastSave to try again and report.
        store.SaveIfDirty();

        var line = store.LastSave();
        Assert.NotNull(line);
        Assert.StartsWith(expected + " to " + store.Path + ": ", line);
        // The text after the colon must not break the line either.
        Assert.DoesNotContain('\n', line);

        // Once the disk takes it, nothing is lost and nothing is said.
        Directory.Delete(store.Path);
        Assert.Null(store.LastSave());
        // With nothing left to write, a repeated call stays silent too.
        Assert.Null(store.LastSave());
    }

    /// <summary>
    /// Sorts by key so that the text does not depend on the snapshot's order, and formats numbers
    /// with a point in any culture. An int 1 under a and a string x under b give "a=1 b=x"; an
    /// empty store gives "". Types are not shown, so an int 3 and a float 3 look alike.
    /// </summary>
    static string Describe(FileSettingsStore store) => string.Join(" ", store.Snapshot.OrderBy(e => e.Key, StringComparer.Ordinal)
        .Select(e => e.Key + "=" + Convert.ToString(e.Value, System.Globalization.CultureInfo.InvariantCulture)));
}
