using Honeyloft.Desktop.Audio;
using Honeyloft.Desktop.Online;
using Honeyloft.Desktop.Services;
using Honeyloft.Game;
using Honeyloft.Platform;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop;

/// <summary>
/// The game as the desktop program runs it: the engine with its real services, the house adverts and,
/// for a loopback leaderboard address, the built-in leaderboard service.
/// </summary>
public sealed class DesktopGame : IDisposable
{
    private readonly HttpClientService _http;
    private readonly EmbeddedLeaderboard? _embedded;

    private DesktopGame(Engine engine, HouseAdvertisingHost adverts, IAudio audio, HttpClientService http, EmbeddedLeaderboard? embedded)
    {
        Engine = engine;
        Adverts = adverts;
        Audio = audio;
        _http = http;
        _embedded = embedded;
    }

    public Engine Engine { get; }

    public HouseAdvertisingHost Adverts { get; }

    public IAudio Audio { get; }

    /// <summary>Builds the services and starts the game; <paramref name="withSound"/> false runs silent.</summary>
    public static DesktopGame Create(DesktopSettings settings, FolderFiles files, ILog log, int? seed, string? scene, bool withSound)
    {
        EmbeddedLeaderboard? embedded = null;
        GameSettings game = settings.Game;
        if (EmbeddedLeaderboard.IsLoopback(game.LeaderboardUrl))
        {
            if (string.IsNullOrEmpty(game.LeaderboardKey))
            {
                game.LeaderboardKey = EmbeddedLeaderboard.KeyFor(files.DataFolder);
            }
            embedded = EmbeddedLeaderboard.Start(game.LeaderboardUrl, files.DataFolder, game.LeaderboardKey, log);
        }

        Engine? engine = null;
        var http = new HttpClientService(a => engine!.Post(a), TimeSpan.FromSeconds(game.HttpTimeoutSeconds), embedded?.Ready);
        var ads = new HouseAdvertising(a => engine!.Post(a), settings.Adverts);
        IAudio audio = withSound ? new RaylibAudio(log) : new SilentAudio();
        var services = new EngineServices
        {
            Random = new SeededRandom(seed),
            Clock = new SystemClock(),
            Files = files,
            Http = http,
            Log = log,
            Audio = audio,
            Browser = new DesktopBrowser(log),
            Advertising = ads,
        };
        try
        {
            engine = HoneyloftGame.Start(services, game, scene);
        }
        catch
        {
            http.Dispose();
            (audio as IDisposable)?.Dispose();
            throw;
        }
        engine.HandlerFault = e => log.Write("Fault in game code: " + e);
        return new DesktopGame(engine, new HouseAdvertisingHost(engine, ads), audio, http, embedded);
    }

    public void Dispose()
    {
        (Audio as IDisposable)?.Dispose();
        _http.Dispose();
        _embedded?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
    }
}
