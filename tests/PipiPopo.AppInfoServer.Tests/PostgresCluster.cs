using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>
/// A throw-away PostgreSQL cluster in a temp folder on a loopback port, made with the server binaries of
/// Debian's postgresql package and stopped when the tests end. The server refuses to run as root, so as root
/// the cluster belongs to the package's "postgres" user (or "nobody").
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string Collection = "PostgreSQL";
    const string Superuser = "hits";
    readonly Lock gate = new();
    string folder = "", bin = "";
    string? runAs;
    int databases, port;

    public string ServerConnection { get; private set; } = "";

    /// <summary>The server binaries' folder, or null: then the tests that need the server are skipped, except on CI.</summary>
    public static string? Binaries { get; } = FindBinaries();

    static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out int v) ? v : 0)
            .FirstOrDefault();
    }

    /// <summary>Started at the first database asked for, so a run that skips every such test starts nothing.</summary>
    void Start()
    {
        bin = Binaries ?? throw new InvalidOperationException("no PostgreSQL server binaries under /usr/lib/postgresql (apt-get install postgresql)");
        folder = Directory.CreateTempSubdirectory("appinfo-pg-").FullName;
        if (Environment.IsPrivilegedProcess)
        {
            runAs = Exists("postgres") ? "postgres" : "nobody";
            Run("/bin/chown", runAs, folder);
        }
        string data = Path.Combine(folder, "data");
        Run(Path.Combine(bin, "initdb"), "-D", data, "-U", Superuser, "-A", "trust", "-E", "UTF8", "--locale=C", "--no-sync");
        port = FreePort();
        Resume();
        ServerConnection = $"Host=127.0.0.1;Port={port};Username={Superuser};Database=postgres;Pooling=false";
    }

    /// <summary>Stops the server as its administrator would (a fast shutdown: the connections are closed).</summary>
    public void Stop() => Run(Path.Combine(bin, "pg_ctl"), "-D", Path.Combine(folder, "data"), "-m", "fast", "-w", "-t", "60", "stop");

    /// <summary>Starts the stopped server again on the same port.</summary>
    public void Resume() =>
        Run(Path.Combine(bin, "pg_ctl"), "-D", Path.Combine(folder, "data"), "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "start",
            "-o", $"-c listen_addresses=127.0.0.1 -p {port} -k {folder} -c max_connections=200");

    /// <summary>A new, empty database on the cluster, and its connection string.</summary>
    public string NewDatabase()
    {
        lock (gate)
            if (ServerConnection.Length == 0) Start();
        string name = $"hits{Interlocked.Increment(ref databases)}";
        using var db = new NpgsqlConnection(ServerConnection);
        db.Open();
        using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", db);
        cmd.ExecuteNonQuery();
        return $"Host=127.0.0.1;Port={new NpgsqlConnectionStringBuilder(ServerConnection).Port};Username={Superuser};Database={name}";
    }

    public void Dispose()
    {
        if (ServerConnection.Length == 0)
        {
            if (folder.Length > 0) Directory.Delete(folder, recursive: true);
            return;
        }
        try
        {
            Run(Path.Combine(bin, "pg_ctl"), "-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(runAs is null || program == "/bin/chown" ? program : "/usr/sbin/runuser")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        if (runAs is not null && program != "/bin/chown")
            foreach (var a in (string[])["-u", runAs, "--", program]) psi.ArgumentList.Add(a);
        if (program == "/bin/chown") foreach (var a in (string[])["-R", args[0], args[1]]) psi.ArgumentList.Add(a);
        else foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // pg_ctl's server keeps the pipes open; read what the tool itself said, then wait for the tool alone.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120))) throw new TimeoutException($"{program} did not finish");
        if (p.ExitCode != 0)
        {
            string log = Path.Combine(folder, "server.log");
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({p.ExitCode}): {(stderr.IsCompleted ? stderr.Result : "")}"
                + (File.Exists(log) ? "\n" + File.ReadAllText(log) : ""));
        }
    }

    static bool Exists(string user) => File.ReadLines("/etc/passwd").Any(l => l.StartsWith(user + ":", StringComparison.Ordinal));

    static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}

[CollectionDefinition(PostgresCluster.Collection)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>;

/// <summary>
/// A test that needs the PostgreSQL server: skipped with the reason when its binaries are not installed, but
/// never on CI, where a skip would hide that the store went untested.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.Binaries is null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "no PostgreSQL server binaries under /usr/lib/postgresql (apt-get install postgresql)";
    }
}
