using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Honeyloft.LeaderboardService.Hosting;

/// <summary>
/// One line per request, with the query scrubbed of the key. The framework's own request
/// logs are kept off (see <see cref="LoggingGuard"/>) because they carry the raw query.
/// </summary>
internal sealed partial class RequestLogMiddleware(RequestDelegate next, QueryScrubber scrubber, ILogger<RequestLogMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            if (logger.IsEnabled(LogLevel.Information))
            {
                LogRequest(logger, context.Request.Method, scrubber.ScrubPath(context.Request.Path.Value ?? ""),
                    scrubber.Scrub(context.Request.QueryString.Value ?? ""), ClientAddress(context.Connection.RemoteIpAddress),
                    context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }
    }

    internal static string ClientAddress(IPAddress? address) =>
        address is null ? "unknown" : (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path}{Query} from {Client}: {Status} in {Milliseconds:0.0} ms")]
    private static partial void LogRequest(ILogger logger, string method, string path, string query, string client, int status, double milliseconds);
}
