using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PipiPopo.Platform.Files;

namespace PipiPopo.AppInfoServer;

/// <summary>
/// The server inside another program, on a free loopback port. The port is taken and listened on before the
/// server is built, so the address is known at once and a request sent while the server still starts waits in
/// the socket's queue instead of failing.
/// </summary>
public sealed class AppInfoServerHost : IAsyncDisposable, IDisposable
{
    public const string LogFileName = "appinfo-server.log";
    static readonly TimeSpan StopTime = TimeSpan.FromSeconds(2);

    readonly Socket listener;
    readonly TextWriter? logFile;
    WebApplication? app;

    public Uri BaseAddress { get; }
    public ServerLog Log { get; }
    /// <summary>Ends when the server answers; faults if it could not start (its socket is then closed, so requests are refused).</summary>
    public Task Ready { get; }

    readonly Action<WebApplicationBuilder>? configure;

    AppInfoServerHost(string recordsFile, string dataFolder, TextWriter? logFile, Action<WebApplicationBuilder>? configure)
    {
        this.configure = configure;
        this.logFile = logFile;
        Log = new ServerLog(logFile);
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(512);
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        BaseAddress = new Uri($"http://127.0.0.1:{port}");
        Ready = Task.Run(() => StartServer(recordsFile, dataFolder, port));
    }

    /// <summary>
    /// Starts the server for a records file (a shipped scenario's path or the maker's own file) and returns at
    /// once; <see cref="Ready"/> tells when it answers. With <paramref name="logToFile"/> the server's lines go to
    /// <see cref="LogFileName"/> in the data folder. <paramref name="configure"/> adds to the host's services
    /// (a test's view of the traffic, for example).
    /// </summary>
    public static AppInfoServerHost Start(string recordsFile, string dataFolder, bool logToFile = false,
        Action<WebApplicationBuilder>? configure = null)
    {
        Directory.CreateDirectory(dataFolder);
        TextWriter? writer = null;
        string? note = null;
        if (logToFile)
        {
            try
            {
                // Never through a link into another file, nor into a FIFO, whose open would block the caller.
                writer = TextWriter.Synchronized(new StreamWriter(
                    FileEntry.OpenLog(Path.Combine(dataFolder, LogFileName), long.MaxValue, DateTime.UtcNow, out note)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A log that cannot be written is no reason to go without the server; its lines stay in Log.
                note = $"{LogFileName} not opened ({e.Message}); the server's lines are kept in memory only";
            }
        }
        var host = new AppInfoServerHost(recordsFile, dataFolder, writer, configure);
        if (note is not null) host.Log.Write(note);
        return host;
    }

    /// <summary><see cref="Start"/>, then waits until the server answers.</summary>
    public static async Task<AppInfoServerHost> StartAsync(string recordsFile, string dataFolder, bool logToFile = false,
        Action<WebApplicationBuilder>? configure = null)
    {
        var host = Start(recordsFile, dataFolder, logToFile, configure);
        try
        {
            await host.Ready;
        }
        catch
        {
            await host.DisposeAsync();
            throw;
        }
        return host;
    }

    async Task StartServer(string recordsFile, string dataFolder, int port)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            app = AppInfoServerApp.Build([], recordsFile, dataFolder, Log, builder =>
            {
                // Embedded, the console belongs to the program around it.
                builder.Logging.ClearProviders();
                builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = _ => listener);
                builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
                builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(o => o.ShutdownTimeout = StopTime);
                configure?.Invoke(builder);
            });
            await app.StartAsync();
            Log.Write($"listening on {BaseAddress} (ready {clock.ElapsedMilliseconds} ms after the start)");
        }
        catch (Exception e)
        {
            // A records file's fault says what is wrong, not where: the path is added here.
            Log.Write(e is Records.RecordsFileException
                ? $"the server could not start: {e.Message} ({Path.GetFullPath(recordsFile)})"
                : $"the server could not start: {e.Message}");
            listener.Close();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Ready.WaitAsync(StopTime);
        }
        catch (Exception)
        {
            // Not started or failed: nothing more to stop than the socket.
        }
        if (app is not null)
        {
            using var stop = new CancellationTokenSource(StopTime);
            try
            {
                await app.StopAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            await app.DisposeAsync();
        }
        listener.Dispose();
        logFile?.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
