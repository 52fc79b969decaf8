using System.Security.Cryptography;
using Honeyloft.LeaderboardService;
using Honeyloft.Platform.Services;
using Microsoft.Extensions.Logging;

namespace Honeyloft.Desktop.Online;

/// <summary>
/// With the default settings the game's leaderboard lives on this machine: when nothing answers at the
/// loopback base address, the window starts the service inside itself in the background, with its
/// database in the player's data folder, so a new player's leaderboard works without any set-up.
/// </summary>
internal sealed class EmbeddedLeaderboard : IAsyncDisposable
{
    public const string KeyFile = "leaderboard.key";
    public const string DatabaseFile = "leaderboard.db";
    private const string KeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    private LeaderboardHost? _host;

    private EmbeddedLeaderboard(Task ready)
    {
        Ready = ready;
    }

    /// <summary>Completes when the service answers (its own or one that already ran); requests wait for it.</summary>
    public Task Ready { get; }

    /// <summary>Whether the base address is one this machine serves itself.</summary>
    public static bool IsLoopback(string baseUrl) =>
        Uri.TryCreate(baseUrl, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;

    /// <summary>
    /// The key both sides use when the settings give none: made once, kept in the data folder, readable
    /// by this user only.
    /// </summary>
    public static string KeyFor(string dataFolder)
    {
        string path = Path.Combine(dataFolder, KeyFile);
        if (File.Exists(path))
        {
            string existing = File.ReadAllText(path).Trim();
            if (existing.Length == 12 && existing.All(c => KeyAlphabet.Contains(c, StringComparison.Ordinal)))
            {
                return existing;
            }
        }
        string key = RandomNumberGenerator.GetString(KeyAlphabet, 12);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options))
        {
            writer.Write(key);
        }
        return key;
    }

    /// <summary>Starts the background check (and, if needed, the service); the first frame does not wait.</summary>
    public static EmbeddedLeaderboard Start(string baseUrl, string dataFolder, string key, ILog log)
    {
        EmbeddedLeaderboard? self = null;
        var ready = Task.Run(async () =>
        {
            if (await Answers(baseUrl).ConfigureAwait(false))
            {
                return;
            }
            try
            {
                self!._host = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
                {
                    Urls = [baseUrl],
                    SqlitePath = Path.Combine(dataFolder, DatabaseFile),
                    Key = key,
                    ConfigureLogging = logging => logging.ClearProviders(),
                }).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException)
            {
                log.Write("The built-in leaderboard could not start: " + e.Message);
                throw;
            }
        });
        self = new EmbeddedLeaderboard(ready);
        return self;
    }

    private static async Task<bool> Answers(string baseUrl)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        try
        {
            using HttpResponseMessage r = await client.GetAsync(new Uri(baseUrl + "/health")).ConfigureAwait(false);
            return r.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Ready.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // It never started; nothing to stop.
        }
        if (_host is not null)
        {
            await _host.DisposeAsync().ConfigureAwait(false);
        }
    }
}
