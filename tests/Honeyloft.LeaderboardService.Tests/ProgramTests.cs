using System.Diagnostics;
using System.Net;

namespace Honeyloft.LeaderboardService.Tests;

/// <summary>The service as its own program: what an operator sees when starting and stopping it.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("honeyloft-leaderboard-program-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private Process Start(string? key, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _directory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Honeyloft.LeaderboardService.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment.Remove("HONEYLOFT_LEADERBOARD_KEY");
        start.Environment.Remove("HONEYLOFT_LEADERBOARD_POSTGRES");
        if (key is not null)
        {
            start.Environment["HONEYLOFT_LEADERBOARD_KEY"] = key;
        }
        return Process.Start(start)!;
    }

    [Theory]
    [InlineData(null, new string[0], "HONEYLOFT_LEADERBOARD_KEY")]
    [InlineData("KEY123456789", new[] { "--port", "80" }, "Unknown option \"--port\"")]
    [InlineData("KEY123456789", new[] { "--db" }, "needs a value")]
    [InlineData("KEY123456789", new[] { "--db", "a.db", "--postgres", "Host=x" }, "not both")]
    [InlineData("KEY123456789", new[] { "--urls", "https://127.0.0.1:0" }, "http://HOST:PORT")]
    public async Task The_program_refuses_to_start_with_a_clear_message(string? key, string[] args, string expected)
    {
        using var process = Start(key, [.. args, .. args.Contains("--db") ? Array.Empty<string>() : ["--db", Path.Combine(_directory, "board.db")]]);
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_directory, "board.db")));
    }

    [Fact]
    public async Task The_program_serves_the_board_and_shuts_down_cleanly_on_sigterm()
    {
        var database = Path.Combine(_directory, "board.db");
        using var process = Start("KEY123456789", "--urls", "http://127.0.0.1:0", "--db", database);
        string? address = null;
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("Listening on ", StringComparison.Ordinal))
            {
                address = line["Listening on ".Length..];
                break;
            }
        }
        Assert.NotNull(address);

        using var client = new HttpClient();
        var id = await client.GetStringAsync(new Uri(address + "/getleaderboarddata.php?id=honeyloft&firstpost=true"));
        using var registration = await client.GetAsync(new Uri($"{address}/postleaderboarddata.php?id=honeyloft&hash=KEY123456789&playerid={id}&name=PLAYER{id}"));
        Assert.Equal(HttpStatusCode.OK, registration.StatusCode);

        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }
        var rest = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(0, process.ExitCode);
        Assert.Contains("Stopping", rest, StringComparison.Ordinal);
        Assert.DoesNotContain("KEY123456789", rest, StringComparison.Ordinal);
        // Closed cleanly: the write-ahead log has been folded back into the database file.
        Assert.False(File.Exists(database + "-wal") && new FileInfo(database + "-wal").Length > 0);
        Assert.True(new FileInfo(database).Length > 0);
    }
}
