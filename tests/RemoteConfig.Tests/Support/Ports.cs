using System.Net;
using System.Net.Sockets;

namespace RemoteConfig.Tests.Support;

internal static class Ports
{
    /// <summary>A loopback port nothing listens on: taken from the system, then let go.</summary>
    public static int Free()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
