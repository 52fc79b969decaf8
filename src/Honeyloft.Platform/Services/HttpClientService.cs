using System.Text;

namespace Honeyloft.Platform.Services;

/// <summary>
/// GET requests over a real HttpClient. The network never blocks the game thread: the request runs on
/// the thread pool and its completion is posted to the engine, which applies it between frames.
/// </summary>
/// <remarks>
/// Every request completes, whatever goes wrong on the way: a routine that waits for it has no time
/// limit of its own and would otherwise wait for ever. Error texts say what failed, never where: the
/// address carries the query, and with it the key of the service.
/// <para>
/// Each request goes on the wire at most once: a connection serves one request and is closed, so the
/// handler has no reused connection to fail on and nothing to send again (a resent ID request would
/// waste a player ID). Redirects are answers, not instructions: following one would hand the query,
/// key included, to an address nobody configured. An answer is read up to <see cref="MaxAnswerBytes"/>
/// and no further, so a broken or hostile service cannot fill the game's memory.
/// </para>
/// </remarks>
public sealed class HttpClientService : IHttp, IDisposable
{
    /// <summary>The longest answer read; a 50-row table is a few KB.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    private const string MalformedAddress = "Malformed address";
    private const string CannotConnect = "Cannot connect to destination host";
    private const string AnswerTooLong = "Answer too long";

    private readonly HttpClient _client;
    private readonly Action<Action> _post;
    private readonly Func<Task> _ready;
    private readonly TimeSpan _timeout;
    private readonly TimeProvider _time;
    private readonly SemaphoreSlim _answered = new(0);
    private int _inFlight;

    /// <param name="post">Queues work for the game thread (the engine's Post).</param>
    /// <param name="timeout">The time limit for one request, counted on <paramref name="time"/>.</param>
    /// <param name="ready">Requests wait for it before they go out (a service that is still starting); when it faults, none goes out.</param>
    /// <param name="time">The clock of the time limit; the system's unless a test runs on virtual time.</param>
    public HttpClientService(Action<Action> post, TimeSpan timeout, Task? ready = null, TimeProvider? time = null)
        : this(post, timeout, ready is null ? null : () => ready, time)
    {
    }

    /// <param name="post">Queues work for the game thread (the engine's Post).</param>
    /// <param name="timeout">The time limit for one request, counted on <paramref name="time"/>.</param>
    /// <param name="ready">
    /// Asked by every request before it goes out, which then waits for what it returns: a service that
    /// starts only once somebody needs it starts at the first request. When the task faults, the request
    /// does not go out.
    /// </param>
    /// <param name="time">The clock of the time limit; the system's unless a test runs on virtual time.</param>
    public HttpClientService(Action<Action> post, TimeSpan timeout, Func<Task>? ready, TimeProvider? time = null)
    {
        _post = post;
        _ready = ready ?? (() => Task.CompletedTask);
        _timeout = timeout;
        _time = time ?? TimeProvider.System;
        SocketsHttpHandler handler = SendOnce.NewHandler();
        handler.MaxResponseHeadersLength = MaxAnswerBytes / 1024;
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Requests sent whose answer has not yet been posted to the game thread.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Waits in real time, at most <paramref name="limit"/>, until a request in flight has been
    /// answered; at once when none is. A host on virtual time calls it so that its clock does not run
    /// ahead of a real socket that is about to answer.
    /// </summary>
    public void WaitForAnswer(TimeSpan limit)
    {
        if (InFlight > 0)
        {
            _answered.Wait(limit);
        }
    }

    public HttpRequest Get(string address)
    {
        var request = new HttpRequest(address);
        Interlocked.Increment(ref _inFlight);
        _ = RunAsync(request);
        return request;
    }

    private async Task RunAsync(HttpRequest request)
    {
        string? error;
        string text = string.Empty;
        int status = 0;
        try
        {
            (error, text, status) = await FetchAsync(request.Address).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            error = Describe(e);
            text = string.Empty;
        }
        try
        {
            _post(() => request.Complete(error, text, status));
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
            try
            {
                _answered.Release();
            }
            catch (ObjectDisposedException)
            {
                // The program is shutting down; nobody waits any more.
            }
        }
    }

    private async Task<(string? Error, string Text, int Status)> FetchAsync(string address)
    {
        // HttpClient speaks only http and https; anything else (a missing scheme, "ftp:", a bad port)
        // is a mistake in the settings, reported like any other failed request.
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return (MalformedAddress, string.Empty, 0);
        }
        try
        {
            await _ready().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The service this client waits for could not start, so whatever holds its address now is
            // something else, and it gets nothing of the game's: the request fails as if nobody listened.
            return (CannotConnect, string.Empty, 0);
        }
        // One limit for the whole exchange, the body included (the client's own limit ends with the head).
        using var limit = new CancellationTokenSource(_timeout, _time);
        try
        {
            return await ExchangeAsync(uri, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return ("Request timeout", string.Empty, 0);
        }
    }

    private async Task<(string? Error, string Text, int Status)> ExchangeAsync(Uri uri, CancellationToken cancellationToken)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        message.Headers.ConnectionClose = true;
        using HttpResponseMessage response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            // The refusal is read to its end (within the bound) so that the connection closes cleanly,
            // and kept: a service says in it which of its refusals this is.
            string refusal = string.Empty;
            try
            {
                if (await ReadBoundedAsync(response.Content, cancellationToken).ConfigureAwait(false) is { } bytes)
                {
                    refusal = Encoding.UTF8.GetString(bytes);
                }
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                // The status is the answer; a body cut short changes nothing.
            }
            return status is >= 300 and < 400
                ? ($"Redirects are not followed (HTTP {status})", string.Empty, status)
                : ($"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}", refusal, status);
        }
        byte[]? body = await ReadBoundedAsync(response.Content, cancellationToken).ConfigureAwait(false);
        if (body is null)
        {
            return (AnswerTooLong, string.Empty, status);
        }
        // The bytes are decoded as the answer's own head says (character set, byte-order mark).
        using var bounded = new ByteArrayContent(body);
        bounded.Headers.ContentType = response.Content.Headers.ContentType;
        try
        {
            return (null, await bounded.ReadAsStringAsync(cancellationToken).ConfigureAwait(false), status);
        }
        catch (InvalidOperationException e) when (e is not ObjectDisposedException)
        {
            // The body arrived but cannot be turned into text, e.g. a character set nobody knows.
            return ("Unreadable response", string.Empty, status);
        }
    }

    /// <summary>The whole body, or null as soon as it proves longer than <see cref="MaxAnswerBytes"/>.</summary>
    private static async Task<byte[]?> ReadBoundedAsync(HttpContent content, CancellationToken cancellationToken)
    {
        if (content.Headers.ContentLength > MaxAnswerBytes)
        {
            return null;
        }
        using Stream stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        byte[] buffer = new byte[MaxAnswerBytes + 1];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length), cancellationToken).ConfigureAwait(false);
            if (n == 0)
            {
                return buffer[..length];
            }
            length += n;
        }
        return null;
    }

    /// <summary>A short text for what went wrong; exception messages can carry the address, so none is used.</summary>
    private static string Describe(Exception e) => e switch
    {
        OperationCanceledException or ObjectDisposedException => "Request cancelled",
        HttpRequestException h when SendOnce.WasRefused(h) => "Connection closed without an answer",
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "Cannot resolve destination host",
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => CannotConnect,
        HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => "Secure connection failed",
        UriFormatException => MalformedAddress,
        _ => "Request failed",
    };

    public void Dispose()
    {
        _client.Dispose();
        _answered.Dispose();
    }
}
