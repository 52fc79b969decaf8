using Microsoft.Extensions.Hosting;

namespace Honeyloft.LeaderboardService.Hosting;

/// <summary>
/// The service may run inside the game's process, so it must not take over Ctrl+C or SIGTERM
/// the way the console lifetime does; whoever started it stops it.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
