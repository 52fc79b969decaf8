/*
 * Runs the leaderboard service on a fake clock and checks how few lines its own loggers write: one
 * summary for a minute with requests, and one line for a database failure that repeats. StartAsync
 * puts the clock and a capturing log provider into the service; NextMinuteAsync moves that clock
 * and collects the lines that follow. Each test notes the line count before it acts, so that
 * start-up lines stay out of its checks.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Honeyloft.LeaderboardService.Tests;

/// <summary>What an operator's log holds at the default level: a line a minute, and each failure once.</summary>
public sealed class ActivityLogTests
{
    /// <summary>
    /// The caller owns the returned service and has to dispose of it. The log and the clock are the
    /// instances the service itself uses, so the test reads and steers it through them.
    /// </summary>
    private static async Task<(ServiceUnderTest Service, CapturingProvider Log, FakeTimeProvider Time)> StartAsync(string backend)
    {
        var log = new CapturingProvider();
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 8, 0, 0, TimeSpan.Zero));
        var service = await ServiceUnderTest.StartAsync(backend, options =>
        {
            options.Time = time;
            options.PostsPerWindow = 4;
            options.ConfigureLogging = logging =>
            {
                logging.AddProvider(log);
                // CapturingProvider accepts every level, so this minimum is what keeps lower lines
                // out.
                logging.SetMinimumLevel(LogLevel.Information);
            };
        });
        return (service, log, time);
    }

    /// <summary>Moves the clock a minute on and waits for the report that the minute's timer writes.</summary>
    private static async Task<IReadOnlyList<LogLine>> NextMinuteAsync(CapturingProvider log, FakeTimeProvider time, int linesBefore, int expectedNewLines)
    {
        time.Advance(TimeSpan.FromMinutes(1));
        // The report may arrive after Advance returns, so this polls in real time, up to 100 times
        // 50 ms, about 5 seconds. Running out of time does not throw: the lines found so far go
        // back and the caller's assertion fails. With 0 expected lines the condition is false at
        // once.
        for (var wait = 0; wait < 100 && log.ServiceLines(LogLevel.Information).Count < linesBefore + expectedNewLines; wait++)
        {
            await Task.Delay(50);
        }
        return [.. log.ServiceLines(LogLevel.Information).Skip(linesBefore)];
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Requests_are_told_in_one_line_a_minute_with_refusals_by_reason(string backend)
    {
        var (service, log, time) = await StartAsync(backend);
        await using var _ = service;
        var id = await service.NewRegisteredPlayerAsync();
        var startLines = log.ServiceLines(LogLevel.Information).Count;

        await service.PostScoreAsync(id, $"PLAYER{id}", 2, 0, 0);
        await service.PostScoreAsync(id, $"PLAYER{id}", 3, 0, 0);
        await service.GetAsync($"/postleaderboarddata.php?id=honeyloft&hash=WRONG&playerid={id}&name=PLAYER{id}");
        // The 4 posts of the window are used up by now. The report counts this answer apart from
        // the three refusals.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await service.PostScoreAsync(id, $"PLAYER{id}", 4, 0, 0)).Status);
        await service.GetAsync("/getleaderboarddata.php?id=honeyloft&firstpost=maybe");
        await service.GetAsync("/getleaderboarddata.php?id=honeyloft&name=x");
        await service.DownloadAsync();
        // Seven requests since the count was taken, refused ones included, wrote no line of their
        // own.
        Assert.Equal(startLines, log.ServiceLines(LogLevel.Information).Count);

        var report = await NextMinuteAsync(log, time, startLines, 1);

        // Two more requests (the ID request and the registration) came before the count began to be read.
        Assert.Equal(["Last minute: 9 requests, 3 refused (BAD REQUEST 2, WRONG KEY 1), 1 answered 429 TOO MANY REQUESTS (posts 1; most from 127.0.0.1 1)."],
            report.Select(line => line.Message));
        // An idle minute says nothing.
        Assert.Empty(await NextMinuteAsync(log, time, startLines + 1, 0));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_database_failure_that_goes_on_is_logged_once_and_then_counted(string backend)
    {
        var (service, log, time) = await StartAsync(backend);
        await using var _ = service;
        var id = await service.NewRegisteredPlayerAsync();
        // The ID request and the registration have succeeded by now, so the report tells of 2 + 6
        // = 8 requests but only 6 refused.
        await service.ExecuteSqlAsync("DROP TABLE leaderboard_players");
        var linesBefore = log.ServiceLines(LogLevel.Information).Count;

        var answers = new List<Answer>();
        for (var i = 0; i < 3; i++)
        {
            answers.Add(await service.PostScoreAsync(id, "", 1, 0, 0));
            answers.Add(await service.RequestBoardAsync());
        }

        Assert.All(answers, answer => Assert.Equal(new Answer(HttpStatusCode.ServiceUnavailable, "DATABASE UNAVAILABLE"), answer));
        // Six requests failed but only the first wrote a line; the other five wait for the
        // minute's report.
        var failure = Assert.Single(log.ServiceLines(LogLevel.Information).Skip(linesBefore));
        Assert.Equal(LogLevel.Error, failure.Level);
        Assert.StartsWith("The leaderboard database failed: ", failure.Message, StringComparison.Ordinal);
        Assert.Contains("leaderboard_players", failure.Message, StringComparison.Ordinal);
        // Text also carries the structured values and the exception, so a stack trace spread over
        // lines would fail here too.
        Assert.DoesNotContain("\n", failure.Text, StringComparison.Ordinal);

        // The failure line is already there, hence linesBefore + 1. Two lines are due: the repeats
        // and the request summary.
        var report = await NextMinuteAsync(log, time, linesBefore + 1, 2);

        Assert.Contains(report, line => line.Level == LogLevel.Error && line.Message == "Again 5 more times in the last minute: " + failure.Message);
        Assert.Contains(report, line => line.Message.StartsWith("Last minute: 8 requests, 6 refused (DATABASE UNAVAILABLE 6)", StringComparison.Ordinal));
    }
}
