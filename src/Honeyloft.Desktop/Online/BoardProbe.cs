using System.Net;
using System.Net.Sockets;
using Honeyloft.LeaderboardService;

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

    /// <summary>
    /// Whether the board on this loopback port holds <paramref name="key"/>: it is then this data folder's
    /// own, started by another window of the game. Only a fresh challenge goes out, never the key.
    /// </summary>
    public static async Task<bool> IsOwnBoardAsync(int port, string key)
    {
        string nonce = BoardProof.NewNonce();
        (int status, string? body) = await GetAsync(new Uri($"http://{IPAddress.Loopback}:{port}{BoardProof.Path}?nonce={nonce}")).ConfigureAwait(false);
        return status == 200 && BoardProof.Verify(key, nonce, body);
    }

    /// <summary>Whether anything, and what, serves the base address.</summary>
    public static async Task<Presence> PresenceAsync(Uri baseAddress)
    {
        if (!await AcceptsConnectionsAsync(baseAddress.Host, baseAddress.Port).ConfigureAwait(false))
        {
            return Presence.Nobody;
        }
        (int status, string _) = await GetAsync(new Uri(baseAddress, "/health")).ConfigureAwait(false);
        return status > 0 ? Presence.Service : Presence.Listener;
    }

    /// <summary>The status and a short body of one GET, or status 0 when no HTTP answer came in time.</summary>
    private static async Task<(int Status, string Body)> GetAsync(Uri address)
    {
        using var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, UseProxy = false };
        using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        using var limit = new CancellationTokenSource(AnswerLimit);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            request.Headers.ConnectionClose = true;
            using HttpResponseMessage response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            string body = string.Empty;
            try
            {
                // A proof is 64 characters; anything much longer is not one and is not read on.
                await response.Content.LoadIntoBufferAsync(1024, limit.Token).ConfigureAwait(false);
                body = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or OperationCanceledException)
            {
                // The status alone answers the question of presence.
            }
            return ((int)response.StatusCode, body);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            return (0, string.Empty);
        }
    }
}
