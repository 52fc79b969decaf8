using Honeyloft.Desktop.Audio;
using Honeyloft.Desktop.Online;
using Honeyloft.Desktop.Services;
using Honeyloft.Game;
using Honeyloft.Game.Ads;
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
    private readonly GameRun _run;
    private readonly EmbeddedLeaderboard? _embedded;

    private DesktopGame(GameRun run, EmbeddedLeaderboard? embedded)
    {
        _run = run;
        _embedded = embedded;
        // The window's and the headless run's one frame function: adverts, then the game, then focus.
        Host = run.CreateHost(focusOnStart: true);
        Adverts = Host.Adverts!;
    }

    public Engine Engine => _run.Engine;

    /// <summary>The frame function every host of the desktop program steps the game with.</summary>
    public GameHost Host { get; }

    public HouseAdvertisingHost Adverts { get; }

    public IAudio Audio => _run.Services.Audio;

    /// <summary>
    /// Builds the services and starts the game; <paramref name="withSound"/> false runs silent. The game
    /// writes to <paramref name="log"/>; the program's own warnings go to <paramref name="warnings"/>
    /// (the same log when none is given). With <paramref name="deferBoard"/> the built-in board starts
    /// only when the game first sends it a request after <see cref="AllowBoard"/>.
    /// </summary>
    public static DesktopGame Create(DesktopSettings settings, FolderFiles files, ILog log, int? seed, string? scene, bool withSound, ILog? warnings = null, bool deferBoard = false)
    {
        warnings ??= log;
        GameSettings game = settings.Game;
        EmbeddedLeaderboard? embedded = EmbeddedLeaderboard.Prepare(game, files.DataFolder, warnings, deferBoard);

        GameRun run;
        try
        {
            run = GameRun.Start(game, posts => new EngineServices
            {
                Random = new SeededRandom(seed),
                Clock = TimeProvider.System,
                Files = files,
                Http = new HttpClientService(posts.Post, TimeSpan.FromSeconds(game.HttpTimeoutSeconds), embedded is null ? null : new Func<Task>(embedded.WhenNeeded)),
                Log = log,
                Audio = withSound ? new RaylibAudio(warnings) : new SilentAudio(),
                Browser = new DesktopBrowser(warnings, log),
                Advertising = HouseAdverts.Create(posts.Post, settings.Adverts),
            }, scene);
        }
        catch
        {
            embedded?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            throw;
        }
        run.Engine.HandlerFault = e => warnings.Write("Fault in game code: " + e);
        return new DesktopGame(run, embedded);
    }

    /// <summary>Lets a deferred built-in board start, at once if the game already asked it something, else at its first request (see <see cref="Create"/>).</summary>
    public void AllowBoard() => _embedded?.Allow();

    public void Dispose()
    {
        _run.Dispose();
        _embedded?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
    }
}
