using System.Net;
using System.Net.Sockets;

namespace Platform.Testing;

/// <summary>Ports on 127.0.0.1 for servers a test starts, or for a server that is down.</summary>
public static class LoopbackPort
{
    /// <summary>A port nothing listens on (just now): taken from the system, then let go.</summary>
    public static int Free()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
