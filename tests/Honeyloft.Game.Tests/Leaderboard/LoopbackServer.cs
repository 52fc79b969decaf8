using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Honeyloft.Game.Tests.Leaderboard;

/// <summary>One request as it reached the server: the path and the query exactly as sent.</summary>
public sealed record SeenRequest(string Path, string Query)
{
    public string Target => Query.Length == 0 ? Path : Path + "?" + Query;

    /// <summary>The query's keys in order, and each value decoded.</summary>
    public IReadOnlyList<(string Key, string Value)> Pairs =>
        Query.Split('&').Select(p =>
        {
            int eq = p.IndexOf('=', StringComparison.Ordinal);
            return eq < 0 ? (p, string.Empty) : (p[..eq], Uri.UnescapeDataString(p[(eq + 1)..]));
        }).ToList();

    public string Value(string key) => Pairs.Single(p => p.Key == key).Value;

    public bool IsScorePost => Path == "/postleaderboarddata.php" && Query.Contains("&name=", StringComparison.Ordinal) && !Query.Contains("updatename", StringComparison.Ordinal);

    public bool IsNameChange => Path == "/postleaderboarddata.php" && Query.EndsWith("&updatename=1", StringComparison.Ordinal);

    public bool IsIdRequest => Path == "/getleaderboarddata.php" && Query.Contains("firstpost", StringComparison.Ordinal);

    public bool IsRegistration => Path == "/postleaderboarddata.php" && Query.StartsWith("id=honeyloft&hash=", StringComparison.Ordinal);

    public bool IsDownload => Path == "/getleaderboarddata.php" && Query == "id=honeyloft";
}

/// <summary>How the server answers one request.</summary>
public sealed class Reply
{
    private Reply(int status, string body, Task? release, string charset = "utf-8", string? location = null, bool drop = false, bool unsized = false)
    {
        Status = status;
        Body = body;
        Release = release;
        Charset = charset;
        Location = location;
        Drop = drop;
        Unsized = unsized;
    }

    public int Status { get; }

    public string Body { get; }

    /// <summary>The answer goes out only when this completes; a task that never completes never answers.</summary>
    public Task? Release { get; }

    /// <summary>The character set the answer claims in its Content-Type; the body is sent as UTF-8 whatever it says.</summary>
    public string Charset { get; }

    /// <summary>Sent as the Location header (a redirect).</summary>
    public string? Location { get; }

    /// <summary>The request is read and the connection closed without a word.</summary>
    public bool Drop { get; }

    /// <summary>No Content-Length: the body runs until the connection closes.</summary>
    public bool Unsized { get; }

    public static Reply Ok(string body = "") => new(200, body, null);

    public static Reply Error(int status, string body = "refused") => new(status, body, null);

    public static Reply Never() => new(200, string.Empty, new TaskCompletionSource().Task);

    /// <summary>Answers with the body once the test completes <paramref name="gate"/>.</summary>
    public static Reply After(Task gate, string body = "") => new(200, body, gate);

    /// <summary>A successful answer that names a character set of its own.</summary>
    public static Reply InCharset(string charset, string body) => new(200, body, null, charset);

    /// <summary>This reply with another status.</summary>
    public Reply WithStatus(int status) => new(status, Body, Release, Charset, Location, Drop, Unsized);

    public static Reply Redirect(string location) => new(302, string.Empty, null, location: location);

    public static Reply Dropped() => new(200, string.Empty, null, drop: true);

    /// <summary>A successful answer whose length the head does not announce.</summary>
    public static Reply Unannounced(string body) => new(200, body, null, unsized: true);
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port. It records every request's target and answers
/// as <see cref="Answer"/> says, one connection per request.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<SeenRequest> _seen = new();
    private readonly Task _accepting;
    private int _delivered;
    private bool _disposed;

    public LoopbackServer(Func<SeenRequest, Reply>? answer = null)
    {
        Answer = answer ?? (_ => Reply.Ok());
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptAsync();
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>Chooses the reply to each request; may be changed while the game runs.</summary>
    public Func<SeenRequest, Reply> Answer { get; set; }

    public IReadOnlyList<SeenRequest> Requests => _seen.ToArray();

    /// <summary>Answers the client has read to the end and hung up after.</summary>
    public int Delivered => Volatile.Read(ref _delivered);

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string? target = await ReadTargetAsync(stream);
                if (target is null)
                {
                    return;
                }
                int q = target.IndexOf('?', StringComparison.Ordinal);
                var seen = q < 0 ? new SeenRequest(target, string.Empty) : new SeenRequest(target[..q], target[(q + 1)..]);
                _seen.Enqueue(seen);
                Reply reply = Answer(seen);
                if (reply.Release is not null)
                {
                    await reply.Release.WaitAsync(_stop.Token);
                }
                if (reply.Drop)
                {
                    return;
                }
                byte[] body = Encoding.UTF8.GetBytes(reply.Body);
                string head = "HTTP/1.1 " + reply.Status + " " + Reason(reply.Status) + "\r\n"
                              + "Content-Type: text/plain; charset=" + reply.Charset + "\r\n"
                              + (reply.Location is null ? "" : "Location: " + reply.Location + "\r\n")
                              + (reply.Unsized ? "" : "Content-Length: " + body.Length + "\r\n")
                              + "Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
                if (reply.Unsized)
                {
                    client.Client.Shutdown(SocketShutdown.Send);
                }
                // The client has its answer once it hangs up; after that only the hand-over to the game remains.
                while (await stream.ReadAsync(new byte[64], _stop.Token) > 0)
                {
                }
                Interlocked.Increment(ref _delivered);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>Reads the head of a request and returns its target, or null when the client went away.</summary>
    private async Task<string?> ReadTargetAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var buffer = new byte[1024];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, _stop.Token);
            if (n == 0)
            {
                return null;
            }
            head.AddRange(buffer.AsSpan(0, n).ToArray());
            string text = Encoding.ASCII.GetString(head.ToArray());
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                string requestLine = text[..text.IndexOf("\r\n", StringComparison.Ordinal)];
                return requestLine.Split(' ')[1];
            }
        }
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        302 => "Found",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}
