using Microsoft.AspNetCore.Http;

namespace Honeyloft.LeaderboardService.Protocol;

/// <summary>A plain-text answer: the game reads every body as text.</summary>
internal readonly record struct Reply(int Status, string Body)
{
    public static Reply Ok(string body) => new(StatusCodes.Status200OK, body);

    public static Reply BadRequest(string why) => new(StatusCodes.Status400BadRequest, "BAD REQUEST: " + why);

    public static Reply Forbidden() => new(StatusCodes.Status403Forbidden, "WRONG KEY");

    public static Reply NotFound(string what) => new(StatusCodes.Status404NotFound, what);

    public Task WriteAsync(HttpContext context)
    {
        context.Response.StatusCode = Status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync(Body, context.RequestAborted);
    }
}
