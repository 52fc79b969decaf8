using System.Data.Common;
using Honeyloft.LeaderboardService.Protocol;
using Honeyloft.LeaderboardService.Storage;
using Microsoft.AspNetCore.Http;

namespace Honeyloft.LeaderboardService.Hosting;

/// <summary>What a limited request uses up.</summary>
internal enum Allowance
{
    IdRequests,
    Posts,
}

/// <summary>
/// Marks an endpoint as limited and says which allowance a request to it uses, if any.
/// Limits hang on the endpoint the request was routed to, so every spelling of a path that
/// reaches an exchange (another letter case, a trailing "/", an encoded dot) counts.
/// </summary>
internal sealed class RateLimitedExchange(Func<HttpRequest, Allowance?> classify)
{
    public Allowance? Classify(HttpRequest request) => classify(request);
}

/// <summary>
/// Per-address limits on the requests that create or change rows: ID requests (each makes
/// a new player) and posts. Downloads only read and go unlimited. The limits are checked
/// before the key, so guessing keys is limited too.
/// </summary>
internal sealed class ClientRateLimits(RequestDelegate next, RateCounter counter, RateLimitSettings settings, ServiceActivity activity, BoardMetrics metrics)
{
    public const string Refusal = "TOO MANY REQUESTS";

    public Task InvokeAsync(HttpContext context)
    {
        if (context.GetEndpoint()?.Metadata.GetMetadata<RateLimitedExchange>()?.Classify(context.Request) is { } allowance)
        {
            int limit = allowance == Allowance.Posts ? settings.PostsPerWindow : settings.IdRequestsPerWindow;
            if (limit > 0)
            {
                return CountAsync(context, allowance, limit);
            }
        }
        // Downloads, and everything when the limits are off, pass without a wait of any kind.
        return next(context);
    }

    private async Task CountAsync(HttpContext context, Allowance allowance, int limit)
    {
        string client = ClientAddress.Of(context);
        string bucket = (allowance == Allowance.Posts ? "post " : "id ") + client;
        bool allowed;
        try
        {
            allowed = await counter.TryCountAsync(bucket, limit, context.RequestAborted).ConfigureAwait(false);
        }
        catch (DbException e)
        {
            // Counters that cannot be kept are no reason to let the request through.
            await LeaderboardProtocol.DatabaseFailed(activity, e).WriteAsync(context).ConfigureAwait(false);
            return;
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        if (!allowed)
        {
            activity.CountLimited(allowance == Allowance.Posts ? "posts" : "id requests", client);
            metrics.Limited(allowance);
            await new Reply(StatusCodes.Status429TooManyRequests, Refusal).WriteAsync(context).ConfigureAwait(false);
            return;
        }
        await next(context).ConfigureAwait(false);
    }
}

internal sealed record RateLimitSettings(int IdRequestsPerWindow, int PostsPerWindow, TimeSpan Window);

/// <summary>Counts requests per bucket in fixed windows of time.</summary>
internal abstract class RateCounter(TimeProvider time, TimeSpan window)
{
    protected TimeSpan Window => window;

    /// <summary>The number of the window that holds this moment; every instance agrees on it.</summary>
    protected long CurrentWindow() => time.GetUtcNow().UtcTicks / window.Ticks;

    /// <summary>Counts one request in the bucket and says whether it is still within the limit.</summary>
    public abstract ValueTask<bool> TryCountAsync(string bucket, int limit, CancellationToken cancellationToken);
}

/// <summary>The counters of a service that is alone on its database.</summary>
internal sealed class MemoryRateCounter(TimeProvider time, TimeSpan window) : RateCounter(time, window)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private long _window = -1;

    public override ValueTask<bool> TryCountAsync(string bucket, int limit, CancellationToken cancellationToken)
    {
        long current = CurrentWindow();
        lock (_gate)
        {
            if (current != _window)
            {
                _counts.Clear();
                _window = current;
            }
            _counts.TryGetValue(bucket, out int count);
            if (count >= limit)
            {
                return ValueTask.FromResult(false);
            }
            _counts[bucket] = count + 1;
            return ValueTask.FromResult(true);
        }
    }
}

/// <summary>
/// The counters of services that share one database: kept in it, so that a client spreading
/// its requests over the instances still gets one allowance.
/// </summary>
internal sealed class DatabaseRateCounter(LeaderboardStore store, TimeProvider time, TimeSpan window) : RateCounter(time, window)
{
    private long _swept = -1;

    public override async ValueTask<bool> TryCountAsync(string bucket, int limit, CancellationToken cancellationToken)
    {
        long current = CurrentWindow();
        // Once a window per instance is enough to keep the table small.
        bool sweep = Interlocked.Exchange(ref _swept, current) != current;
        return await store.CountRequestAsync(bucket, current, sweep, cancellationToken).ConfigureAwait(false) <= limit;
    }
}
