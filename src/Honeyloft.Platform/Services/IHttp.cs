namespace Honeyloft.Platform.Services;

/// <summary>HTTP GET requests whose completion is handled on the game thread.</summary>
public interface IHttp
{
    /// <summary>Starts a GET request. The returned request completes later, between frames.</summary>
    HttpRequest Get(string address);
}

/// <summary>
/// One GET request. A timed routine can wait for it by yielding it. <see cref="IsDone"/>,
/// <see cref="Error"/> and <see cref="Text"/> change only on the game thread.
/// </summary>
public sealed class HttpRequest
{
    public HttpRequest(string address)
    {
        Address = address;
    }

    public string Address { get; }

    public bool IsDone { get; private set; }

    /// <summary>The error text when the request failed (no answer, or an HTTP error status); otherwise null.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// The response body: the answer when the request succeeded, the refusal's own text when it
    /// failed with an HTTP error status (empty when none arrived).
    /// </summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>The HTTP status of the answer, or 0 when none arrived.</summary>
    public int Status { get; private set; }

    public void Complete(string? error, string text, int status = 0)
    {
        Error = error;
        Text = text;
        Status = status;
        IsDone = true;
    }
}
