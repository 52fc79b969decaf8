using System.Net;

namespace Honeyloft.LeaderboardService.Tests;

/// <summary>
/// Says, in the test report, whether the PostgreSQL half of the suite ran: skipped with the
/// reason when no server is configured, and when one is, proves that the service really
/// stores into it.
/// </summary>
public sealed class PostgresSuiteTests
{
    [PostgresFact]
    public async Task The_protocol_suite_runs_against_postgresql_as_well()
    {
        await using var service = await ServiceUnderTest.StartAsync(Backends.Postgres);
        var id = await service.NewRegisteredPlayerAsync();

        await service.PostScoreAsync(id, $"PLAYER{id}", 3, 17, 250);

        Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("/health")).Status);
        Assert.Equal(3, Convert.ToInt32(await service.QueryScalarAsync($"SELECT level FROM leaderboard_players WHERE id = {id}"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("postgresql", await service.QueryScalarAsync("SELECT 'postgresql' WHERE version() LIKE 'PostgreSQL%'"));
    }
}
