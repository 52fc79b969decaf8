namespace Honeyloft.LeaderboardService;

/// <summary>
/// Whether the board can do its work, as /health and the metrics report it. A database that answers
/// reads can still refuse every write (a full disk, a file taken away), so the last write's outcome
/// counts as much as the answer to a read; and any part of the service that stops working (the
/// writer, say) reports here under its own name until it works again.
/// </summary>
public sealed class BoardHealth
{
    public const string Writes = "writes";

    private readonly Lock _gate = new();
    private readonly Dictionary<string, string> _problems = new(StringComparer.Ordinal);

    /// <summary>
    /// Says that <paramref name="part"/> of the service has a problem (<paramref name="problem"/>, for
    /// the log and the operator), or has none any more (null).
    /// </summary>
    public void Report(string part, string? problem)
    {
        lock (_gate)
        {
            if (problem is null)
            {
                _problems.Remove(part);
            }
            else
            {
                _problems[part] = problem;
            }
        }
    }

    /// <summary>The parts that have a problem now, with what it is; empty when all is well.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Problems
    {
        get
        {
            lock (_gate)
            {
                return [.. _problems.OrderBy(problem => problem.Key, StringComparer.Ordinal)];
            }
        }
    }

    public bool IsHealthy
    {
        get
        {
            lock (_gate)
            {
                return _problems.Count == 0;
            }
        }
    }
}
