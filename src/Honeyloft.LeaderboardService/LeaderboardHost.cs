using Honeyloft.LeaderboardService.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Honeyloft.LeaderboardService;

/// <summary>
/// A running leaderboard service. Disposing it stops listening, lets requests in flight
/// finish and closes the database.
/// </summary>
public sealed class LeaderboardHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly SqlDatabase _database;
    private readonly Lock _gate = new();
    private Task? _stopping;

    internal LeaderboardHost(WebApplication app, SqlDatabase database, IReadOnlyList<string> addresses)
    {
        _app = app;
        _database = database;
        Addresses = addresses;
    }

    /// <summary>
    /// The addresses the service listens on, as "http://HOST:PORT" without a trailing "/"
    /// (the form the game's base-address setting takes), with the real port when 0 was asked for.
    /// </summary>
    public IReadOnlyList<string> Addresses { get; }

    internal SqlDatabase Database => _database;

    /// <summary>
    /// The running service's loggers. Lines a program writes about the running service go through
    /// these, so that they reach the console in order with the service's own (each logger factory
    /// writes on a thread of its own).
    /// </summary>
    public Microsoft.Extensions.Logging.ILoggerFactory Loggers => _app.Services.GetRequiredService<Microsoft.Extensions.Logging.ILoggerFactory>();

    /// <summary>The first of <see cref="Addresses"/>.</summary>
    public string BaseAddress => Addresses.Count > 0 ? Addresses[0] : throw new InvalidOperationException("The service listens on no address.");

    /// <summary>Stops the service: no new connections, requests in flight finish, the database closes.</summary>
    public Task StopAsync(CancellationToken cancellationToken = default)
    {
        lock (_gate)
        {
            return _stopping ??= StopOnceAsync(cancellationToken);
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task StopOnceAsync(CancellationToken cancellationToken)
    {
        try
        {
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            await _database.DisposeAsync().ConfigureAwait(false);
        }
    }
}
