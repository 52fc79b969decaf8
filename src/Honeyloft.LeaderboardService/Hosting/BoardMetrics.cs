using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace Honeyloft.LeaderboardService.Hosting;

/// <summary>
/// Where the board's measurements go: nowhere inside the game, to /metrics in the standalone program,
/// which overrides these with its metrics library. The library stays out of the game that way.
/// </summary>
internal class BoardMetrics
{
    /// <summary>A posting request (score, name, registration) was answered after so many seconds.</summary>
    public virtual void Posted(double seconds)
    {
    }

    /// <summary>A download of the board or an ID request was answered after so many seconds.</summary>
    public virtual void Downloaded(double seconds)
    {
    }

    /// <summary>A request was refused; the reason is the answer's fixed text ("WRONG KEY", "BAD REQUEST", …).</summary>
    public virtual void Refused(string reason)
    {
    }

    /// <summary>A rate limit refused a request.</summary>
    public virtual void Limited(Allowance allowance)
    {
    }

    /// <summary>Wraps an exchange so that its time is measured as its kind.</summary>
    public RequestDelegate Timed(RequestDelegate exchange, bool posting) => async context =>
    {
        long started = Stopwatch.GetTimestamp();
        try
        {
            await exchange(context).ConfigureAwait(false);
        }
        finally
        {
            double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            if (posting)
            {
                Posted(seconds);
            }
            else
            {
                Downloaded(seconds);
            }
        }
    };
}
