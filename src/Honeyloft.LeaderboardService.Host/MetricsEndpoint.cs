using System.Data.Common;
using System.Net;
using Honeyloft.LeaderboardService.Hosting;
using Honeyloft.LeaderboardService.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Prometheus;

namespace Honeyloft.LeaderboardService.Host;

/// <summary>
/// /metrics in the Prometheus text format: requests by endpoint and answer (the library's HTTP
/// metrics), post and download times, refusals by reason and by limit, players and the database's
/// health. Only this computer and the addresses of Leaderboard:MetricsAllowedFrom may read it: the
/// figures tell an attacker how a flood is doing.
/// </summary>
internal static class MetricsEndpoint
{
    public const string Path = "/metrics";

    public static void AddTo(LeaderboardServerOptions options)
    {
        IPAddress[] allowed = [.. options.MetricsAllowedFrom.Select(IPAddress.Parse)];
        options.ExtendServices = services => services.AddSingleton<BoardMetrics, PrometheusBoardMetrics>();
        options.ExtendApp = app =>
        {
            LeaderboardStore store = app.Services.GetRequiredService<LeaderboardStore>();
            // Read when a scrape asks: one row by its key and a flag, cheaper than keeping them in step.
            Metrics.DefaultRegistry.AddBeforeCollectCallback(async cancel =>
            {
                Database.Set(store.Health.IsHealthy ? 1 : 0);
                try
                {
                    Players.Set(await store.IssuedIdsAsync(cancel).ConfigureAwait(false));
                }
                catch (DbException)
                {
                    // The health figure tells of a database that does not answer; the last count stands.
                    Database.Set(0);
                }
            });
            app.Use((context, next) =>
                context.Request.Path.StartsWithSegments(Path, StringComparison.OrdinalIgnoreCase) && !MayRead(context, allowed)
                    ? RefuseAsync(context)
                    : next(context));
            app.UseHttpMetrics();
            app.MapMetrics(Path);
        };
    }

    private static readonly Gauge Players = Metrics.CreateGauge("honeyloft_leaderboard_players", "Players who have joined the board (identifiers issued).");

    private static readonly Gauge Database = Metrics.CreateGauge("honeyloft_leaderboard_database_healthy",
        "1 while the database answers and takes writes, else 0 (as /health says).");

    private sealed class PrometheusBoardMetrics : BoardMetrics
    {
        // From a millisecond to a minute: a post on a healthy board takes a few, one stuck behind a lock many.
        private static readonly double[] Buckets = Histogram.ExponentialBuckets(0.001, 2, 16);

        private static readonly Histogram Posts = Metrics.CreateHistogram("honeyloft_leaderboard_post_duration_seconds",
            "Time to answer a posting request (score, name, registration).", new HistogramConfiguration { Buckets = Buckets });

        private static readonly Histogram Downloads = Metrics.CreateHistogram("honeyloft_leaderboard_download_duration_seconds",
            "Time to answer a download of the board or an ID request.", new HistogramConfiguration { Buckets = Buckets });

        private static readonly Counter Refusals = Metrics.CreateCounter("honeyloft_leaderboard_refusals_total", "Requests refused, by the reason the answer gives.", "reason");

        private static readonly Counter Limits = Metrics.CreateCounter("honeyloft_leaderboard_rate_limited_total", "Requests refused by a rate limit, by limit.", "limit");

        public override void Posted(double seconds) => Posts.Observe(seconds);

        public override void Downloaded(double seconds) => Downloads.Observe(seconds);

        public override void Refused(string reason) => Refusals.WithLabels(reason).Inc();

        public override void Limited(Allowance allowance) => Limits.WithLabels(allowance == Allowance.Posts ? "posts" : "id_requests").Inc();
    }

    /// <summary>The client as the trusted proxies name it, so that a proxy does not open the figures to everyone behind it.</summary>
    private static bool MayRead(HttpContext context, IPAddress[] allowed)
    {
        IPAddress? client = context.Connection.RemoteIpAddress;
        if (client is null)
        {
            return false;
        }
        if (client.IsIPv4MappedToIPv6)
        {
            client = client.MapToIPv4();
        }
        return IPAddress.IsLoopback(client) || allowed.Contains(client);
    }

    private static Task RefuseAsync(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status403Forbidden;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync("FORBIDDEN: /metrics answers this computer and the addresses of Leaderboard:MetricsAllowedFrom only");
    }
}
