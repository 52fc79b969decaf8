using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Honeyloft.Game;
using Honeyloft.LeaderboardService;
using Honeyloft.Platform.Services;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Honeyloft.Desktop.Online;

/// <summary>
/// The leaderboard the game hosts itself. With the settings it ships with (no leaderboard address) every
/// data folder has a board of its own, on a loopback port chosen for that folder the first time and kept
/// beside the board's key, so two players on one computer never share one by accident. An address the
/// player sets is used as given; when it is a loopback address where nothing listens, the board starts
/// there, as it always has.
/// </summary>
/// <remarks>
/// Deciding where the board is happens before the first frame and costs a refused loopback connection in
/// the usual case. Starting it happens in the background; requests wait for <see cref="Ready"/>.
/// </remarks>
internal sealed class EmbeddedLeaderboard : IAsyncDisposable
{
    private const string Off = "The built-in leaderboard is off. ";

    // SQLite's answers that blame the file rather than the moment.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly TaskCompletionSource _begin = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private LeaderboardHost? _host;

    private EmbeddedLeaderboard(bool deferStart)
    {
        Ready = Task.CompletedTask;
        if (!deferStart)
        {
            _begin.SetResult();
        }
    }

    /// <summary>
    /// Lets a board prepared with its start deferred start once the game needs it (<see cref="WhenNeeded"/>).
    /// The window allows it once the screens have their pictures: loading the web service would
    /// otherwise compete with the start, and a run that ends at once never pays for it.
    /// </summary>
    public void Allow()
    {
        // Full fences: the window's thread and a request's may each set their flag at the same moment.
        Interlocked.Exchange(ref _allowed, 1);
        BeginIfDue();
    }

    /// <summary>
    /// What a request waits for before it goes out (<see cref="Ready"/>); a deferred board starts at the
    /// first, once allowed. Loading the web service costs a start a good part of its processor time and
    /// memory, and a returning player who never opens the leaderboard, nor finishes a shift, never needs it.
    /// </summary>
    public Task WhenNeeded()
    {
        Interlocked.Exchange(ref _needed, 1);
        BeginIfDue();
        return Ready;
    }

    private int _allowed;
    private int _needed;

    private void BeginIfDue()
    {
        if (Volatile.Read(ref _allowed) == 1 && Volatile.Read(ref _needed) == 1)
        {
            _begin.TrySetResult();
        }
    }

    /// <summary>
    /// Completes when the board answers (this one, or one that already ran). The data folder's own board
    /// faults it when it cannot start, so that no request goes to whatever holds its port instead.
    /// </summary>
    public Task Ready { get; private set; }

    /// <summary>Whether the base address is one this machine serves itself.</summary>
    public static bool IsLoopback(string baseUrl) =>
        Uri.TryCreate(baseUrl, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;

    /// <summary>
    /// Settles the leaderboard address and key of <paramref name="game"/> and starts the board the game
    /// hosts, if any. Returns null when the game hosts none.
    /// </summary>
    /// <param name="game">The settings whose address and key are settled.</param>
    /// <param name="dataFolder">The player's data folder, which holds the board's files.</param>
    /// <param name="log">Where what goes wrong is written.</param>
    /// <param name="deferStart">Start the board only once <see cref="Allow"/>ed and needed; requests wait for it meanwhile.</param>
    public static EmbeddedLeaderboard? Prepare(GameSettings game, string dataFolder, ILog log, bool deferStart = false)
    {
        var folder = new BoardFolder(dataFolder);
        if (string.IsNullOrWhiteSpace(game.LeaderboardUrl))
        {
            return PrepareOwn(game, folder, log, deferStart);
        }
        if (!IsLoopback(game.LeaderboardUrl))
        {
            return null;
        }

        bool newKey = false;
        if (string.IsNullOrEmpty(game.LeaderboardKey))
        {
            string? kept;
            try
            {
                kept = folder.ReadKey(log);
            }
            catch (BoardFolderException e)
            {
                log.Write(Off + e.Message);
                return null;
            }
            newKey = kept is null;
            game.LeaderboardKey = kept ?? BoardFolder.NewKey();
            game.LeaderboardKeySetting = "the key file " + folder.KeyPath;
        }
        var board = new EmbeddedLeaderboard(deferStart);
        board.Ready = board.StartAtSetAddressAsync(game.LeaderboardUrl, folder, game.LeaderboardKey, newKey, log);
        return board;
    }

    private static EmbeddedLeaderboard? PrepareOwn(GameSettings game, BoardFolder folder, ILog log, bool deferStart)
    {
        if (!string.IsNullOrEmpty(game.LeaderboardKey))
        {
            log.Write("A leaderboard key is set but no leaderboard address, so the key is not used: this data folder's own board "
                      + "has a key of its own. To join a shared board, set its address too (LeaderboardUrl or HONEYLOFT_LEADERBOARD_URL).");
        }
        string? kept;
        try
        {
            kept = folder.ReadKey(log);
        }
        catch (BoardFolderException e)
        {
            log.Write(Off + e.Message);
            // Nothing listens there, so the leaderboard fails as it does without a network.
            game.LeaderboardUrl = LoopbackUrl(FreePort());
            game.LeaderboardKey = string.Empty;
            return null;
        }
        string key = kept ?? BoardFolder.NewKey();
        game.LeaderboardKey = key;
        game.LeaderboardKeySetting = "the key file " + folder.KeyPath;

        int? keptPort = folder.ReadPort(log);
        int port = keptPort ?? FreePort();
        // One game runs per data folder, so whatever holds the kept port is not this folder's board:
        // it gets nothing of the game's, not even a question.
        if (keptPort is not null && BoardProbe.AcceptsConnectionsAsync(IPAddress.Loopback.ToString(), port).GetAwaiter().GetResult())
        {
            port = FreePort();
        }
        else if (keptPort is not null && CannotBind(port) is { } refusal)
        {
            // A port this user may not bind (below 1024, say), or one bound by a program that does not
            // listen: the board moves rather than stay dead for good. The game's addresses are made
            // from this one before the board starts, so it is settled here.
            port = FreePort();
            log.Write("The leaderboard's kept port " + keptPort.Value.ToString(CultureInfo.InvariantCulture) + " cannot be used (" + refusal
                      + "); the board moves to port " + port.ToString(CultureInfo.InvariantCulture) + ".");
        }
        game.LeaderboardUrl = LoopbackUrl(port);

        var board = new EmbeddedLeaderboard(deferStart);
        board.Ready = board.StartOwnAsync(game.LeaderboardUrl, folder, key, kept is null, port == keptPort ? null : port, log);
        return board;
    }

    /// <summary>Why the board could not listen on the loopback port, or null when it can (as the web service binds it).</summary>
    private static string? CannotBind(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        if (!OperatingSystem.IsWindows())
        {
            // As the web service does: a port whose last connections still linger may be bound again.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        }
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return null;
        }
        catch (SocketException e)
        {
            return e.Message.TrimEnd('.');
        }
    }

    private Task StartOwnAsync(string url, BoardFolder folder, string key, bool newKey, int? newPort, ILog log) => Task.Run(async () =>
    {
        try
        {
            if (newKey)
            {
                folder.WriteKey(key);
            }
            if (newPort is { } port)
            {
                folder.WritePort(port);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(Off + "Its files cannot be created in " + folder.Folder + " (" + e.Message.TrimEnd('.') + ").");
            throw;
        }
        await _begin.Task.ConfigureAwait(false);
        await StartHostAsync(url, folder, key, log).ConfigureAwait(false);
    });

    /// <summary>
    /// At an address the player set, the requests go out whatever happens here: this only starts a board
    /// where nobody listens, so it never faults.
    /// </summary>
    private Task StartAtSetAddressAsync(string url, BoardFolder folder, string key, bool newKey, ILog log) => Task.Run(async () =>
    {
        // Whatever answers at an address the player set is the board they meant: nothing is started
        // beside it and nothing is created for it.
        switch (await BoardProbe.PresenceAsync(new Uri(url)).ConfigureAwait(false))
        {
            case BoardProbe.Presence.Service:
                return;
            case BoardProbe.Presence.Listener:
                log.Write("Something listens at the leaderboard address but does not answer; the built-in leaderboard was not started there.");
                return;
        }
        try
        {
            if (newKey)
            {
                folder.WriteKey(key);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(Off + "Its key file cannot be created in " + folder.Folder + " (" + e.Message.TrimEnd('.') + ").");
            return;
        }
        try
        {
            await _begin.Task.ConfigureAwait(false);
            await StartHostAsync(url, folder, key, log).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or DbException)
        {
            // Logged where it failed; the address stays the player's.
        }
    });

    private async Task StartHostAsync(string url, BoardFolder folder, string key, ILog log)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                if (folder.DatabaseDamage() is { } damage)
                {
                    SetAside(folder, damage, log);
                }
                _host = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
                {
                    Urls = [url],
                    SqlitePath = folder.DatabasePath,
                    Key = key,
                    AnswersProof = true,
                    ConfigureLogging = logging => logging.ClearProviders(),
                }).ConfigureAwait(false);
                return;
            }
            catch (SqliteException e) when (attempt == 0 && e.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt)
            {
                // The file looked like a database but is broken inside.
                SetAside(folder, "it is damaged (" + e.Message.TrimEnd('.') + ")", log);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or DbException)
            {
                log.Write("The built-in leaderboard could not start: " + e.Message);
                throw;
            }
        }
    }

    private static void SetAside(BoardFolder folder, string damage, ILog log)
    {
        string aside = folder.SetAsideDatabase(DateTime.Now);
        log.Write("The leaderboard database " + folder.DatabasePath + " could not be used: " + damage + ". It was kept as " + aside
                  + " and a new leaderboard was started.");
    }

    private static string LoopbackUrl(int port) => $"http://{IPAddress.Loopback}:{port}";

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        // A board not yet begun is not started only to be stopped.
        _begin.TrySetCanceled();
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
