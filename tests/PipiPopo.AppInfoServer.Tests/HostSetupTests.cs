using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>What the web host around the server is rooted in and watches.</summary>
public sealed class HostSetupTests
{
    // The game starts from any working folder, "/" included; a host rooted there that watched its settings files
    // walked the whole file system before it answered, seconds that the start-up queries then waited for.
    [Fact]
    public async Task The_host_is_rooted_in_the_records_folder_and_watches_no_settings_file()
    {
        string records = RunningServer.WriteRecords("appinfo-host-", File.ReadAllText(Records.Scenarios.Resolve("normal").Path!));
        string data = Directory.CreateTempSubdirectory("appinfo-host-data-").FullName;
        try
        {
            await using var app = AppInfoServerApp.Build(["--urls", "http://127.0.0.1:0"], records, data, new ServerLog(TextWriter.Null));
            Assert.Equal(Path.GetDirectoryName(records), app.Environment.ContentRootPath.TrimEnd('/'));
            var watched = ((IConfigurationRoot)app.Configuration).Providers
                .OfType<FileConfigurationProvider>().Where(p => p.Source.ReloadOnChange).Select(p => p.Source.Path);
            Assert.Empty(watched);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            Directory.Delete(Path.GetDirectoryName(records)!, recursive: true);
        }
    }
}
