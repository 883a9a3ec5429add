using PipiPopo.AppInfoServer.Records;

namespace PipiPopo.AppInfoServer.Tests;

public sealed class ServerCommandLineTests
{
    [Fact]
    public void Own_options_are_taken_and_the_rest_goes_to_the_web_host()
    {
        var (o, error) = ServerCommandLine.Parse(["--urls", "http://127.0.0.1:8787", "--scenario=news", "--data", "/tmp/appinfo"]);
        Assert.Null(error);
        Assert.Equal(Scenarios.Resolve("news").Path, o!.RecordsFile);
        Assert.Equal("/tmp/appinfo", o.DataFolder);
        Assert.Equal(["--urls", "http://127.0.0.1:8787"], o.HostArgs);

        var (d, _) = ServerCommandLine.Parse([]);
        Assert.Equal(Scenarios.Resolve("normal").Path, d!.RecordsFile);
        Assert.Equal(["--urls", "http://127.0.0.1:5080"], d.HostArgs);   // loopback unless told otherwise
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "pipipopo-appinfo"), d.DataFolder);
    }

    [Theory]
    [InlineData("--scenario", "--scenario needs a value")]
    [InlineData("--data=", "--data needs a folder")]
    [InlineData("--scenario=nightly", "unknown scenario 'nightly' (valid: error, http500, huge, maintenance, news, news-link, normal, silent, slow, two-notices, unusable-maintenance, unusable-size, update, or the path of a records file)")]
    public void A_wrong_value_names_what_is_valid(string arg, string message)
    {
        var (o, error) = ServerCommandLine.Parse([arg]);
        Assert.Null(o);
        Assert.Equal(message, error);
    }
}
