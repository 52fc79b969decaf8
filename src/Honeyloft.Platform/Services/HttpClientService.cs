namespace Honeyloft.Platform.Services;

/// <summary>
/// GET requests over a real HttpClient. The network never blocks the game thread: the request runs on
/// the thread pool and its completion is posted to the engine, which applies it between frames.
/// </summary>
/// <remarks>
/// Every request completes, whatever goes wrong on the way: a routine that waits for it has no time
/// limit of its own and would otherwise wait for ever. Error texts say what failed, never where: the
/// address carries the query, and with it the key of the service.
/// </remarks>
public sealed class HttpClientService : IHttp, IDisposable
{
    private const string MalformedAddress = "Malformed address";

    private readonly HttpClient _client;
    private readonly Action<Action> _post;
    private readonly Task _ready;

    /// <param name="post">Queues work for the game thread (the engine's Post).</param>
    /// <param name="timeout">The client's own time limit for one request.</param>
    /// <param name="ready">Requests wait for it before they go out (a service that is still starting).</param>
    public HttpClientService(Action<Action> post, TimeSpan timeout, Task? ready = null)
    {
        _post = post;
        _ready = ready ?? Task.CompletedTask;
        _client = new HttpClient { Timeout = timeout };
    }

    public HttpRequest Get(string address)
    {
        var request = new HttpRequest(address);
        _ = RunAsync(request);
        return request;
    }

    private async Task RunAsync(HttpRequest request)
    {
        string? error;
        string text = string.Empty;
        try
        {
            (error, text) = await FetchAsync(request.Address).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            error = Describe(e);
            text = string.Empty;
        }
        _post(() => request.Complete(error, text));
    }

    private async Task<(string? Error, string Text)> FetchAsync(string address)
    {
        // HttpClient speaks only http and https; anything else (a missing scheme, "ftp:", a bad port)
        // is a mistake in the settings, reported like any other failed request.
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return (MalformedAddress, string.Empty);
        }
        try
        {
            await _ready.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A service that failed to start is simply not there; the request below says so.
        }
        using HttpResponseMessage response = await _client.GetAsync(uri).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            return ($"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}", string.Empty);
        }
        try
        {
            return (null, await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        }
        catch (InvalidOperationException e) when (e is not ObjectDisposedException)
        {
            // The body arrived but cannot be turned into text, e.g. a character set nobody knows.
            return ("Unreadable response", string.Empty);
        }
    }

    /// <summary>A short text for what went wrong; exception messages can carry the address, so none is used.</summary>
    private static string Describe(Exception e) => e switch
    {
        OperationCanceledException { InnerException: TimeoutException } => "Request timeout",
        OperationCanceledException or ObjectDisposedException => "Request cancelled",
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "Cannot resolve destination host",
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "Cannot connect to destination host",
        HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => "Secure connection failed",
        UriFormatException => MalformedAddress,
        _ => "Request failed",
    };

    public void Dispose() => _client.Dispose();
}
