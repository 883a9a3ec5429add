/*
 * Tests how a records file becomes the answers a client gets. RecordsReader turns JSON text into
 * records or throws a RecordsFileException that names the faulty place, and RecordsStore holds the
 * current records while the file changes. The parsing tests call the reader directly, mostly on
 * literal JSON; the two reload tests work on a real file, one through a running server and one on
 * a bare store. They save edits through Rewrite, whose rename and advanced timestamp they depend
 * on, and remove the file's folder in a finally block.
 */
using PipiPopo.AppInfoServer.Records;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>The records file: read strictly, reloaded on change, and a broken edit never served.</summary>
public sealed class RecordsFileTests
{
    /// <summary>
    /// The notice carries the bundle and OS that RunningServer.Mode sends, so a Nortification query
    /// finds it.
    /// </summary>
    const string Good = """{ "Country": "US", "Notices": [ { "Bundle": "com.pipipopo.app", "OS": "Android", "DiscriptJP": "あ", "DiscriptEN": "a" } ] }""";

    [Fact]
    public async Task An_edit_is_served_at_once_and_a_broken_one_keeps_the_last_good_records()
    {
        var path = RunningServer.WriteRecords("appinfo-reload-", Good);
        try
        {
            await using var server = await RunningServer.File(path);
            Assert.Equal("US", await server.Text("Country"));

            Rewrite(path, """{ "Country": "GB" }""");
            Assert.Equal("GB", await server.Text("Country"));
            // The new file has no Notices section, so null shows that a reload replaces the whole
            // set and does not merge it with the old one.
            Assert.Equal("null", await server.Text("Nortification"));

            // Status is a text here, not a number. One bad field rejects the whole file, so the
            // valid Country "FR" must not be served either.
            Rewrite(path, """{ "Country": "FR", "Faults": { "Property": { "Status": "500" } } }""");
            Assert.Equal("GB", await server.Text("Country"));
            // Asked a second time so that the Assert.Single below proves a broken file is logged
            // once and not again for each request.
            Assert.Equal("GB", await server.Text("Country"));
            var broken = Assert.Single(server.Host.Log.Lines, l => l.Contains("is broken", StringComparison.Ordinal));
            Assert.Equal($"the records file {path} is broken (Faults.Property.Status must be an HTTP status, 100 to 599); still serving the last good records", broken);

            // A missing file counts like a broken one: the last good records, GB, stay in use.
            File.Delete(path);
            Assert.Equal("GB", await server.Text("Country"));

            Rewrite(path, Good);
            Assert.Equal("US", await server.Text("Country"));
            Assert.Contains("\"DiscriptEN\":\"a\"", await server.Text("Nortification"));
        }
        finally
        {
            // WriteRecords made this folder for the one file, so the parent can go. The server is
            // declared inside the try and is therefore disposed before this runs.
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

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
            // The loop gives up after 200 waits of 25 ms, about 5 seconds. Generation starts at 0
            // and counts reloads, and more than one is accepted.
            Assert.True(store.Generation >= 1, "the watcher did not reload");
            Assert.Equal("GB", store.Current.Country);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    /// <summary>
    /// Messages give the path to the fault with positions counted from zero, as in
    /// Property[0].Bundle. Unknown names are errors and are not ignored, so a typo such as 'Contry'
    /// surfaces. The limit 67108864 is 64 × 1024 × 1024, and the Bytes row uses a number too large
    /// for 32 bits, which must still get the range message.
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
    public void A_broken_file_says_where(string json, string message)
    {
        var e = Assert.Throws<RecordsFileException>(() => RecordsReader.Read(json));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_delay_holds_back_every_reply_or_the_named_ones()
    {
        var all = RecordsReader.Read("""{ "DelaySeconds": 1.5 }""");
        // A plain number applies to every mode.
        Assert.All(Enum.GetValues<QueryMode>(), m => Assert.Equal(TimeSpan.FromSeconds(1.5), all.DelayOf(m)));
        var some = RecordsReader.Read("""{ "DelaySeconds": { "Property": 2 } }""");
        // With a map, a mode that is not named has no delay.
        Assert.Equal((TimeSpan.Zero, TimeSpan.FromSeconds(2)), (some.DelayOf(QueryMode.Country), some.DelayOf(QueryMode.Property)));
        var slow = RecordsReader.Read(File.ReadAllText(Scenarios.Resolve("slow").Path!));
        // The shipped slow scenario must stay well below the 30 seconds RunningServer allows a
        // request by default.
        Assert.All(Enum.GetValues<QueryMode>(), m => Assert.Equal(TimeSpan.FromSeconds(1.5), slow.DelayOf(m)));
    }

    [Fact]
    public void Records_pass_through_untouched_and_comments_are_allowed()
    {
        // Besides the comment line, the text has a trailing comma after Faults, which must be
        // accepted too.
        var r = RecordsReader.Read("""
            // the maker's note
            { "Comment": "x", "Property": [ { "Bundle": "All", "Maintenance": true, "Extra": [1] } ],
              "Faults": { "Property": { "Status": 503, "Body": "busy" } }, }
            """);
        // Maintenance stays a JSON boolean and the unknown field Extra survives, whereas an
        // unknown field under Faults is an error.
        Assert.Equal("""{"Bundle":"All","Maintenance":true,"Extra":[1]}""", r.Property[0].ToJsonString());
        Assert.Equal(new ModeFault { Status = 503, Body = "busy" }, r.FaultOf(QueryMode.Property));
        // A mode without an entry yields null, not an empty fault, so callers have to check for
        // it.
        Assert.Null(r.FaultOf(QueryMode.Country));
    }

    /// <summary>
    /// Saves as an editor does, whole (a new file moved over the old one), with the stamp moved on so that even a
    /// same-size edit within one clock tick is seen.
    /// </summary>
    static void Rewrite(string path, string json)
    {
        // The file may have been deleted by the test, in which case the current time is the base.
        var before = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.UtcNow;
        var temp = path + ".tmp";
        File.WriteAllText(temp, json);
        // Stamped before the move, so content and time appear under the real name in one step. A
        // file saved at 12:00:00 is replaced by one marked 12:00:02, whatever the clock says.
        File.SetLastWriteTimeUtc(temp, before.AddSeconds(2));
        // The temporary file lies in the same folder, which makes this a rename: a reader meets
        // the old text or the new one, not a half-written file.
        File.Move(temp, path, overwrite: true);
    }
}
