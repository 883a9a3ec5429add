/*
 * Posts hits to a running test server, then opens the hit store in that server's data folder to
 * see what was kept, since a rejected hit gets the same answer as a kept one. The server's log
 * lines tell a rejection, a rate refusal and a failed write apart. Two tests need no server: one
 * opens the store where a folder stands in its file's place, the other calls the app-name check
 * directly. The expected counts rely on each server starting with an empty store.
 */
using System.Net;
using AngleSharp.Html.Parser;
using PipiPopo.AppInfoServer.Collect;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>The analytics collector: which hits it keeps, what it answers, and the visits page.</summary>
public sealed class CollectorTests
{
    /// <summary>
    /// The encoded app name decodes to "ピピポポzedu_PC_1.0.0", which is where the expected platform
    /// "PC" comes from. There is no hit type here, so each case adds its own.
    /// </summary>
    const string Common = "v=1&tid=UA-000000-1&an=%E3%83%94%E3%83%94%E3%83%9D%E3%83%9Dzedu_PC_1.0.0&av=1.0.0&cid=Ab3dE6gH9j&sr=1080x2340&vp=1080x2340&ul=Japanese";

    /// <summary>
    /// The rejected cases fail in turn on a missing type, an unknown type, a wrong protocol
    /// version, a missing property, an empty client and an empty body.
    /// </summary>
    [Theory]
    [InlineData(Common + "&t=event&sc=start", true)]
    [InlineData(Common + "&t=appview&cd=x", true)]
    [InlineData(Common + "&t=screenview&cd=x", true)]
    [InlineData(Common + "&t=timing&sc=end", true)]
    [InlineData(Common + "&sc=start", false)]
    [InlineData(Common + "&t=click", false)]
    [InlineData("v=2&tid=UA-1&cid=c&t=event", false)]
    [InlineData("v=1&cid=c&t=event", false)]
    [InlineData("v=1&tid=UA-1&cid=&t=event", false)]
    [InlineData("", false)]
    public async Task Hits_are_kept_when_they_pass_the_checks_and_answered_alike_either_way(string body, bool kept)
    {
        await using var server = await RunningServer.Scenario("normal");
        using var reply = await server.Http.PostAsync("/collect", new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("image/gif", reply.Content.Headers.ContentType!.MediaType);
        var gif = await reply.Content.ReadAsByteArrayAsync();
        Assert.Equal("GIF89a"u8.ToArray(), gif[..6]);
        // A GIF header holds width and height as 16-bit numbers, low byte first, from byte 6 on:
        // 01 00 gives 1 | 0 << 8 = 1.
        Assert.Equal((1, 1), (gif[6] | gif[7] << 8, gif[8] | gif[9] << 8));

        // Read as soon as the reply is in, so a kept hit must already be stored when the server
        // answers.
        var stored = new HitStore(server.DataFolder).All();
        Assert.Equal(kept ? 1 : 0, stored.Count);
        Assert.Equal(kept ? 0 : 1, server.Host.Log.Lines.Count(l => l.StartsWith("collect: rejected a hit (", StringComparison.Ordinal)));
        if (kept) Assert.Equal(("Ab3dE6gH9j", "PC", "Japanese", "1080x2340", body), (stored[0].ClientId, stored[0].Platform, stored[0].Language, stored[0].ScreenSize, stored[0].Body));
    }

    [Fact]
    public async Task An_oversized_hit_is_rejected()
    {
        await using var server = await RunningServer.Scenario("normal");
        // The filler alone is as long as the limit, so the fields before it push the body over.
        var body = Common + "&t=event&cd=" + new string('x', HitCheck.MaxPayloadBytes);
        using var reply = await server.Http.PostAsync("/collect", new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Empty(new HitStore(server.DataFolder).All());
        Assert.Contains(server.Host.Log.Lines, l => l.StartsWith("collect: rejected a hit (payload over 8192 bytes)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_in_the_stores_place_is_set_aside_with_its_journal_and_the_new_store_keeps_hits_from_then_on()
    {
        string folder = Directory.CreateTempSubdirectory("pipipopo-collect-").FullName;
        try
        {
            // SQLite never opens a folder, so the journal beside it is still there, and played back into a new file
            // of the same name it would damage it.
            Directory.CreateDirectory(Path.Combine(folder, HitStore.FileName));
            File.WriteAllText(Path.Combine(folder, HitStore.FileName + "-journal"), "the old file's journal");
            var log = new ServerLog(null);
            var hit = new Hit("event", "UA-1", "c", null, "1.0.0", "ja", null, null, null, "start", "PC", "v=1");
            // The block closes this store before the folder is inspected and a second store is
            // opened on it.
            using (var store = new HitStore(folder, log)) store.AddBatch([new ReceivedHit(hit, DateTime.UtcNow)], long.MaxValue);

            // In ordinal order a name comes before the same name with a suffix, so the folder is
            // first and its journal second.
            var aside = Directory.GetFileSystemEntries(folder, "collect.corrupt-*").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(2, aside.Length);
            Assert.EndsWith(".sqlite", aside[0], StringComparison.Ordinal);
            Assert.True(Directory.Exists(Path.Combine(folder, aside[0])));
            Assert.Equal(aside[0] + "-journal", aside[1]);
            Assert.Equal("the old file's journal", File.ReadAllText(Path.Combine(folder, aside[1])));
            Assert.Equal($"collect: collect.sqlite is a folder, not a file; kept as {aside[0]}, starting a new store", Assert.Single(log.Lines));

            // The next start finds the new store whole and keeps adding to it.
            using var again = new HitStore(folder, log);
            again.AddBatch([new ReceivedHit(hit, DateTime.UtcNow)], long.MaxValue);
            Assert.Equal(2, again.All().Count);
            // Still two entries and one log line: the second opening set nothing aside.
            Assert.Equal(2, Directory.GetFileSystemEntries(folder, "collect.corrupt-*").Length);
            Assert.Single(log.Lines);
        }
        finally
        {
            // The second store is declared inside the try block, so it is disposed before its
            // folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// "Pandora_1.0" must give null although it holds the letters "and", so a search that ignores
    /// case and position would fail here.
    /// </summary>
    [Theory]
    [InlineData("ピピポポzedu_And_1.0.3", "Android")]
    [InlineData("ピピポポzedu_iOS_1.0.3 | StartUp", "iOS")]
    [InlineData("ピピポポzedu_PC_1.0.0", "PC")]
    [InlineData("Pandora_1.0", null)]
    public void The_platform_is_read_from_the_app_name(string name, string? platform) =>
        Assert.Equal(platform, HitCheck.PlatformOf(name));

    [Fact]
    public async Task The_visits_page_counts_launches_by_version_platform_and_language()
    {
        await using var server = await RunningServer.Scenario("normal");
        // Sends one launch as three hits, start, screen view and end, all with the same client.
        async Task Launch(string platform, string version, string language)
        {
            string common = $"v=1&tid=UA-000000-1&an=p_{platform}_{version}&av={version}&cid=c&ul={language}";
            // In a form body "+" is a space and "%7C" a bar, so the screen name arrives as
            // "p_PC_1.0.0 | StartUp".
            foreach (var own in (string[])["t=event&sc=start", $"t=appview&cd=p_{platform}_{version}+%7C+StartUp", "t=event&sc=end"])
                (await server.Http.PostAsync("/collect", new StringContent(common + "&" + own, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"))).Dispose();
        }
        await Launch("PC", "1.0.0", "Japanese");
        await Launch("PC", "1.0.0", "English");
        // The language decodes to "<script>": the page must show it as text, with no such element
        // in the parsed document.
        await Launch("And", "1.0.1", "%3Cscript%3E");

        var doc = new HtmlParser().ParseDocument(await server.Http.GetStringAsync("/collect/visits"));
        Assert.Empty(doc.QuerySelectorAll("script"));
        // Turns each table into an array of rows, without the header row and with the cells joined
        // by spaces.
        var tables = doc.QuerySelectorAll("table").Select(t => t.QuerySelectorAll("tr").Skip(1)
            .Select(r => string.Join(" ", r.QuerySelectorAll("td").Select(c => c.TextContent))).ToArray()).ToArray();
        // Two launches of 1.0.0 sent six hits, yet the row reads 2, so the page does not count
        // single hits.
        Assert.Equal(["1.0.0 2 2", "1.0.1 1 1"], tables[0]);
        Assert.Equal(["PC 2 2", "Android 1 1"], tables[1]);
        // Rows with equal counts are expected in name order.
        Assert.Equal(["<script> 1 1", "English 1 1", "Japanese 1 1"], tables[2]);
    }

    /// <summary>
    /// The number goes into the client identifier, so a test can tell from the store which hits
    /// stayed.
    /// </summary>
    static StringContent Hit(int n) => new($"v=1&tid=UA-1&cid=c{n}&t=event&sc=start", System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");

    [Fact]
    public async Task A_client_past_its_rate_gets_429_and_is_counted_while_queries_still_answer()
    {
        // A burst of 5 lets the first five posts through at once; after that about one a second
        // passes.
        var settings = CollectSettings.Default with { HitsPerSecond = 1, HitBurst = 5 };
        await using var server = await RunningServer.Scenario("normal", settings);
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 12; i++)
        {
            using var reply = await server.Http.PostAsync("/collect", Hit(i));
            statuses.Add(reply.StatusCode);
        }
        Assert.All(statuses.Take(5), s => Assert.Equal(HttpStatusCode.OK, s));
        // Twelve posts less the burst leave at most 7 refusals. The lower bound of 5 allows for
        // two returned tokens, so a loop of three seconds or more could fail the test.
        int refused = statuses.Count(s => s == HttpStatusCode.TooManyRequests);
        Assert.InRange(refused, 5, 7);   // a token may come back while the loop runs
        Assert.Equal(12 - refused, new HitStore(server.DataFolder).Count());
        Assert.Equal("JP", await server.Text("Country"));   // only the collector is limited

        var page = await server.Http.GetStringAsync("/collect/visits");
        Assert.Contains($"Hits refused for coming too fast since the server started: {refused}", page);
        // The log gets one line for the client, written at the first refusal and so saying 1,
        // while the page shows the full total.
        var logged = Assert.Single(server.Host.Log.Lines, l => l.StartsWith("collect: refused hits from", StringComparison.Ordinal));
        Assert.Equal("collect: refused hits from 127.0.0.1 for coming too fast (1 refused since the start)", logged);
    }

    [Fact]
    public async Task The_collector_keeps_the_newest_hits_up_to_its_cap()
    {
        await using var server = await RunningServer.Scenario("normal", CollectSettings.Default with { MaxHits = 3 });
        // Each post is awaited before the next, which fixes the order of arrival: with a cap of 3,
        // c1 and c2 are the ones dropped.
        for (int i = 1; i <= 5; i++) (await server.Http.PostAsync("/collect", Hit(i))).Dispose();
        Assert.Equal(["c3", "c4", "c5"], new HitStore(server.DataFolder).All().Select(h => h.ClientId));
    }

    [Fact]
    public async Task A_hit_the_store_could_not_keep_is_not_answered_as_kept()
    {
        await using var server = await RunningServer.Scenario("normal");
        var db = Path.Combine(server.DataFolder, HitStore.FileName);
        File.Delete(db);
        // With a folder under the store's name the write fails while the server is running, and
        // the client must get 503 instead of the usual 200.
        Directory.CreateDirectory(db);
        using var reply = await server.Http.PostAsync("/collect", Hit(1));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
        Assert.Single(server.Host.Log.Lines, l => l.StartsWith("collect: could not keep 1 hit (", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Hits_after_the_store_file_was_removed_go_to_a_new_file()
    {
        await using var server = await RunningServer.Scenario("normal");
        (await server.Http.PostAsync("/collect", Hit(1))).Dispose();
        // The wildcard also takes files SQLite may leave beside the store, such as a journal. The
        // first hit goes with them, so only c2 is expected afterwards.
        foreach (var f in Directory.GetFiles(server.DataFolder, HitStore.FileName + "*")) File.Delete(f);
        using var reply = await server.Http.PostAsync("/collect", Hit(2));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(["c2"], new HitStore(server.DataFolder).All().Select(h => h.ClientId));
    }
}
