/*
 * Runs the real program through ServerProcess and checks exit codes, output and error text as a
 * user at a shell would see them. Three tests expect it to end by itself and wait with Exited; the
 * last waits for Address, sends a request, and leaves the kill to Dispose. Where the server gets
 * as far as its data, it is given a temporary folder, removed afterwards.
 */
using System.Net;
using System.Net.Sockets;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>The standalone program's start and its ways of refusing to start.</summary>
public sealed class StandaloneTests
{
    [Fact]
    public async Task Help_lists_the_options_and_starts_nothing()
    {
        using var p = ServerProcess.Start("--help");
        Assert.Equal(0, await p.Exited());
        // ServerProcess ends each captured line with a line feed, so equality holds only if the
        // help text ends with one as well.
        Assert.Equal(ServerCommandLine.Help, p.Output);
        Assert.Equal("", p.Errors);
    }

    [Theory]
    [InlineData("--frobnicate", 2, "appinfo-server: unknown option '--frobnicate' (see --help)")]
    [InlineData("--data", 2, "appinfo-server: --data needs a value")]
    [InlineData("--urls=http://127.0.0.1:notaport", 2, "appinfo-server: --urls: 'http://127.0.0.1:notaport' is not an address to listen on (http://HOST:PORT)")]
    public async Task A_wrong_command_line_is_one_line_on_standard_error(string arg, int exit, string line)
    {
        using var p = ServerProcess.Start(arg);
        Assert.Equal(exit, await p.Exited());
        // The captured text ends in a line feed, which would otherwise yield an empty last entry
        // and break the count of one.
        var errors = p.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith(line, Assert.Single(errors));
    }

    [Fact]
    public async Task A_taken_port_is_one_line_naming_it_and_exit_1()
    {
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port. The socket keeps it until the test ends, so the
        // server cannot bind it.
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        taken.Listen();
        int port = ((IPEndPoint)taken.LocalEndPoint!).Port;
        var data = Directory.CreateTempSubdirectory("appinfo-port-").FullName;
        try
        {
            using var p = ServerProcess.Start("--urls", $"http://127.0.0.1:{port}", "--data", data);
            // Exit code 1 is for a failed start; a wrong command line gives 2.
            Assert.Equal(1, await p.Exited());
            var line = Assert.Single(p.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"appinfo-server: cannot listen: Failed to bind to address http://127.0.0.1:{port}: address already in use.", line);
            // Stack trace lines contain " at ", so none may show up in the output.
            Assert.DoesNotContain(" at ", p.Output);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task It_serves_a_records_file_by_its_path_on_the_address_it_is_given()
    {
        // A copy under a temporary path, so that --scenario is tested with a file path and not
        // with a shipped name.
        var records = RunningServer.WriteRecords("appinfo-etc-", File.ReadAllText(Records.Scenarios.Resolve("news").Path!));
        var data = Directory.CreateTempSubdirectory("appinfo-standalone-").FullName;
        try
        {
            using var p = ServerProcess.Start("--urls", "http://127.0.0.1:0", "--scenario", records, "--data", data);
            // The server was asked for port 0, so the real port is known only from the line it
            // prints.
            var address = await p.Address;
            Assert.Equal("127.0.0.1", address.Host);
            using var http = new HttpClient { BaseAddress = address };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/healthz")).StatusCode);
            // Read without further waiting, so the program must have printed both lines by the
            // time the health request is answered.
            Assert.Contains($"serving the records of {records}", p.Output);
            Assert.Contains($"hits kept in {Path.Combine(data, "collect.sqlite")}", p.Output);
        }
        finally
        {
            // The process is declared inside the try, so it has been killed before its folders are
            // deleted.
            Directory.Delete(data, recursive: true);
            Directory.Delete(Path.GetDirectoryName(records)!, recursive: true);
        }
    }
}
