using System.Globalization;
using Honeyloft.LeaderboardService;
using Microsoft.Extensions.Logging;

namespace Honeyloft.Tour;

/// <summary>
/// The real leaderboard service on a free loopback port with a throw-away database, and a few players
/// who joined it the way the game joins: an identifier, the generated name, a name of their own, a score.
/// </summary>
internal sealed class Board : IDisposable
{
    /// <summary>A key for this board only; it lives as long as the tour.</summary>
    public static readonly string Key = "TOUR" + Random.Shared.Next(10_000_000, 99_999_999).ToString(CultureInfo.InvariantCulture);

    private readonly LeaderboardHost _host;
    private readonly HttpClient _client;
    private readonly string _folder;

    private Board(LeaderboardHost host, string folder)
    {
        _host = host;
        _folder = folder;
        _client = new HttpClient { BaseAddress = new Uri(host.BaseAddress), Timeout = TimeSpan.FromSeconds(10) };
    }

    public string BaseAddress => _host.BaseAddress;

    /// <summary>Starts the service; blocks until it answers.</summary>
    public static Board Start() => StartAsync().GetAwaiter().GetResult();

    /// <summary>Joins one player and posts their standing; returns the identifier the service gave.</summary>
    public int Join(string name, int level, int cakes, int coins) => JoinAsync(name, level, cakes, coins).GetAwaiter().GetResult();

    private static async Task<Board> StartAsync()
    {
        string folder = Path.Combine(Path.GetTempPath(), "honeyloft-tour-board-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        LeaderboardHost host = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            SqlitePath = Path.Combine(folder, "leaderboard.db"),
            Key = Key,
            // Twenty players join from one address within a second.
            IdRequestsPerWindow = 0,
            PostsPerWindow = 0,
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        return new Board(host, folder);
    }

    private async Task<int> JoinAsync(string name, int level, int cakes, int coins)
    {
        string idText = await GetAsync("/getleaderboarddata.php?id=honeyloft&firstpost=true");
        int id = int.Parse(idText.Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture);
        string k = Uri.EscapeDataString(Key);
        string player = id.ToString(CultureInfo.InvariantCulture);
        await GetAsync($"/postleaderboarddata.php?id=honeyloft&hash={k}&playerid={player}&name=PLAYER{player}");
        string standing = $"&name={Uri.EscapeDataString(name)}&level={level}&targetshit={cakes}&currency={coins}&hash={k}&playerid={player}";
        string answer = await GetAsync("/postleaderboarddata.php?id=honeyloft" + standing + "&updatename=1");
        if (answer != "NAME SUCCESSFULLY CHANGED")
        {
            throw new TourException($"The board refused the name {name}: {answer}");
        }
        await GetAsync("/postleaderboarddata.php?id=honeyloft" + standing);
        return id;
    }

    private async Task<string> GetAsync(string target)
    {
        using HttpResponseMessage reply = await _client.GetAsync(new Uri(target, UriKind.Relative));
        string body = await reply.Content.ReadAsStringAsync();
        if (!reply.IsSuccessStatusCode)
        {
            // The target carries the key; only its path goes into the message.
            throw new TourException($"The board answered {(int)reply.StatusCode} to {target.Split('?')[0]}: {body}");
        }
        return body;
    }

    public void Dispose()
    {
        _client.Dispose();
        _host.StopAsync().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
