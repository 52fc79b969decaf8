using System.Net;
using System.Net.Sockets;
using Honeyloft.Desktop.Online;
using Honeyloft.Game;
using Honeyloft.Game.Leaderboard;
using Honeyloft.Game.State;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop.Tests.Online;

[Collection(GameRunCollection.Name)]
public class EmbeddedLeaderboardTests
{
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public void A_new_player_with_the_default_settings_finds_their_own_name_on_the_leaderboard()
    {
        ClassWide.Reset(typeof(HoneyloftGame).Assembly);
        string dir = Path.Combine(Path.GetTempPath(), "honeyloft-embedded-" + Guid.NewGuid().ToString("N"));
        var settings = new DesktopSettings { Game = new GameSettings { LeaderboardUrl = $"http://127.0.0.1:{FreePort()}", LeaderboardKey = string.Empty } };
        var log = new MemoryLog();
        using (DesktopGame game = DesktopGame.Create(settings, new FolderFiles(dir), log, seed: 1, scene: "Main Menu", withSound: false))
        {
            var host = new HeadlessHost(game.Engine);
            // A player reaches the leaderboard through the menu, by which time the identity chain has
            // finished: the identifier, the generated name and the post under that name.
            var client = game.Engine.Find("GameManager")!.Require<Leaderboards>();
            var chain = game.Engine.Find("GameManager")!.Require<IdentityChain>();
            Assert.True(host.StepUntil(() => SaveFiles.sf.Name?.StartsWith("PLAYER", StringComparison.Ordinal) == true && SaveFiles.sf.NameGranted
                && game.Engine.RunningRoutines(chain) == 0 && game.Engine.RunningRoutines(client) == 0,
                maxFrames: 100_000, realTimeout: TimeSpan.FromSeconds(60)), string.Join("\n", log.Lines));
            string name = SaveFiles.sf.Name!;
            game.Engine.LoadScene("Leaderboards");
            bool listed = host.StepUntil(() => game.Engine.Find("Score0")?.Get<TextLabel>()?.Text == name,
                maxFrames: 100_000, realTimeout: TimeSpan.FromSeconds(30));
            Assert.True(listed, string.Join("\n", log.Lines));
            Assert.EndsWith(name, game.Engine.Find("UsernameText")!.Require<TextLabel>().Text, StringComparison.Ordinal);
            Assert.Equal("1", game.Engine.Find("Score1")!.Require<TextLabel>().Text);
        }
        string key = File.ReadAllText(Path.Combine(dir, EmbeddedLeaderboard.KeyFile));
        Assert.Matches("^[A-Z0-9]{12}$", key);
        Assert.DoesNotContain(log.Lines, l => l.Contains(key, StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(dir, EmbeddedLeaderboard.DatabaseFile)));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("https://127.0.0.1:5080", false)]
    [InlineData("http://scores.example:5080", false)]
    [InlineData("not an address", false)]
    public void Only_a_plain_loopback_address_embeds_the_service(string url, bool embedded)
    {
        Assert.Equal(embedded, EmbeddedLeaderboard.IsLoopback(url));
    }
}
