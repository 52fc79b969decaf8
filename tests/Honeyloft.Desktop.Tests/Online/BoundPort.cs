using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Honeyloft.Desktop.Tests.Online;

/// <summary>
/// A loopback port bound by a program that does not listen on it: connections to it are refused, yet
/// nobody else may bind it, as with a port an ordinary user may not bind. Made with the system's own
/// calls, because a .NET socket lets another .NET socket bind beside it.
/// </summary>
internal sealed class BoundPort : IDisposable
{
    private readonly int _fd;

    public BoundPort()
    {
        using (var free = new TcpListener(IPAddress.Loopback, 0))
        {
            free.Start();
            Port = ((IPEndPoint)free.LocalEndpoint).Port;
        }
        _fd = Socket(2, 1, 0);
        // struct sockaddr_in: family, port (network order), 127.0.0.1, eight bytes of padding.
        byte[] address = new byte[16];
        address[0] = 2;
        address[2] = (byte)(Port >> 8);
        address[3] = (byte)Port;
        address[4] = 127;
        address[7] = 1;
        if (_fd < 0 || Bind(_fd, address, address.Length) != 0)
        {
            throw new SocketException(Marshal.GetLastPInvokeError());
        }
    }

    public int Port { get; }

    public void Dispose() => _ = Close(_fd);

    [DllImport("libc", EntryPoint = "socket", SetLastError = true)]
    private static extern int Socket(int domain, int type, int protocol);

    [DllImport("libc", EntryPoint = "bind", SetLastError = true)]
    private static extern int Bind(int fd, byte[] address, int length);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
