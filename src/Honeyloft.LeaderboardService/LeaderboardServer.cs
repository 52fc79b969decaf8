/*
 * Checks the options, creates the SQLite or PostgreSQL database, assembles a Kestrel web
 * application around it and returns both as one running host. StartAsync drives the rest in a
 * fixed order: Validate, database object, schema, Build, listening, and only then the start-up log
 * lines. Build registers services first and lays out middleware and endpoints afterwards, because
 * the service collection is closed once the application is built. Until StartAsync succeeds it
 * owns the application and the database and disposes them on failure; afterwards the
 * LeaderboardHost owns them.
 */
using Honeyloft.LeaderboardService.Hosting;
using Honeyloft.LeaderboardService.Protocol;
using Honeyloft.LeaderboardService.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Primitives;

namespace Honeyloft.LeaderboardService;

/// <summary>
/// Starts a leaderboard service: the program's own entry point uses this, and so does the
/// game when it finds no service answering on its loopback address.
/// </summary>
public static partial class LeaderboardServer
{
    /// <summary>The longest key accepted; the game's is twelve characters.</summary>
    public const int MaxKeyLength = ProtocolQuery.MaxValueLength;

    /// <summary>
    /// Creates the database schema if needed and starts listening. Returns once the service
    /// answers; dispose the host to stop it.
    /// </summary>
    /// <exception cref="ArgumentException">The options are incomplete or contradictory (the message says which).</exception>
    public static async Task<LeaderboardHost> StartAsync(LeaderboardServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Runs before anything is created, so refused options leave nothing to dispose.
        string key = Validate(options);
        // The primary key comes first and duplicates are dropped: Key "A" with Keys "B", "A", "B"
        // gives A, B. The count and fingerprints logged below therefore name each key once.
        IReadOnlyList<string> keys = [key, .. (options.Keys ?? []).Where(other => other != key).Distinct(StringComparer.Ordinal)];

        // A blank connection string counts as unset. Validate has already refused options that
        // name both databases, so neither branch silently ignores a setting.
        SqlDatabase database = string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? new SqliteDatabase(options.SqlitePath ?? LeaderboardServerOptions.DefaultDatabasePath)
            : new PostgresDatabase(options.PostgresConnectionString);
        // Declared outside the try so that the catch can tell whether there is an application to
        // dispose.
        WebApplication? app = null;
        try
        {
            var store = new LeaderboardStore(database);
            // The schema must be ready before the listener opens, or an early request could meet a
            // database without its tables.
            await store.InitializeAsync(cancellationToken).ConfigureAwait(false);

            app = Build(options, key, keys, store);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);

            // Read only after the start, because a port asked for as 0 is known only once Kestrel
            // has bound it. Without the feature the list is empty, and LeaderboardHost.BaseAddress
            // then throws.
            List<string> addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
            ILogger logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(LeaderboardServer).FullName!);
            foreach (string address in addresses)
            {
                LogListening(logger, address);
            }
            LogStarted(logger, options.Board, database.Description, keys.Count, string.Join(", ", keys.Select(KeyFingerprint.Of)));
            return new LeaderboardHost(app, database, addresses);
        }
        catch
        {
            // Still null when the store's initialization or Build itself threw. The application
            // goes before the database, since its handlers use the store.
            if (app is not null)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }
            await database.DisposeAsync().ConfigureAwait(false);
            // A bare throw keeps the first exception and its stack trace for the caller.
            throw;
        }
    }

    /// <summary>
    /// Throws at the first rule broken, so a caller with several mistakes learns of them one at a
    /// time. Returns the primary key as a non-null string, which spares the caller another null
    /// check.
    /// </summary>
    private static string Validate(LeaderboardServerOptions options)
    {
        string? key = options.Key;
        if (string.IsNullOrWhiteSpace(key))
        {
            throw new ArgumentException(
                "No leaderboard key is configured. Set HONEYLOFT_LEADERBOARD_KEY (or Leaderboard:Key in the settings file) to the key the game sends.");
        }
        // The primary key and the further keys obey one rule. The message names the offender by
        // its fingerprint, so the key itself does not end up in an exception text or a log.
        foreach (string each in (IEnumerable<string>)[key, .. options.Keys ?? []])
        {
            if (each.Length == 0 || each.Length > MaxKeyLength || each.Any(char.IsControl) || each.Any(char.IsWhiteSpace))
            {
                throw new ArgumentException($"The leaderboard key {KeyFingerprint.Of(each)} must be 1 to {MaxKeyLength} characters, without spaces or control characters.");
            }
        }
        // Blank values count as unset on both sides. Leaving both blank passes, and StartAsync
        // then falls back to the default path if SqlitePath is null.
        if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString) && !string.IsNullOrWhiteSpace(options.SqlitePath))
        {
            throw new ArgumentException("Name either a SQLite file or a PostgreSQL connection string, not both.");
        }
        // A name longer than a protocol value may be is refused here as well, because requests
        // name the board in their query.
        if (string.IsNullOrWhiteSpace(options.Board) || options.Board.Length > ProtocolQuery.MaxValueLength)
        {
            throw new ArgumentException("The board name must not be empty.");
        }
        // Zero is valid for the three counts, where it switches a limit off, but not for the
        // window, which has to have a length to count in.
        if (options.IdRequestsPerWindow < 0 || options.PostsPerWindow < 0 || options.PageViewsPerWindow < 0 || options.RateLimitWindow <= TimeSpan.Zero)
        {
            throw new ArgumentException("Rate limits must be 0 (off) or more, and the window longer than zero.");
        }
        if (options.MaxDay < 0 || options.MaxCakes < 0 || options.MaxCoins < 0)
        {
            throw new ArgumentException("The caps on day, cakes and coins must be 0 or more.");
        }
        // Asks the page rules about every accepted key, the primary one first because of Prepend,
        // and reports the first refusal found. A null means that key raised no objection.
        if ((options.Keys ?? []).Select(other => Pages.PageServer.Refusal(options, other)).Prepend(Pages.PageServer.Refusal(options, key))
            .FirstOrDefault(refusal => refusal is not null) is { } pagesRefusal)
        {
            throw new ArgumentException(pagesRefusal);
        }
        if (ClientAddress.RefuseProxies(options.TrustedProxies ?? []) is { } proxiesRefusal)
        {
            throw new ArgumentException(proxiesRefusal);
        }
        if (options.Urls is null || options.Urls.Count == 0)
        {
            throw new ArgumentException("Name at least one address to listen on.");
        }
        foreach (string url in options.Urls)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttp || uri.AbsolutePath != "/" || uri.Query.Length > 0)
            {
                // TLS belongs to a reverse proxy in front of the service; the game's own copy stays on loopback.
                throw new ArgumentException($"\"{url}\" is not an address to listen on; use the form http://HOST:PORT.");
            }
        }
        return key;
    }

    /// <summary>
    /// Returns the application built but not started; the caller starts and disposes it. All of
    /// keys are accepted for requests, while key alone answers the proof endpoint.
    /// </summary>
    private static WebApplication Build(LeaderboardServerOptions options, string key, IReadOnlyList<string> keys, LeaderboardStore store)
    {
        // The empty builder reads no appsettings and no environment: inside the game's process
        // nothing of the game's own configuration should reach the service by accident.
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(LeaderboardServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // An empty builder brings no web server and no routing, so both are added by hand here;
        // without them the application could not listen or map endpoints.
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // Bounds how long a stop waits for requests in flight, so one that hangs cannot hold up
        // the shutdown for good.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(10));

        // A caller's logging setup replaces the console defaults below rather than adding to them.
        if (options.ConfigureLogging is { } configureLogging)
        {
            configureLogging(builder.Logging);
        }
        else
        {
            builder.Logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
            });
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }
        // Post-configuration runs after all ordinary option configuration, so the guard sees the
        // filters set above, the caller's included, and has the last word on them.
        builder.Services.AddSingleton<IPostConfigureOptions<LoggerFilterOptions>, LoggingGuard>();

        // Needs every accepted key, not just the primary one, since any of them may appear in a
        // request that is logged. The operator token joins them only when pages are served.
        builder.Services.AddSingleton(new QueryScrubber([.. keys, options.ServePages ? options.OperatorToken : null]));
        builder.Services.AddSingleton(new RateLimitSettings(options.IdRequestsPerWindow, options.PostsPerWindow, options.RateLimitWindow));
        // With a shared database the counter works through the store; otherwise the counts live in
        // this process and start from nothing at each restart.
        builder.Services.AddSingleton<RateCounter>(store.Database.IsShared
            ? new DatabaseRateCounter(store, options.Time, options.RateLimitWindow)
            : new MemoryRateCounter(options.Time, options.RateLimitWindow));
        builder.Services.AddSingleton(options.Time);
        builder.Services.AddSingleton<ServiceActivity>();
        builder.Services.AddSingleton<BoardMetrics>();
        builder.Services.AddSingleton(store);
        // Has to come before Build. Running after the registrations above also lets it override
        // one, as the last registration of a type wins when a single instance is resolved.
        options.ExtendServices?.Invoke(builder.Services);
        // Resolves the singleton registered above instead of registering the type again, which
        // would create a second instance: its timer would report its own empty counters while
        // requests were counted in the other.
        builder.Services.AddHostedService(services => services.GetRequiredService<ServiceActivity>());

        WebApplication app = builder.Build();
        ServiceActivity activity = app.Services.GetRequiredService<ServiceActivity>();
        var protocol = new LeaderboardProtocol(store, options.Board, new BoardKey(keys),
            new StandingLimits(options.MaxDay, options.MaxCakes, options.MaxCoins), activity, options.Time);
        // The same words as each refused write, so the failure makes one log line however many follow.
        void WriterStopped(DatabaseGoneException failure)
        {
            // Until the service restarts: no later write can clear this one.
            store.Health.Report("writer", failure.Message);
            LeaderboardProtocol.DatabaseFailed(activity, failure);
        }
        // The handler is set before WriterFailure is read. In the reverse order, a writer stopping
        // between the two steps could go unnoticed.
        store.Database.WriterFailed = WriterStopped;
        if (store.Database.WriterFailure is { } early)
        {
            WriterStopped(early);
        }

        // Before anything counts or logs a request, so that all of it sees the client behind a trusted proxy.
        app.UseTrustedProxies(options.TrustedProxies ?? []);
        // Middleware added here sits outside the request log, so a request it answers itself is
        // neither counted nor rate limited below.
        options.ExtendApp?.Invoke(app);
        // Wraps the rate limiter, so requests refused there with 429 still pass back through the
        // log and its counters.
        app.UseMiddleware<RequestLogMiddleware>();
        // WebApplication matches the endpoint ahead of this middleware, so the metadata attached
        // to the routes below is already available when it runs.
        app.UseMiddleware<ClientRateLimits>();
        BoardMetrics metrics = app.Services.GetRequiredService<BoardMetrics>();
        app.MapGet(LeaderboardProtocol.PostPath, metrics.Timed(protocol.HandlePostAsync, posting: true))
            .WithMetadata(new RateLimitedExchange(_ => Allowance.Posts));
        // Only the presence of "firstpost" matters: even an empty "firstpost=" is charged as an ID
        // request. Any other read returns null and uses up no allowance.
        app.MapGet(LeaderboardProtocol.GetPath, metrics.Timed(protocol.HandleGetAsync, posting: false))
            .WithMetadata(new RateLimitedExchange(request => request.Query.ContainsKey("firstpost") ? Allowance.IdRequests : null));
        // Uptime monitors ask with HEAD.
        app.MapMethods("/health", [HttpMethods.Get, HttpMethods.Head], protocol.HandleHealthAsync);
        if (options.ServePages)
        {
            Pages.PageServer.Map(app, options, store);
        }
        // Uses the primary key even when several are accepted, so a caller has to check the answer
        // against that one.
        if (options.AnswersProof)
        {
            app.MapGet(BoardProof.Path, context => AnswerProofAsync(context, key));
        }
        return app;
    }

    /// <summary>
    /// Answers with a value computed from the key and the caller's nonce, so a caller holding the
    /// same key can recognise this board without the key being sent.
    /// </summary>
    private static Task AnswerProofAsync(HttpContext context, string key)
    {
        StringValues nonce = context.Request.Query["nonce"];
        context.Response.ContentType = "text/plain; charset=utf-8";
        // The count is tested first because indexing an empty value would throw. A missing nonce
        // (count 0) and a repeated one (count 2) are both answered with 400.
        if (nonce.Count != 1 || !BoardProof.IsNonce(nonce[0]))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return context.Response.WriteAsync("nonce must be " + BoardProof.NonceLength + " hexadecimal digits");
        }
        return context.Response.WriteAsync(BoardProof.Answer(key, nonce[0]!));
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "Listening on {Address}")]
    private static partial void LogListening(ILogger logger, string address);

    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "Leaderboard \"{Board}\" stored in {Database}; {Count} key(s) accepted: {Fingerprints}.")]
    private static partial void LogStarted(ILogger logger, string board, string database, int count, string fingerprints);
}
