using System.Net;
using System.Net.Sockets;

namespace Huewheel.Server.Tests;

/// <summary>
/// A loopback port that refuses every connection for as long as this lives: bound but never
/// listening, so no other process can start listening on it meanwhile.
/// </summary>
public sealed class ClosedPort : IDisposable
{
    readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public void Dispose() => socket.Dispose();
}
