/*
 * Follows the choice of server from the command line to the addresses the app uses.
 * CommandLine.Parse turns --server and --scenario into a ServerChoice or a one-line error, and
 * ServerWiring.Apply turns that choice into settings. The tests cover an embedded server on the
 * local machine, an address that refuses connections and an outside address. They check both
 * stages within the test process and also run the program itself to see its refusal of a wrong
 * scenario.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using PipiPopo.Shell;
using PipiPopo.Desktop.Window;

namespace PipiPopo.Desktop.Tests;

/// <summary>--server and --scenario, and where they point the app's outside addresses.</summary>
public sealed class ServerOptionTests : IDisposable
{
    static readonly CultureInfo English = CultureInfo.GetCultureInfo("en-US");
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    static ServerChoice Server(params string[] args)
    {
        // The culture is fixed so that the error texts compared below do not depend on the
        // language of the machine.
        var (options, error) = CommandLine.Parse(args, English);
        Assert.Null(error);
        return options!.Server;
    }

    [Fact]
    public void Choices_of_server_and_scenario()
    {
        Assert.Equal(ServerChoice.Default, Server());
        Assert.Equal(new ServerChoice(ServerKind.None), Server("--server", "none"));
        // The value may be joined to the option with an equals sign, and its trailing slash is
        // dropped, so paths can be appended to the address without doubling the slash.
        Assert.Equal(new ServerChoice(ServerKind.Url, "https://info.example.test/base"), Server("--server=https://info.example.test/base/"));

        var news = Server("--scenario", "news");
        Assert.Equal(ServerKind.Embedded, news.Kind);
        // A scenario given by name is a JSON file in the scenarios folder beside the program, and
        // naming one is enough to choose the embedded server.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "scenarios", "news.json"), news.ScenarioFile);
        // Neither the case of the name nor the order of the two options matters.
        Assert.EndsWith("two-notices.json", Server("--scenario", "TWO-NOTICES", "--server", "embedded").ScenarioFile);

        File.WriteAllText(dir["mine.json"], "{}");
        // A value that is no known name may be the path of an existing file, which is then used as
        // given.
        Assert.Equal(dir["mine.json"], Server("--scenario", dir["mine.json"]).ScenarioFile);
    }

    [Theory]
    [InlineData("--server local", "unknown server 'local' (valid: embedded, none, or an http or https address)")]
    [InlineData("--server ftp://info.test", "unknown server 'ftp://info.test' (valid: embedded, none, or an http or https address)")]
    [InlineData("--server http://info.test/?a=1", "unknown server 'http://info.test/?a=1' (valid: embedded, none, or an http or https address)")]
    [InlineData("--server", "--server needs a value")]
    [InlineData("--scenario news --server none", "--scenario needs --server embedded")]
    [InlineData("--scenario ../secret", "unknown scenario '../secret' (valid: error, http500, huge, maintenance, news, news-link, normal, silent, slow, two-notices, unusable-maintenance, unusable-size, update, or the path of a records file)")]
    public void A_wrong_value_gives_one_line_naming_what_is_valid(string args, string expected)
    {
        // Splitting at spaces makes the arguments a shell would pass. For "--server" alone that is
        // one argument, so its value is missing.
        var (options, error) = CommandLine.Parse(args.Split(' '), English);
        Assert.Null(options);
        Assert.Equal(expected, error);
    }

    [LinuxTheory]
    [InlineData("/dev/zero", "a socket or a device stands at its path, not a file")]
    [InlineData("a FIFO", "a FIFO stands at its path, not a file")]
    [InlineData("a folder", "a folder stands at its path, not a file")]
    [InlineData("a picture", "not UTF-8")]
    [InlineData("settings", "unknown section 'recBestScr0'")]
    [InlineData("twice the same section", "not JSON (")]
    public void A_scenario_path_that_holds_no_records_is_refused_in_one_line_without_waiting(string what, string reason)
    {
        // The device and the folder exist already, while records.json is just a name here that the
        // switch below fills for each remaining case.
        string path = what switch
        {
            "/dev/zero" => what,
            "a folder" => dir.Path,
            _ => dir["records.json"],
        };
        switch (what)
        {
            case "a FIFO": Assert.Equal(0, DamagedDataFolderTests.Run("mkfifo", path).Code); break;
            // These are the first eight bytes of a PNG file. The byte 89 cannot begin a UTF-8
            // character, so the check fails before any JSON is read.
            case "a picture": File.WriteAllBytes(path, [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]); break;
            // This is well-formed JSON, but its section is not one that a records file may have.
            case "settings": File.WriteAllText(path, """{ "recBestScr0": { "float": 12.5 } }"""); break;
            // A repeated section is refused as bad JSON, so neither value silently wins over the
            // other.
            case "twice the same section": File.WriteAllText(path, """{ "Country": "JP", "Country": "US" }"""); break;
        }
        // A FIFO must not hold the start until some writer comes.
        var parse = Task.Run(() => CommandLine.Parse(["--scenario", path], English));
        // A check that read /dev/zero to its end would never finish, so a limited wait turns such
        // a hang into a failure naming the case.
        Assert.True(parse.Wait(TimeSpan.FromSeconds(30)), "the check waited on " + what);
        var (options, error) = parse.Result;
        Assert.Null(options);
        Assert.StartsWith($"scenario '{path}' is no records file: {reason}", error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public async Task Embedded_points_every_address_at_a_live_server_except_what_the_user_set()
    {
        // The name after the prefix matches in any case and comes back in its proper spelling. The
        // unknown setting and the variable with another prefix are left out, so one name remains.
        var userSet = SettingsLoader.UserSet([new("PIPIPOPO_privacybase", "x"), new("PIPIPOPO_Unknown", "y"), new("OTHER", "z")], []);
        Assert.Equal(["PrivacyBase"], userSet);
        var mine = AppSettings.Default with { PrivacyBase = "https://privacy.example.test" };
        // Apply needs both the values and the set of names the user chose. The set is what keeps
        // PrivacyBase as it is while the other addresses are replaced.
        using var wiring = ServerWiring.Apply(Server("--scenario", "update"), mine, userSet, dir.Path);

        var s = wiring.Settings;
        // The embedded server listens on the loopback address, and its port must be read from the
        // settings because the test does not fix it.
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", s.AppInfoBase);
        Assert.Equal(s.AppInfoBase + "/collect", s.AnalyticsEndpoint);
        Assert.Equal("https://privacy.example.test", s.PrivacyBase);

        using var http = new HttpClient { BaseAddress = new Uri(s.AppInfoBase) };
        var property = await http.PostAsync("/appli/AppProperty/mysql_GetData.php",
            new FormUrlEncodedContent([new("Mode", "Property"), new("Bundle", "com.pipipopo.app")]));
        // An actual request shows that the address is live and that the answer comes from the
        // chosen "update" scenario.
        Assert.Contains("\"AndroidVer\":\"1.0.1\"", await property.Content.ReadAsStringAsync());
        // The last argument of Apply names the folder in which the embedded server keeps its log.
        Assert.True(File.Exists(dir["appinfo-server.log"]));
    }

    [Fact]
    public async Task None_refuses_every_connection_at_once()
    {
        using var wiring = ServerWiring.Apply(Server("--server", "none"), AppSettings.Default, new HashSet<string>(), dir.Path);
        var s = wiring.Settings;
        Assert.Equal(s.AppInfoBase + "/collect", s.AnalyticsEndpoint);
        // Even without a server the settings hold well-formed addresses, so code that builds
        // requests from them needs no special case.
        Assert.Equal(s.AppInfoBase, s.PrivacyBase);

        var address = new Uri(s.AppInfoBase);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The port must refuse actively. A port that stayed silent would leave the app waiting for
        // a timeout instead of failing at once.
        var refused = await Assert.ThrowsAsync<SocketException>(() => socket.ConnectAsync(IPAddress.Loopback, address.Port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    [Fact]
    public void An_outside_server_gets_every_address()
    {
        using var wiring = ServerWiring.Apply(Server("--server", "https://info.example.test"), AppSettings.Default, new HashSet<string>(), dir.Path);
        // The outside address serves as the base for app info and privacy alike, and analytics
        // gets "/collect" appended to it.
        Assert.Equal(("https://info.example.test", "https://info.example.test", "https://info.example.test/collect"),
            (wiring.Settings.AppInfoBase, wiring.Settings.PrivacyBase, wiring.Settings.AnalyticsEndpoint));
        Assert.Null(wiring.Embedded);
    }

    [Theory]
    [InlineData("nightly", "unknown scenario 'nightly' (valid: error, http500,")]
    [InlineData("/dev/zero", "scenario '/dev/zero' is no records file: a socket or a device stands at its path")]
    public async Task The_program_refuses_a_wrong_scenario_with_one_line_and_exit_code_2(string scenario, string expected)
    {
        // The device path exists on Linux, so elsewhere that row ends without a check, while the
        // scenario given by name runs on each system.
        if (scenario.StartsWith('/') && !OperatingSystem.IsLinux()) return;
        var psi = new System.Diagnostics.ProcessStartInfo(ControlledProcess.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "PipiPopo.Desktop.dll"), "--scenario", scenario, "--data-dir", dir.Path])
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Reading standard error starts before standard output is read to its end; otherwise a
        // child that filled the error pipe would block and never close the other one.
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.Equal("", await p.StandardOutput.ReadToEndAsync());
        // When the limit passes, the wait throws and the test fails instead of hanging.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(limit.Token);
        Assert.Equal(2, p.ExitCode);
        string error = await stderr;
        Assert.StartsWith("pipipopo: " + expected, error);
        Assert.Single(error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Help_names_both_options()
    {
        Assert.Contains("--server", CommandLine.HelpText);
        Assert.Contains("--scenario", CommandLine.HelpText);
    }
}
