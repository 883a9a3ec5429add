/*
 * Checks the records file at three levels: RecordsReader and RecordsFile given text or bytes
 * directly, a RecordsStore built on a path, and a whole server asked over HTTP. The file-based
 * tests share one path: write a records file in a temp folder, start a store or server on it,
 * replace the file through Rewrite or PutInPlace, then look at answers, log lines or /healthz.
 * Reloads may come from the watcher or from a request, so states that take time are polled with
 * Until. The folder belongs to the test, which deletes it in its finally block.
 */
using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using PipiPopo.AppInfoServer.Records;
using PipiPopo.Platform.Files;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>The records file: read strictly, reloaded on change, and a broken edit never served.</summary>
public sealed class RecordsFileTests
{
    /// <summary>
    /// Carries a notice as well as a country, so a test can tell a full recovery from one that
    /// brought back the country alone.
    /// </summary>
    const string Good = """{ "Country": "US", "Notices": [ { "Bundle": "com.pipipopo.app", "OS": "Android", "DiscriptJP": "あ", "DiscriptEN": "a" } ] }""";

    [Fact]
    public async Task An_edit_is_served_at_once_and_a_broken_one_keeps_the_last_good_records()
    {
        // Three replacements follow one another, and each expectation rests on the one before:
        // "GB" stays in service through the broken edit and the deletion because it was the last
        // file that read well.
        var path = RunningServer.WriteRecords("appinfo-reload-", Good);
        try
        {
            await using var server = await RunningServer.File(path);
            Assert.Equal("US", await server.Text("Country"));

            // Without Notices the reply to Nortification is the text "null": the new file replaces
            // the old records whole, and nothing of the earlier notice is merged in.
            Rewrite(path, """{ "Country": "GB" }""");
            Assert.Equal("GB", await server.Text("Country"));
            Assert.Equal("null", await server.Text("Nortification"));

            // Country is valid here and only Status is wrong, a text where a number belongs. "FR"
            // must still not appear, since a file is taken whole or not at all.
            Rewrite(path, """{ "Country": "FR", "Faults": { "Property": { "Status": "500" } } }""");
            Assert.Equal("GB", await server.Text("Country"));
            // Asked a second time on purpose: the broken file is met again, and the log must still
            // hold a single line about it.
            Assert.Equal("GB", await server.Text("Country"));
            var broken = Assert.Single(server.Host.Log.Lines, l => l.Contains("is broken", StringComparison.Ordinal));
            Assert.Equal($"the records file {path} is broken (Faults.Property.Status must be an HTTP status, 100 to 599); still serving the last good records", broken);

            // A missing file counts as a fault like a broken one, so the last good records stay in
            // service.
            File.Delete(path);
            Assert.Equal("GB", await server.Text("Country"));

            Rewrite(path, Good);
            Assert.Equal("US", await server.Text("Country"));
            Assert.Contains("\"DiscriptEN\":\"a\"", await server.Text("Nortification"));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    /// <summary>
    /// Builds the store with no server around it, so no query can be what causes the reload.
    /// </summary>
    [Fact]
    public async Task The_watcher_reloads_without_a_request()
    {
        var path = RunningServer.WriteRecords("appinfo-watch-", Good);
        try
        {
            using var store = new RecordsStore(path, new ServerLog(null));
            Rewrite(path, """{ "Country": "GB" }""");
            // Waits on the store's own count of loads, bounded, without asking it for records.
            for (int i = 0; i < 200 && store.Generation == 0; i++) await Task.Delay(25);
            // Generation stands at 0 after the first load and is checked before Current is read,
            // so reading Current cannot be what brought the new file in.
            Assert.True(store.Generation >= 1, "the watcher did not reload");
            Assert.Equal("GB", store.Current.Country);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    /// <summary>
    /// Each row pairs a faulty file with its exact message, which names the place as a path, such
    /// as Property[0].Bundle, and lists the valid names where one is unknown. The Bytes row uses a
    /// number too large for an int and still expects the range message, not an overflow error. In
    /// the last row the text in brackets is the JSON library's own, so a new library wording would
    /// fail it.
    /// </summary>
    [Theory]
    [InlineData("[]", "the top level must be a JSON object")]
    [InlineData("""{ "Contry": "JP" }""", "unknown section 'Contry' (valid: Comment, Country, CommonInfo, Property, Notices, Faults, DelaySeconds)")]
    [InlineData("""{ "Country": 81 }""", "Country must be a text")]
    [InlineData("""{ "CommonInfo": {} }""", "CommonInfo must be a list of records")]
    [InlineData("""{ "Property": [ "All" ] }""", "Property[0] must be a record (a JSON object)")]
    [InlineData("""{ "Property": [ { "Maintenance": "false" } ] }""", "Property[0].Bundle must be a text")]
    [InlineData("""{ "Notices": [ { "Bundle": "b", "DiscriptEN": "x" } ] }""", "Notices[0].OS must be a text")]
    [InlineData("""{ "Notices": [ { "Bundle": "b", "OS": "Android", "LinkURL": 3 } ] }""", "Notices[0].LinkURL must be a text")]
    [InlineData("""{ "Faults": { "Nortification": { "Hang": "yes" } } }""", "Faults.Nortification.Hang must be true or false")]
    [InlineData("""{ "Faults": { "Notification": { "Hang": true } } }""", "Faults: unknown mode 'Notification' (valid: Country, CommonInfo, Property, Nortification)")]
    [InlineData("""{ "Faults": { "Country": { "Bytes": 99999999999 } } }""", "Faults.Country.Bytes must be a size from 0 to 67108864")]
    [InlineData("""{ "Faults": { "Country": { "Wait": 5 } } }""", "Faults.Country: unknown field 'Wait' (valid: Status, Body, Hang, Bytes)")]
    [InlineData("""{ "DelaySeconds": -1 }""", "DelaySeconds must be a number of seconds from 0 to 30, or a map of modes to such numbers")]
    [InlineData("""{ "DelaySeconds": { "Property": "2" } }""", "DelaySeconds.Property must be a number of seconds from 0 to 30, or a map of modes to such numbers")]
    [InlineData("""{ "DelaySeconds": { "Notice": 1 } }""", "DelaySeconds: unknown mode 'Notice' (valid: Country, CommonInfo, Property, Nortification)")]
    [InlineData("""{ "Property": [ { "Bundle": "b", "Bundle": "c" } ] }""", "not JSON (Duplicate property 'Bundle' encountered during deserialization.)")]
    public void A_broken_file_says_where(string json, string message)
    {
        var e = Assert.Throws<RecordsFileException>(() => RecordsReader.Read(json));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_delay_holds_back_every_reply_or_the_named_ones()
    {
        // A plain number applies to each mode, while a map delays the modes it names and leaves
        // the others at zero.
        var all = RecordsReader.Read("""{ "DelaySeconds": 1.5 }""");
        Assert.All(Enum.GetValues<QueryMode>(), m => Assert.Equal(TimeSpan.FromSeconds(1.5), all.DelayOf(m)));
        var some = RecordsReader.Read("""{ "DelaySeconds": { "Property": 2 } }""");
        Assert.Equal((TimeSpan.Zero, TimeSpan.FromSeconds(2)), (some.DelayOf(QueryMode.Country), some.DelayOf(QueryMode.Property)));
        // Reads the "slow" scenario as it is supplied, so changing its delay means changing the
        // 1.5 s here too.
        var slow = RecordsReader.Read(File.ReadAllText(Scenarios.Resolve("slow").Path!));
        Assert.All(Enum.GetValues<QueryMode>(), m => Assert.Equal(TimeSpan.FromSeconds(1.5), slow.DelayOf(m)));
    }

    [Fact]
    public void Records_pass_through_untouched_and_comments_are_allowed()
    {
        // The text also has a comma after the last section, which the reader must accept along
        // with the comment line.
        var r = RecordsReader.Read("""
            // the maker's note
            { "Comment": "x", "Property": [ { "Bundle": "All", "Maintenance": true, "Extra": [1] } ],
              "Faults": { "Property": { "Status": 503, "Body": "busy" } }, }
            """);
        // The unknown field Extra survives inside a record, although an unknown section or fault
        // field is refused. ToJsonString writes no spaces, hence the compact text.
        Assert.Equal("""{"Bundle":"All","Maintenance":true,"Extra":[1]}""", r.Property[0].ToJsonString());
        // Compared as a whole value, so whatever the file does not set must still be at its
        // default. A mode without a fault gives null, not an empty fault.
        Assert.Equal(new ModeFault { Status = 503, Body = "busy" }, r.FaultOf(QueryMode.Property));
        Assert.Null(r.FaultOf(QueryMode.Country));
    }

    /// <summary>
    /// The first text is a key into the switch of PutInPlace and the second is the exact fault, so
    /// a new row needs a case there. The offset in the last row counts from zero: the text up to
    /// and including the F takes bytes 0 to 14, which puts 0xFF at 15.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "a FIFO", "a FIFO stands at its path, not a file; only a plain file is read" },
        { "a link to /dev/zero", "a socket or a device stands at its path, not a file; only a plain file is read" },
        { "an oversize file", "larger than 16 MiB; a records file is never that large" },
        { "a folder", "a folder stands at its path, not a file; only a plain file is read" },
        { "a deleted file", "the file is missing" },
        { "bytes not UTF-8", "not UTF-8: an invalid byte at byte offset 15 (0xFF)" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_file_never_holds_a_query_and_a_good_one_is_served_after_it(string what, string fault)
    {
        var path = RunningServer.WriteRecords("appinfo-hostile-", """{ "Country": "US" }""");
        try
        {
            // Every answer within a second: a query held by the file's read fails the test instead of waiting.
            await using var server = await RunningServer.File(path, timeout: TimeSpan.FromSeconds(1));
            Assert.Equal("US", await server.Text("Country"));

            PutInPlace(path, what);
            string line = $"the records file {path} is broken ({fault}); still serving the last good records";
            // The fault may take a moment to be noticed, so this asks until the line is logged.
            // Each ask along the way must already be answered with the last good country.
            await Until(async () =>
            {
                Assert.Equal("US", await server.Text("Country"));
                return server.Host.Log.Lines.Contains(line);
            });
            Assert.Equal("US", await server.Text("Country"));
            // One line for the fault however often it is met (the removal before it may have its own).
            Assert.Single(server.Host.Log.Lines, l => l == line);
            // Health still replies 200 while degraded, because records are in service; the fault
            // shows only in the fields of the body.
            var health = await Health(server, HttpStatusCode.OK);
            Assert.Equal(("degraded", "last good in service", fault, path), ((string?)health["status"], (string?)health["records"], (string?)health["recordsError"], (string?)health["recordsFile"]));
            // The rest of the server is not held either.
            using (var page = await server.Http.GetAsync("/appli/privacy/en/")) Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            using (var hit = await server.Http.PostAsync("/collect", new StringContent("v=1&tid=UA-1&cid=c1&t=event&sc=start",
                       System.Text.Encoding.UTF8, "application/x-www-form-urlencoded")))
                Assert.Equal(HttpStatusCode.OK, hit.StatusCode);

            // The way must be cleared first, since a file cannot be moved over a folder.
            TakeAway(path);
            Rewrite(path, """{ "Country": "GB" }""");
            await Until(async () => await server.Text("Country") == "GB");
            health = await Health(server, HttpStatusCode.OK);
            Assert.Equal("ok", (string?)health["records"]);
            Assert.Null(health["recordsError"]);
        }
        finally
        {
            TakeAway(path);
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    /// <summary>
    /// At the start there are no last good records to fall back on, so the same faults that a
    /// running store survives make its constructor throw.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_file_at_the_start_is_refused_with_its_reason(string what, string fault)
    {
        var path = RunningServer.WriteRecords("appinfo-hostile-start-", "{}");
        try
        {
            PutInPlace(path, what);
            // The constructor reads the file synchronously, and opening a FIFO without a writer
            // can block for ever. Task.Run takes it off the test's own thread, so WaitAsync can
            // turn such a hang into a failure after 30 seconds.
            var e = await Assert.ThrowsAsync<RecordsFileException>(() =>
                Task.Run(() => new RecordsStore(path, new ServerLog(null))).WaitAsync(TimeSpan.FromSeconds(30)));
            Assert.Equal(fault, e.Message);
        }
        finally
        {
            TakeAway(path);
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public async Task A_reload_that_cannot_finish_holds_no_query_and_health_names_it()
    {
        var path = RunningServer.WriteRecords("appinfo-stuck-", """{ "Country": "US" }""");
        // A gate in front of the file read. It starts open so that the store's first load gets
        // through, and is shut later to hold a reload midway.
        using var reading = new ManualResetEventSlim(true);
        var clock = new StepClock();
        using var store = new RecordsStore(path, new ServerLog(null), p =>
        {
            reading.Wait();
            return RecordsFile.ReadText(p);
        }, clock);
        try
        {
            // Hands the server the store built above, so that the gate and the hand-moved clock
            // govern what it serves.
            await using var server = await RunningServer.File(path, timeout: TimeSpan.FromSeconds(1),
                configure: b => b.Services.AddSingleton(store));
            reading.Reset();
            Rewrite(path, """{ "Country": "GB" }""");
            // The reload is held at the gate, yet the query must be answered from the old records
            // within the client's one second. Health is still "ok" because the clock has not
            // moved.
            Assert.Equal("US", await server.Text("Country"));
            Assert.Equal("ok", (string?)(await Health(server, HttpStatusCode.OK))["records"]);

            // One second past the limit, without any real waiting. The 6 s in the expected message
            // is StuckAfter plus that second, so it has to change if StuckAfter does.
            clock.Advance(RecordsStore.StuckAfter + TimeSpan.FromSeconds(1));
            var health = await Health(server, HttpStatusCode.OK);
            Assert.Equal(("degraded", "reading the file has not finished after 6 s"), ((string?)health["status"], (string?)health["recordsReload"]));
            Assert.Equal("US", await server.Text("Country"));

            // Once the gate opens, the held read finishes and its result is used: the country
            // becomes "GB" and health returns to "ok" with no further edit.
            reading.Set();
            await Until(async () => await server.Text("Country") == "GB");
            Assert.Equal("ok", (string?)(await Health(server, HttpStatusCode.OK))["status"]);
        }
        finally
        {
            // Opens the gate even after a failed assertion, so that no read is left waiting on it
            // when the store and the gate are disposed. Setting it twice does no harm.
            reading.Set();
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    /// <summary>
    /// Offsets count from the first byte of the file, byte order mark included: in the second row
    /// the mark takes bytes 0 to 2 and 0xC0 stands at 9. A faulty sequence is reported at its first
    /// byte, so the last row, cut off after two bytes of a character, names 6 and not 7.
    /// </summary>
    [Theory]
    [InlineData("7B 22 43 6F 75 6E 74 72 79 22 3A 22 46 FF FE 22 7D", "not UTF-8: an invalid byte at byte offset 13 (0xFF)")]
    [InlineData("EF BB BF 7B 22 43 22 3A 22 C0 AF 22 7D", "not UTF-8: an invalid byte at byte offset 9 (0xC0)")]
    [InlineData("7B 22 43 22 3A 22 ED A0 80 22 7D", "not UTF-8: an invalid byte at byte offset 6 (0xED)")]
    [InlineData("7B 22 43 22 3A 22 E3 81", "not UTF-8: the text ends inside a character at byte offset 6")]
    public void Text_that_is_not_UTF8_is_broken_at_its_first_bad_byte(string hex, string message)
    {
        // The spaces are only for reading; FromHexString accepts nothing but hex digits.
        var e = Assert.Throws<RecordsFileException>(() => RecordsFile.Decode(Convert.FromHexString(hex.Replace(" ", ""))));
        Assert.Equal(message, e.Message);
        // A byte order mark is no fault, and the rest decodes as it is.
        Assert.Equal("{\"C\":\"あ\"}", RecordsFile.Decode([0xEF, 0xBB, 0xBF, .. "{\"C\":\"あ\"}"u8]));
    }

    /// <summary>Puts a hostile thing where the records file was.</summary>
    static void PutInPlace(string path, string what)
    {
        // The old file goes first because a FIFO, link or folder cannot be made at a path that is
        // taken. For "a deleted file" this is the whole job.
        File.Delete(path);
        switch (what)
        {
            // The mode is rw-r--r--, written in binary because C# has no octal literals. mkfifo
            // returns 0 when it succeeds.
            case "a FIFO": Assert.Equal(0, mkfifo(path, 0b110_100_100)); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // The spaces alone come to MaxBytes, so the 19 bytes of the object in front of them
            // take the file over the limit.
            case "an oversize file":
                // Good records but for their size, so only the size can be what refuses them.
                File.WriteAllText(path, """{ "Country": "XX" }""" + new string(' ', (int)RecordsFile.MaxBytes));
                break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a deleted file": break;
            case "bytes not UTF-8": File.WriteAllBytes(path, [.. "{ \"Country\": \"F"u8, 0xFF, 0xFE, .. "\" }"u8]); break;
            default: throw new ArgumentException(what);
        }
    }

    static void TakeAway(string path)
    {
        // A folder needs its own call, as File.Delete does not remove folders. On a link
        // File.Delete removes the link and not its target, and on a missing path it does nothing,
        // so calling this twice is fine.
        if (FileEntry.KindOf(path) == EntryKind.Directory) Directory.Delete(path);
        else File.Delete(path);
    }

    /// <summary>Asks until <paramref name="done"/>, a bounded number of times; each ask fails at once on a wrong answer.</summary>
    static async Task Until(Func<Task<bool>> done)
    {
        // The pauses add up to 5 seconds at most, 200 times 25 ms; the time the asks take comes on
        // top.
        for (int i = 0; i < 200; i++)
        {
            if (await done()) return;
            await Task.Delay(25);
        }
        Assert.Fail("the state never came");
    }

    static async Task<JsonNode> Health(RunningServer server, HttpStatusCode status)
    {
        using var reply = await server.Http.GetAsync("/healthz");
        Assert.Equal(status, reply.StatusCode);
        return JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// Calls the C library directly, so the FIFO rows need a Unix-like system.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>A clock that moves only when told.</summary>
    sealed class StepClock : TimeProvider
    {
        /// <summary>
        /// Changed by the test while the server's threads read it, hence the Interlocked calls.
        /// </summary>
        long ticks;
        public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, so Advance can add the ticks of a span as
        /// they are, and elapsed times come out as exactly the span advanced.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Interlocked.Read(ref ticks);
        public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(GetTimestamp());
    }

    /// <summary>
    /// Saves as an editor does, whole (a new file moved over the old one), with the stamp moved on so that even a
    /// same-size edit within one clock tick is seen.
    /// </summary>
    static void Rewrite(string path, string json)
    {
        // The new stamp is counted from the old one and not from the present, so quick edits in a
        // row still rise: t, t + 2 s, t + 4 s. With no file there, the present time is the base.
        var before = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.UtcNow;
        var temp = path + ".tmp";
        // The temp file lies in the same folder, so the move is a plain rename and no reader meets
        // half-written text. Its stamp is set before the move, so the file appears at its path
        // with the new time already on it.
        File.WriteAllText(temp, json);
        File.SetLastWriteTimeUtc(temp, before.AddSeconds(2));
        File.Move(temp, path, overwrite: true);
    }
}
