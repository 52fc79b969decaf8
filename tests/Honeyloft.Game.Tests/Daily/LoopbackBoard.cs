/*
 * Listens on a free loopback port and queues the address of each request before answering it. The
 * constructor starts the listener and a background loop that serves requests one at a time, while
 * the test thread reads copies of the shared queue through Requests and PostsBy. Disposing closes
 * the listener, which ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Honeyloft.Game.Tests.Daily;

/// <summary>
/// A leaderboard address on loopback that writes down every request and answers each with one status,
/// so a test sees the score posts the game really sends.
/// </summary>
internal sealed class LoopbackBoard : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentQueue<Uri> _requests = new();
    private readonly HttpStatusCode _answer;

    public LoopbackBoard(HttpStatusCode answer)
    {
        _answer = answer;
        int port = FreePort();
        BaseUrl = "http://127.0.0.1:" + port;
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    public IReadOnlyList<Uri> Requests => _requests.ToArray();

    /// <summary>Query values by key of every score post sent under a name.</summary>
    public List<Dictionary<string, string>> PostsBy(string name) => Requests
        .Where(u => u.AbsolutePath == "/postleaderboarddata.php")
        .Select(Query)
        .Where(q => q.GetValueOrDefault("name") == name && !q.ContainsKey("updatename"))
        .ToList();

    /// <summary>
    /// Turns ?name=TESTER&amp;level=4 into two entries; a part without an equals sign gets an empty
    /// value, and a key that comes twice throws.
    /// </summary>
    private static Dictionary<string, string> Query(Uri u) => u.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
        .Select(p => p.Split('=', 2))
        .ToDictionary(p => p[0], p => Uri.UnescapeDataString(p.Length > 1 ? p[1] : ""));

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener while it waits ends the wait with one of these exceptions,
                // the normal way out of the loop.
                return;
            }
            _requests.Enqueue(context.Request.Url!);
            context.Response.StatusCode = (int)_answer;
            context.Response.Close();
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; the probe is stopped so that the listener can take
    /// the number.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose() => _listener.Close();
}
