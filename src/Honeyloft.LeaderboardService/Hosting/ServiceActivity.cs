using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Honeyloft.LeaderboardService.Hosting;

/// <summary>
/// What the service has been doing, told once a minute instead of once a request: a busy or
/// flooded board would otherwise spend a good part of its time writing log lines no one reads.
/// Requests and refusals are counted and reported in one Information line per minute (none for
/// a minute without requests). A failure is logged once when it first happens; when it goes on
/// happening, one line a minute says how often.
/// </summary>
internal sealed partial class ServiceActivity(TimeProvider time, ILogger<ServiceActivity> logger) : BackgroundService
{
    public static readonly TimeSpan Period = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, StrongBox<long>> _refusals = new(StringComparer.Ordinal);
    private readonly Lock _failuresGate = new();
    // Failures logged so far, with how often each came back since the last report.
    private readonly Dictionary<string, long> _failures = new(StringComparer.Ordinal);
    private long _requests;
    private long _tooMany;
    // Which limit refused, and whom; the addresses are bounded, as a flood may come from very many.
    private const int MaxAddresses = 10_000;
    private readonly ConcurrentDictionary<string, StrongBox<long>> _limits = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, StrongBox<long>> _limitedFrom = new(StringComparer.Ordinal);

    /// <summary>Counts a request a rate limit refused: which limit, and the client's address.</summary>
    public void CountLimited(string limit, string address)
    {
        Interlocked.Increment(ref _limits.GetOrAdd(limit, _ => new StrongBox<long>()).Value);
        if (_limitedFrom.Count < MaxAddresses || _limitedFrom.ContainsKey(address))
        {
            Interlocked.Increment(ref _limitedFrom.GetOrAdd(address, _ => new StrongBox<long>()).Value);
        }
    }

    public void CountRequest(int status, string? refusal)
    {
        Interlocked.Increment(ref _requests);
        if (status == 429)
        {
            Interlocked.Increment(ref _tooMany);
        }
        else if (status >= 400)
        {
            string reason = refusal ?? status.ToString(CultureInfo.InvariantCulture);
            Interlocked.Increment(ref _refusals.GetOrAdd(reason, _ => new StrongBox<long>()).Value);
        }
    }

    /// <summary>Logs the failure the first time; a repeat is only counted.</summary>
    public void ReportFailure(string failure)
    {
        lock (_failuresGate)
        {
            if (_failures.TryGetValue(failure, out long repeats))
            {
                _failures[failure] = repeats + 1;
                return;
            }
            _failures[failure] = 0;
        }
        LogFailure(logger, failure);
    }

    /// <summary>Writes the lines of the time since the last report and starts counting afresh.</summary>
    public void Report()
    {
        long requests = Interlocked.Exchange(ref _requests, 0);
        long tooMany = Interlocked.Exchange(ref _tooMany, 0);
        var refusals = new List<(string Reason, long Count)>();
        long refused = 0;
        foreach ((string? reason, StrongBox<long>? count) in _refusals)
        {
            long taken = Interlocked.Exchange(ref count.Value, 0);
            if (taken > 0)
            {
                refusals.Add((reason, taken));
                refused += taken;
            }
        }
        if (requests > 0)
        {
            var reasons = new StringBuilder();
            foreach ((string? reason, long count) in refusals.OrderByDescending(refusal => refusal.Count).ThenBy(refusal => refusal.Reason, StringComparer.Ordinal))
            {
                reasons.Append(reasons.Length == 0 ? " (" : ", ").Append(reason).Append(' ').Append(count.ToString(CultureInfo.InvariantCulture));
            }
            if (reasons.Length > 0)
            {
                reasons.Append(')');
            }
            LogActivity(logger, requests, refused, reasons.ToString(), tooMany, LimitsText());
        }

        List<(string Failure, long Repeats)> repeated = [];
        lock (_failuresGate)
        {
            foreach ((string? failure, long repeats) in _failures.ToList())
            {
                if (repeats > 0)
                {
                    repeated.Add((failure, repeats));
                    _failures[failure] = 0;
                }
                else
                {
                    // Quiet for a whole period: should it come back, it is news again.
                    _failures.Remove(failure);
                }
            }
        }
        foreach ((string? failure, long repeats) in repeated)
        {
            LogRepeats(logger, failure, repeats);
        }
    }

    /// <summary>" (posts 8, id requests 2; most from 203.0.113.7 6, 203.0.113.8 4)", or nothing when no limit refused.</summary>
    private string LimitsText()
    {
        static List<(string Name, long Count)> Take(ConcurrentDictionary<string, StrongBox<long>> counts)
        {
            var taken = new List<(string, long)>();
            foreach ((string? name, StrongBox<long>? count) in counts)
            {
                long value = Interlocked.Exchange(ref count.Value, 0);
                if (value > 0)
                {
                    taken.Add((name, value));
                }
            }
            counts.Clear();
            return taken;
        }
        List<(string Name, long Count)> limits = Take(_limits);
        List<(string Name, long Count)> from = Take(_limitedFrom);
        if (limits.Count == 0)
        {
            return string.Empty;
        }
        static string Join(IEnumerable<(string Name, long Count)> counts) => string.Join(", ",
            counts.OrderByDescending(count => count.Count).ThenBy(count => count.Name, StringComparer.Ordinal)
                .Select(count => count.Name + " " + count.Count.ToString(CultureInfo.InvariantCulture)));
        return " (" + Join(limits) + "; most from " + Join(from.OrderByDescending(count => count.Count).Take(3)) + ")";
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                Report();
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
        // What happened since the last report would otherwise go unsaid.
        Report();
    }

    [LoggerMessage(EventId = 10, Level = LogLevel.Information, Message = "Last minute: {Requests} requests, {Refused} refused{Reasons}, {TooMany} answered 429 TOO MANY REQUESTS{Limits}.")]
    private static partial void LogActivity(ILogger logger, long requests, long refused, string reasons, long tooMany, string limits);

    [LoggerMessage(EventId = 11, Level = LogLevel.Error, Message = "{Failure}")]
    private static partial void LogFailure(ILogger logger, string failure);

    [LoggerMessage(EventId = 12, Level = LogLevel.Error, Message = "Again {Repeats} more times in the last minute: {Failure}")]
    private static partial void LogRepeats(ILogger logger, string failure, long repeats);
}
