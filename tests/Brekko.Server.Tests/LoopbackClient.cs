using System.Net;
using System.Net.Sockets;

namespace Brekko.Server.Tests;

/// <summary>
/// HTTP clients whose connections come from a loopback address of their choosing (any 127.x.y.z is this machine),
/// as another player's would, so the services' per-address limits tell them apart.
/// </summary>
public static class LoopbackClient
{
    public static HttpClient From(IPAddress address, TimeSpan timeout) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, token) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(address, 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { Timeout = timeout };
}
