/*
 * Pins down how ServerCommandLine.Parse turns arguments and an environment lookup into options, a
 * help request or one error message. No process or server is started; the result object is
 * inspected directly. Messages are compared in full in most cases, so a change of wording in the
 * parser has to be matched here.
 */
using PipiPopo.AppInfoServer.Records;

namespace PipiPopo.AppInfoServer.Tests;

public sealed class ServerCommandLineTests
{
    /// <summary>
    /// The environment is passed in as a function, so variables set on the machine that runs the
    /// tests cannot change a result.
    /// </summary>
    static readonly Func<string, string?> NoEnvironment = _ => null;

    [Fact]
    public void Own_options_are_taken_and_only_the_addresses_go_to_the_web_host()
    {
        // Mixes the two spellings, "--name value" and "--name=value", since both must be accepted.
        var o = ServerCommandLine.Parse(["--urls", "http://127.0.0.1:8787", "--scenario=news", "--data", "/tmp/appinfo", "--verbose",
            "--max-hits=50", "--hit-rate", "0", "--hit-burst", "7"], NoEnvironment).Options!;
        Assert.Equal(Scenarios.Resolve("news").Path, o.RecordsFile);
        Assert.Equal("/tmp/appinfo", o.DataFolder);
        // The program's own options must not leak into this list, which holds the addresses alone.
        Assert.Equal(["--urls", "http://127.0.0.1:8787"], o.HostArgs);
        // A hit rate of 0 is valid, while the other two limits start at 1. Without a store the
        // connection is an empty text, not null.
        Assert.Equal((50L, 0, 7, "", true), (o.Collect.MaxHits, o.Collect.HitsPerSecond, o.Collect.HitBurst, o.Collect.StoreConnection, o.Verbose));

        // A flag before the defaults leaves them alone.
        var d = ServerCommandLine.Parse(["--verbose"], NoEnvironment).Options!;
        Assert.Equal(Scenarios.Resolve("normal").Path, d.RecordsFile);
        Assert.Equal(["--urls", "http://127.0.0.1:5080"], d.HostArgs);   // loopback unless told otherwise
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "pipipopo-appinfo"), d.DataFolder);
        Assert.Equal(Collect.CollectSettings.Default, d.Collect);
    }

    /// <summary>
    /// In "--urls --verbose" the second option is not swallowed as a value, yet the -1 after
    /// --hit-rate is, and then fails the range check. In a list split by semicolons only the bad
    /// address is named. Port 70000 fails because ports end at 65535.
    /// </summary>
    [Theory]
    [InlineData("--scenario", "--scenario needs a value")]
    [InlineData("--data=", "--data needs a folder")]
    [InlineData("--scenario=nightly", "unknown scenario 'nightly' (valid: error, http500, huge, maintenance, news, news-link, normal, silent, slow, two-notices, unusable-maintenance, unusable-size, update, or the path of a records file)")]
    [InlineData("--urls --verbose", "--urls needs a value")]
    [InlineData("--verbose=yes", "--verbose takes no value")]
    [InlineData("--urls=http://127.0.0.1:notaport", "--urls: 'http://127.0.0.1:notaport' is not an address to listen on (http://HOST:PORT)")]
    [InlineData("--urls=http://127.0.0.1:5080;ftp://x", "--urls: 'ftp://x' is not an address to listen on (http://HOST:PORT)")]
    [InlineData("--urls=http://[::1]:70000", "--urls: 'http://[::1]:70000' is not an address to listen on (http://HOST:PORT)")]
    [InlineData("--port 80", "unknown option '--port' (see --help)")]
    [InlineData("--environment=Development", "unknown option '--environment' (see --help)")]
    [InlineData("serve", "unexpected argument 'serve' (see --help)")]
    [InlineData("--max-hits 0", "--max-hits needs a whole number of at least 1, not '0'")]
    [InlineData("--hit-rate -1", "--hit-rate needs a whole number of at least 0, not '-1'")]
    [InlineData("--hit-burst=lots", "--hit-burst needs a whole number of at least 1, not 'lots'")]
    [InlineData("--store-file /nonexistent/pg.conf", "cannot read the store file /nonexistent/pg.conf (Could not find a part of the path '/nonexistent/pg.conf'.)")]
    public void A_wrong_command_line_is_one_line_naming_what_is_wrong(string line, string message)
    {
        // Rows are split at each space, so a value in them cannot contain one.
        var r = ServerCommandLine.Parse(line.Split(' '), NoEnvironment);
        Assert.Null(r.Options);
        Assert.False(r.Help);
        Assert.Equal(message, r.Error);
    }

    [Fact]
    public void An_option_with_a_control_character_is_shown_escaped() =>
        Assert.Equal("unknown option '--a\\u000Ab' (see --help)", ServerCommandLine.Parse(["--a\nb"], NoEnvironment).Error);

    [Fact]
    public void Help_wins_over_everything_else_and_lists_every_option()
    {
        Assert.True(ServerCommandLine.Parse(["--data", "/tmp/x", "-h"], NoEnvironment).Help);
        // This scenario name is an error by itself, as the theory above shows, but help is
        // reported first.
        Assert.True(ServerCommandLine.Parse(["--help", "--scenario=nightly"], NoEnvironment).Help);
        // The leading blanks and the blank after the argument name are part of the match, so each
        // option has to open an indented entry with text following it.
        foreach (var option in (string[])["--urls URLS", "--scenario NAME|FILE", "--data DIR", "--store-file FILE", "--max-hits N", "--hit-rate N", "--hit-burst N", "--verbose", "--help, -h"])
            Assert.Contains("  " + option + " ", ServerCommandLine.Help);
    }

    [Fact]
    public void The_store_comes_from_the_environment_or_a_file_and_the_file_wins()
    {
        // Answers for the store variable only and returns null for other names, as an unset
        // variable would.
        var env = (string name) => name == ServerCommandLine.StoreVariable ? "Host=db1;Database=hits" : null;
        Assert.Equal("Host=db1;Database=hits", ServerCommandLine.Parse([], env).Options!.Collect.StoreConnection);
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "Host=db2;Database=hits;Password=secret\n");
            // The file ends in a line feed that must not become part of the connection string. The
            // environment still offers db1, so db2 shows which one wins.
            Assert.Equal("Host=db2;Database=hits;Password=secret", ServerCommandLine.Parse(["--store-file", file], env).Options!.Collect.StoreConnection);
            // "Hots" is a misspelt keyword that Npgsql does not know. The message goes to the
            // user, so it must explain the failure without repeating the password.
            File.WriteAllText(file, "Hots=db2;Password=secret");
            var error = ServerCommandLine.Parse(["--store-file", file], env).Error!;
            Assert.StartsWith("the store's connection string is not one Npgsql reads (", error);
            Assert.DoesNotContain("secret", error);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
