namespace Honeyloft.Platform.Services;

/// <summary>
/// GET requests over a real HttpClient. The network never blocks the game thread: the request runs on
/// the thread pool and its completion is posted to the engine, which applies it between frames.
/// </summary>
public sealed class HttpClientService : IHttp, IDisposable
{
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
        string? error = null;
        string text = string.Empty;
        try
        {
            try
            {
                await _ready.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // A service that failed to start is simply not there; the request below says so.
            }
            using HttpResponseMessage response = await _client.GetAsync(new Uri(request.Address)).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            }
            else
            {
                error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}";
            }
        }
        catch (TaskCanceledException)
        {
            error = "Request timeout";
        }
        catch (HttpRequestException e)
        {
            // The exception text can carry the address, and with it the query; keep only what failed.
            error = e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Secure connection failed",
                _ => "Request failed",
            };
        }
        catch (UriFormatException)
        {
            error = "Malformed address";
        }
        catch (InvalidOperationException)
        {
            error = "Malformed address";
        }
        _post(() => request.Complete(error, text));
    }

    public void Dispose() => _client.Dispose();
}
