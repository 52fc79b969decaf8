using System.Diagnostics;
using System.Net;
using Honeyloft.LeaderboardService.Protocol;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Honeyloft.LeaderboardService.Hosting;

/// <summary>
/// Counts every request for the minute's report and, at Debug, writes one line for it with
/// the key scrubbed from path and query. The framework's own request logs are kept off (see
/// <see cref="LoggingGuard"/>) because they carry the raw request line.
/// </summary>
internal sealed partial class RequestLogMiddleware(RequestDelegate next, QueryScrubber scrubber, ServiceActivity activity, BoardMetrics metrics,
    ILogger<RequestLogMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        long started = Stopwatch.GetTimestamp();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            int status = context.Response.StatusCode;
            string? reason = status >= StatusCodes.Status400BadRequest && context.Items.TryGetValue(Reply.RefusalKey, out object? given) ? given as string : null;
            activity.CountRequest(status, reason);
            if (status >= StatusCodes.Status400BadRequest)
            {
                metrics.Refused(status == StatusCodes.Status429TooManyRequests ? ClientRateLimits.Refusal : reason ?? status.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            if (logger.IsEnabled(LogLevel.Debug))
            {
                LogRequest(logger, context.Request.Method, scrubber.ScrubPath(context.Request.Path.Value ?? ""),
                    scrubber.Scrub(context.Request.QueryString.Value ?? ""), ClientAddress.Of(context),
                    status, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Debug, Message = "{Method} {Path}{Query} from {Client}: {Status} in {Milliseconds:0.0} ms")]
    private static partial void LogRequest(ILogger logger, string method, string path, string query, string client, int status, double milliseconds);
}
