using System.Net.Sockets;

namespace Honeyloft.Platform.Services;

/// <summary>
/// HTTP handlers that put each request on the wire at most once. When a connection closes before any
/// answer, .NET's handler sends the request again on new connections, up to three more times within
/// milliseconds; a resent ID request would waste a player ID, and a probe sent four times looks like
/// four visitors. Here the second connection a request asks for is refused instead, so the request
/// fails as the first connection did.
/// </summary>
public static class SendOnce
{
    private static readonly HttpRequestOptionsKey<bool> Connected = new("Honeyloft.Connected");

    /// <summary>A handler that opens one connection per request and follows no redirect (an answer, not an instruction) and keeps no cookie.</summary>
    public static SocketsHttpHandler NewHandler() => new()
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        ConnectCallback = ConnectOnceAsync,
    };

    /// <summary>Whether the request failed because it would have gone out a second time.</summary>
    public static bool WasRefused(HttpRequestException e) => e?.InnerException is ResendRefusedException;

    private static async ValueTask<Stream> ConnectOnceAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        HttpRequestOptions options = context.InitialRequestMessage.Options;
        if (options.TryGetValue(Connected, out bool connected) && connected)
        {
            throw new ResendRefusedException();
        }
        options.Set(Connected, true);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cancellationToken).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private sealed class ResendRefusedException : Exception
    {
        public ResendRefusedException()
            : base("The request was sent once already.")
        {
        }
    }
}
