/*
 * Starts a real server on its own copy of the "normal" records, damages the records file or the
 * hit store while it runs, and polls /healthz until the reported word matches. The damage has to
 * come after the start, because the records cases expect the last good load to stay in service.
 * Broken records only degrade the answer, still 200; an unusable store turns it into 503.
 */
using System.Net;
using System.Text.Json.Nodes;
using PipiPopo.AppInfoServer.Collect;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>/healthz, which a monitor or a load balancer asks whether this instance can work.</summary>
public sealed class HealthTests
{
    [Theory]
    [InlineData("none", HttpStatusCode.OK, "ok", null, "ok")]
    [InlineData("records broken", HttpStatusCode.OK, "degraded", "not JSON", "ok")]
    [InlineData("records gone", HttpStatusCode.OK, "degraded", "the file is missing", "ok")]
    [InlineData("store a folder", HttpStatusCode.ServiceUnavailable, "failing", null, "unreadable: SQLite Error 14")]
    public async Task Health_fails_only_for_what_stops_the_work_and_names_a_broken_records_file(string damage, HttpStatusCode status, string word, string? recordsError, string store)
    {
        var file = RunningServer.WriteRecords("appinfo-health-", File.ReadAllText(Records.Scenarios.Resolve("normal").Path!));
        try
        {
            // Disposed when the try block ends, so the server has stopped before the finally
            // deletes its records folder.
            await using var server = await RunningServer.File(file);
            switch (damage)
            {
                case "records broken": File.WriteAllText(file, "{ not json"); break;
                case "records gone": File.Delete(file); break;
                case "store a folder":
                    var db = Path.Combine(server.DataFolder, HitStore.FileName);
                    // The file must go first: CreateDirectory throws while a file holds that path.
                    File.Delete(db);
                    Directory.CreateDirectory(db);
                    break;
            }
            // The damage is seen by the reload it starts; asked again until the answer names it, each answer 200 or 503 as set.
            JsonNode answer;
            // At most 101 requests with 100 pauses of 25 ms, about 2.5 s plus request time; the
            // last answer is kept, so a timeout fails below showing the actual word.
            for (int i = 0; ; i++)
            {
                using var reply = await server.Http.GetAsync("/healthz");
                Assert.Equal(status, reply.StatusCode);
                answer = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
                if ((string?)answer["status"] == word || i == 100) break;
                await Task.Delay(25);
            }
            Assert.Equal(word, (string?)answer["status"]);
            Assert.Equal(recordsError is null ? "ok" : "last good in service", (string?)answer["records"]);
            if (recordsError is null) Assert.Null(answer["recordsError"]);
            else
            {
                Assert.StartsWith(recordsError, (string?)answer["recordsError"]);
                Assert.Equal(Path.GetFullPath(file), (string?)answer["recordsFile"]);
            }
            Assert.StartsWith(store, (string?)answer["store"]);
            // A broken file on disk does not stop the last good records from being served.
            if (damage.StartsWith("records", StringComparison.Ordinal)) Assert.Equal("JP", await server.Http.GetStringAsync("/appli/ipcheck_v2.php"));
        }
        finally
        {
            // Removes the whole parent folder, so WriteRecords must give each file a folder of its
            // own.
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }
}
