using System.Text;
using Microsoft.AspNetCore.Http;

namespace Honeyloft.LeaderboardService.Protocol;

/// <summary>A plain-text answer: the game reads every body as text.</summary>
internal readonly record struct Reply(int Status, string Body)
{
    public static Reply Ok(string body) => new(StatusCodes.Status200OK, body);

    public static Reply BadRequest(string why) => new(StatusCodes.Status400BadRequest, "BAD REQUEST: " + why);

    public static Reply Forbidden() => new(StatusCodes.Status403Forbidden, "WRONG KEY");

    public static Reply NotFound(string what) => new(StatusCodes.Status404NotFound, what);

    /// <summary>Where a refusal leaves its reason for the request counts.</summary>
    public static readonly object RefusalKey = new();

    /// <summary>What a refusal is counted as: its fixed text, or "BAD REQUEST" for all the bad values.</summary>
    public string Reason => Status == StatusCodes.Status400BadRequest ? "BAD REQUEST" : Body;

    public Task WriteAsync(HttpContext context)
    {
        if (Status >= StatusCodes.Status400BadRequest)
        {
            context.Items[RefusalKey] = Reason;
        }
        context.Response.StatusCode = Status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        // A length known up front spares the chunked framing, and lets a client refuse an
        // answer too long for it before reading any of it.
        context.Response.ContentLength = Encoding.UTF8.GetByteCount(Body);
        return context.Response.WriteAsync(Body, context.RequestAborted);
    }
}
