/*
 * Starts an AppInfoServerHost for a test and pairs it with an HTTP client that sends the app's
 * requests. Scenario resolves a shipped name to its file and hands over to File, which starts the
 * host and then builds the client from the address the host reports. Mode picks the request for a
 * query, and Text adds the demand for status 200 and returns the body.
 */
using Microsoft.Extensions.DependencyInjection;
using PipiPopo.AppInfoServer.Collect;
using PipiPopo.AppInfoServer.Records;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>The real server on a loopback port, for one records file, with a data folder of its own.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    /// <summary>
    /// Mode sends this bundle, so a record that a test expects back must carry it.
    /// </summary>
    public static readonly string Bundle = "com.pipipopo.app";
    public const string DataPath = "/appli/AppProperty/mysql_GetData.php";

    readonly string folder = Directory.CreateTempSubdirectory("appinfo-test-").FullName;

    /// <summary>
    /// Null only until File has filled it in; starting the host is asynchronous and cannot happen
    /// in the constructor, which is private for that reason.
    /// </summary>
    public AppInfoServerHost Host { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public string DataFolder => Path.Combine(folder, "data");

    RunningServer() { }

    /// <summary>
    /// A name that resolves to no path throws before anything is started.
    /// </summary>
    public static Task<RunningServer> Scenario(string name, CollectSettings? collect = null, Action<Microsoft.AspNetCore.Builder.WebApplicationBuilder>? configure = null) =>
        File(Scenarios.Resolve(name).Path ?? throw new ArgumentException(name), collect: collect, configure: configure);

    public static async Task<RunningServer> File(string recordsFile, TimeSpan? timeout = null, CollectSettings? collect = null,
        Action<Microsoft.AspNetCore.Builder.WebApplicationBuilder>? configure = null)
    {
        var s = new RunningServer();
        s.Host = await AppInfoServerHost.StartAsync(recordsFile, s.DataFolder, configure: b =>
        {
            // Registered only when given, and before configure runs, so the caller's own
            // registrations come after it.
            if (collect is not null) b.Services.AddSingleton(collect);
            configure?.Invoke(b);
        });
        s.Http = new HttpClient { BaseAddress = s.Host.BaseAddress, Timeout = timeout ?? TimeSpan.FromSeconds(30) };
        return s;
    }

    /// <summary>A records file in the test's own folder, for tests that edit it.</summary>
    public static string WriteRecords(string folderName, string json)
    {
        // The folder is new for each call and is left for the caller to delete.
        var dir = Directory.CreateTempSubdirectory(folderName).FullName;
        var path = Path.Combine(dir, "records.json");
        // Written out in full because plain File means the method above inside this class.
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    /// <summary>One of the three data queries, as the app sends it: a form, fields in order.</summary>
    public Task<HttpResponseMessage> Query(params (string Name, string Value)[] fields) =>
        Http.PostAsync(DataPath, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));

    public Task<HttpResponseMessage> Mode(string mode) => mode switch
    {
        "Country" => Http.GetAsync("/appli/ipcheck_v2.php"),
        "CommonInfo" => Query(("Mode", "CommonInfo")),
        "Property" => Query(("Mode", "Property"), ("Bundle", Bundle)),
        "Nortification" => Query(("Mode", "Nortification"), ("OS", "Android"), ("Bundle", Bundle)),
        _ => throw new ArgumentException(mode),
    };

    public async Task<string> Text(string mode)
    {
        using var reply = await Mode(mode);
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.StatusCode);
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// The data folder lies inside the folder deleted here, so the host has to be stopped first.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }
}
