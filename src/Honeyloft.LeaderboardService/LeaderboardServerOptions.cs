using Microsoft.Extensions.Logging;

namespace Honeyloft.LeaderboardService;

/// <summary>
/// Everything a leaderboard service needs to start, whether it runs as its own program
/// or inside the game's process.
/// </summary>
public sealed class LeaderboardServerOptions
{
    /// <summary>Where the service listens when nobody says otherwise: loopback only.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The board the game posts to.</summary>
    public const string DefaultBoard = "honeyloft";

    /// <summary>
    /// Addresses to listen on, each "http://HOST:PORT". Port 0 picks a free port; the host
    /// reports the real one in <see cref="LeaderboardHost.Addresses"/>.
    /// </summary>
    public IReadOnlyList<string> Urls { get; set; } = [DefaultUrl];

    /// <summary>
    /// The SQLite database file. Used when <see cref="PostgresConnectionString"/> is not set;
    /// when both are unset the file is <see cref="DefaultDatabasePath"/>.
    /// </summary>
    public string? SqlitePath { get; set; }

    /// <summary>A PostgreSQL connection string (Npgsql form). Set it to store the board in PostgreSQL.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>The shared key every posting request carries in "hash". Required; never logged.</summary>
    public string? Key { get; set; }

    /// <summary>
    /// Further keys accepted beside <see cref="Key"/>: while the games change over from an old key to a
    /// new one, both are sent. Never logged; the log names each key by <see cref="KeyFingerprint"/>.
    /// </summary>
    public IReadOnlyList<string> Keys { get; set; } = [];

    /// <summary>The one board this service keeps, named by "id" in every request.</summary>
    public string Board { get; set; } = DefaultBoard;

    /// <summary>ID requests allowed per client address in one <see cref="RateLimitWindow"/>; 0 switches the limit off.</summary>
    public int IdRequestsPerWindow { get; set; } = 10;

    /// <summary>Posting requests allowed per client address in one <see cref="RateLimitWindow"/>; 0 switches the limit off.</summary>
    public int PostsPerWindow { get; set; } = 60;

    /// <summary>Views of the public board allowed per client address in one <see cref="RateLimitWindow"/>; 0 switches the limit off.</summary>
    public int PageViewsPerWindow { get; set; } = 120;

    /// <summary>The length of one rate-limit window.</summary>
    public TimeSpan RateLimitWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>The highest story day a score post may store.</summary>
    public int MaxDay { get; set; } = DefaultMaxDay;

    /// <summary>The highest total of daily cakes a score post may store.</summary>
    public int MaxCakes { get; set; } = DefaultMaxCakes;

    /// <summary>The highest number of coins a score post may store.</summary>
    public int MaxCoins { get; set; } = DefaultMaxCoins;

    /// <summary>
    /// Far beyond what years of play reach, and far below the 32-bit end a forged post aims at.
    /// </summary>
    public const int DefaultMaxDay = 1_000_000;

    public const int DefaultMaxCakes = 100_000_000;

    public const int DefaultMaxCoins = 1_000_000_000;

    /// <summary>
    /// Serves the web pages: the public board at "/" and the operator's page at "/admin". The
    /// standalone program turns them on; the board inside the game's process has no use for them.
    /// </summary>
    public bool ServePages { get; set; }

    /// <summary>
    /// The secret that signs the operator in at "/admin"; required when <see cref="ServePages"/> is
    /// on, never the game's key, never logged.
    /// </summary>
    public string? OperatorToken { get; set; }

    /// <summary>Where <see cref="OperatorToken"/> came from, for the start-up message (which never shows the token).</summary>
    internal string? OperatorTokenSource { get; set; }

    /// <summary>
    /// Addresses of reverse proxies whose X-Forwarded-For and X-Forwarded-Proto the service believes:
    /// the rate limits, the log and the audit list then count the client the proxy names, and a proxy
    /// that adds TLS is what lets an operator elsewhere reach "/admin". Loopback is believed only when
    /// listed (127.0.0.1 for an nginx on the same computer).
    /// </summary>
    public IReadOnlyList<string> TrustedProxies { get; set; } = [];

    /// <summary>
    /// Answers <see cref="BoardProof.Path"/>, so that the game that started this board can recognise it
    /// among the services of the machine. Meant for the game's own board; a shared board needs none.
    /// </summary>
    public bool AnswersProof { get; set; }

    /// <summary>
    /// Sets up logging. When null the service logs to the console. Whatever is set here, the
    /// framework's own request logs (which would carry the key) stay off; the service writes its
    /// own request log with the key scrubbed.
    /// </summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>
    /// Addresses, besides loopback, that may read /metrics (the client's address, as a listed proxy
    /// names it). Used by the standalone program, which serves /metrics; the board inside the game has none.
    /// </summary>
    public IReadOnlyList<string> MetricsAllowedFrom { get; set; } = [];

    /// <summary>What the standalone program adds to the services: what only it carries, such as its metrics.</summary>
    internal Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? ExtendServices { get; set; }

    /// <summary>
    /// What the standalone program adds to the request pipeline and its endpoints; runs once the client's
    /// address is known, before anything is counted or logged.
    /// </summary>
    internal Action<Microsoft.AspNetCore.Builder.WebApplication>? ExtendApp { get; set; }

    /// <summary>The clock of rate-limit windows and of the periodic log lines; tests set a fake one.</summary>
    internal TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>
    /// The SQLite file used when no database is named: leaderboard.db in the service's own state folder
    /// (see <see cref="ServiceSettings.StateDirectory"/>), never in the game's data folder.
    /// </summary>
    public static string DefaultDatabasePath =>
        Path.Combine(ServiceSettings.StateDirectory(Environment.GetEnvironmentVariable), ServiceSettings.DatabaseFileName);
}
