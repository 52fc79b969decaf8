using System.Threading.RateLimiting;
using Honeyloft.LeaderboardService.Protocol;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;

namespace Honeyloft.LeaderboardService.Hosting;

/// <summary>
/// Per-address limits on the requests that create or change rows: ID requests (each makes
/// a new player) and posts. Downloads only read and go unlimited. The limiter runs before
/// the key is checked, so guessing keys is limited too.
/// </summary>
internal static class ClientRateLimits
{
    public const string Refusal = "TOO MANY REQUESTS";

    public static void Configure(RateLimiterOptions options, int idRequestsPerWindow, int postsPerWindow, TimeSpan window)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = async (context, _) =>
            await new Reply(StatusCodes.Status429TooManyRequests, Refusal).WriteAsync(context.HttpContext).ConfigureAwait(false);
        options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
        {
            var (kind, limit) = Classify(context.Request, idRequestsPerWindow, postsPerWindow);
            if (kind is null || limit <= 0)
            {
                return RateLimitPartition.GetNoLimiter(string.Empty);
            }
            var partition = kind + " " + RequestLogMiddleware.ClientAddress(context.Connection.RemoteIpAddress);
            return RateLimitPartition.GetFixedWindowLimiter(partition, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = limit,
                Window = window,
                QueueLimit = 0,
                AutoReplenishment = true,
            });
        });
    }

    private static (string? Kind, int Limit) Classify(HttpRequest request, int idRequestsPerWindow, int postsPerWindow)
    {
        if (request.Path.Equals(LeaderboardProtocol.PostPath, StringComparison.OrdinalIgnoreCase))
        {
            return ("post", postsPerWindow);
        }
        if (request.Path.Equals(LeaderboardProtocol.GetPath, StringComparison.OrdinalIgnoreCase) && request.Query.ContainsKey("firstpost"))
        {
            return ("id", idRequestsPerWindow);
        }
        return (null, 0);
    }
}
