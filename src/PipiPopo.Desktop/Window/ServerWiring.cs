using System.Net;
using System.Net.Sockets;
using PipiPopo.Shell;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// Points the app's outside addresses (app-info server, privacy pages, analytics) at the server that --server
/// chose, except those the user set through the environment or --set. Embedded, the server starts here and
/// finishes starting while the window opens; none, the addresses lead to a loopback port that refuses at once.
/// </summary>
internal sealed class ServerWiring : IDisposable
{
    public const string CollectPath = "/collect";

    readonly ILocalAppInfoServer? embedded;
    readonly Socket? refuser;

    public AppSettings Settings { get; }
    /// <summary>The local server, while it runs; null also in a build without one (it then acts as none).</summary>
    public ILocalAppInfoServer? Embedded => embedded;

    ServerWiring(AppSettings settings, ILocalAppInfoServer? embedded, Socket? refuser)
    {
        Settings = settings;
        this.embedded = embedded;
        this.refuser = refuser;
    }

    public static ServerWiring Apply(ServerChoice choice, AppSettings settings, IReadOnlySet<string> userSet, string dataFolder)
    {
        ILocalAppInfoServer? host = null;
        Socket? refuser = null;
        string origin;
        switch (choice.Kind)
        {
            case ServerKind.Embedded when LocalAppInfoServer.Start(choice.ScenarioFile, dataFolder) is { } started:
                host = started;
                origin = host.BaseAddress.GetLeftPart(UriPartial.Authority);
                break;
            case ServerKind.Embedded:
            case ServerKind.None:
                refuser = BindRefusingPort();
                origin = $"http://127.0.0.1:{((IPEndPoint)refuser.LocalEndPoint!).Port}";
                break;
            default:
                origin = choice.Url!.TrimEnd('/');
                break;
        }

        bool Mine(string name) => !userSet.Contains(name);
        settings = settings with
        {
            AppInfoBase = Mine(nameof(AppSettings.AppInfoBase)) ? origin : settings.AppInfoBase,
            PrivacyBase = Mine(nameof(AppSettings.PrivacyBase)) ? origin : settings.PrivacyBase,
            AnalyticsEndpoint = Mine(nameof(AppSettings.AnalyticsEndpoint)) ? origin + CollectPath : settings.AnalyticsEndpoint,
        };
        return new ServerWiring(settings, host, refuser);
    }

    /// <summary>
    /// A loopback port held bound but never listened on: nothing else can take it, and every connection to it
    /// is refused at once, as on a device without network, with no change to the app's HTTP layer.
    /// </summary>
    static Socket BindRefusingPort()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    public void Dispose()
    {
        embedded?.Dispose();
        refuser?.Dispose();
    }
}
