using System.Net;
using System.Net.Sockets;

namespace PipiPopo.Testing.Net;

/// <summary>Ports on 127.0.0.1 for tests, each bound by the system (port 0) and held, so no other process can take one.</summary>
public static class LoopbackPorts
{
    // Bound and never listening: a connection to it is refused at once, and the port stays ours for the whole run.
    static readonly Socket closed = BindClosed();

    /// <summary>An address on loopback where nothing listens: every request is refused at once.</summary>
    public static string ClosedAddress => $"http://127.0.0.1:{ClosedPort}";

    public static int ClosedPort => ((IPEndPoint)closed.LocalEndPoint!).Port;

    static Socket BindClosed()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }
}
