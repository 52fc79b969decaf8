using Honeyloft.Game.Leaderboard;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.Leaderboard;

/// <summary>The game pointed at a loopback server, and what the leaderboard tests read back.</summary>
internal static class LeaderboardKit
{
    public const string Key = "ABCDEF123456";

    public const string PostFailed = "There was an error posting the high score: ";

    public static GameSettings Settings(LoopbackServer server) => new()
    {
        LeaderboardUrl = server.BaseUrl,
        LeaderboardKey = Key,
        HttpTimeoutSeconds = 2,
    };

    public static Leaderboards Client(TestGame game) => game.Host.Get("GameManager").Require<Leaderboards>();

    /// <summary>No exchange of the client is waiting for an answer.</summary>
    public static bool Idle(TestGame game) =>
        game.Engine.RunningRoutines(Client(game)) + game.Engine.RunningRoutines(game.Host.Get("GameManager").Require<IdentityChain>()) == 0;

    /// <summary>Steps until the server has seen <paramref name="requests"/> requests and every answer is handled.</summary>
    public static void SettleAfter(TestGame game, LoopbackServer server, int requests)
    {
        Assert.True(game.Host.StepUntil(() => server.Requests.Count >= requests && Idle(game)),
            "expected " + requests + " requests, the server saw: " + string.Join(" | ", server.Requests.Select(r => r.Target)));
    }

    public static void StepUntil(TestGame game, Func<bool> condition, string what) =>
        Assert.True(game.Host.StepUntil(condition), "never happened: " + what);

    public static string Label(TestGame game, string name) => game.Host.Get(name).Require<TextLabel>().Text;

    /// <summary>No log line gives away the key or where the service lives.</summary>
    public static void AssertLogKeepsSecrets(TestGame game, LoopbackServer server)
    {
        foreach (string line in game.Log.Lines)
        {
            Assert.DoesNotContain(Key, line, StringComparison.Ordinal);
            Assert.DoesNotContain(server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), line, StringComparison.Ordinal);
            Assert.DoesNotContain("leaderboarddata", line, StringComparison.Ordinal);
        }
    }
}
