/*
 * Starts a server on its own copy of the normal records, damages one thing on disk, and checks
 * what /healthz then answers. A row gives the damage, the HTTP status and the start of the text
 * expected for the records and for the store. The damage comes after the start, so an answer
 * remembered from start-up would fail these rows.
 */
using System.Net;
using System.Text.Json.Nodes;
using PipiPopo.AppInfoServer.Collect;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>/healthz, which a monitor or a load balancer asks whether this instance can work.</summary>
public sealed class HealthTests
{
    [Theory]
    [InlineData("none", HttpStatusCode.OK, "ok", "ok")]
    [InlineData("records broken", HttpStatusCode.ServiceUnavailable, "unreadable: not JSON", "ok")]
    [InlineData("records gone", HttpStatusCode.ServiceUnavailable, "unreadable: Could not find file", "ok")]
    [InlineData("store a folder", HttpStatusCode.ServiceUnavailable, "ok", "unreadable: SQLite Error 14")]
    public async Task Health_says_whether_the_records_and_the_store_are_readable(string damage, HttpStatusCode status, string records, string store)
    {
        // The test gets its own copy because the damage overwrites or deletes the file; the
        // finally block removes the folder around it.
        var file = RunningServer.WriteRecords("appinfo-health-", File.ReadAllText(Records.Scenarios.Resolve("normal").Path!));
        try
        {
            await using var server = await RunningServer.File(file);
            switch (damage)
            {
                case "records broken": File.WriteAllText(file, "{ not json"); break;
                case "records gone": File.Delete(file); break;
                case "store a folder":
                    var db = Path.Combine(server.DataFolder, HitStore.FileName);
                    // The file has to go first, since a folder cannot be created where a file
                    // stands. SQLite then cannot open the path, which is its error 14.
                    File.Delete(db);
                    Directory.CreateDirectory(db);
                    break;
            }
            using var reply = await server.Http.GetAsync("/healthz");
            Assert.Equal(status, reply.StatusCode);
            var answer = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
            Assert.Equal(status == HttpStatusCode.OK ? "ok" : "failing", (string?)answer["status"]);
            // Only the start is compared, because the rest of an error text varies, for example
            // with the path of the missing file.
            Assert.StartsWith(records, (string?)answer["records"]);
            Assert.StartsWith(store, (string?)answer["store"]);
            // A broken file on disk does not stop the last good records from being served.
            if (damage.StartsWith("records", StringComparison.Ordinal)) Assert.Equal("JP", await server.Http.GetStringAsync("/appli/ipcheck_v2.php"));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }
}
