using System.Net;
using System.Net.Sockets;
using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop.Online;

/// <summary>What listens at a loopback address, asked before the game sends it anything of its own.</summary>
internal static class BoardProbe
{
    /// <summary>Loopback answers in microseconds; these only bound a listener that never answers.</summary>
    public static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(2);

    public enum Presence
    {
        /// <summary>Nothing accepts connections there: a board may start.</summary>
        Nobody,

        /// <summary>Something accepts connections but gives no HTTP answer.</summary>
        Listener,

        /// <summary>A web service answers, whatever it says.</summary>
        Service,
    }

    public static async Task<bool> AcceptsConnectionsAsync(string host, int port)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        using var limit = new CancellationTokenSource(ConnectLimit);
        try
        {
            await socket.ConnectAsync(host, port, limit.Token).ConfigureAwait(false);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        catch (OperationCanceledException)
        {
            // Accepts nothing in time, but something holds the port: a board there could not bind.
            return true;
        }
    }

    /// <summary>Whether anything, and what, serves the base address.</summary>
    public static async Task<Presence> PresenceAsync(Uri baseAddress)
    {
        if (!await AcceptsConnectionsAsync(baseAddress.Host, baseAddress.Port).ConfigureAwait(false))
        {
            return Presence.Nobody;
        }
        return await GetStatusAsync(new Uri(baseAddress, "/health")).ConfigureAwait(false) > 0 ? Presence.Service : Presence.Listener;
    }

    /// <summary>The status of one GET, or 0 when no HTTP answer came in time.</summary>
    private static async Task<int> GetStatusAsync(Uri address)
    {
        // One connection, one request: a listener that drops it must not get the probe again.
        using SocketsHttpHandler handler = SendOnce.NewHandler();
        handler.UseProxy = false;
        using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        using var limit = new CancellationTokenSource(AnswerLimit);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            request.Headers.ConnectionClose = true;
            using HttpResponseMessage response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            return (int)response.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            return 0;
        }
    }
}
