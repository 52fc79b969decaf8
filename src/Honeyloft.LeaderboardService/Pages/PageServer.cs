/*
 * Wires the web pages into the application and turns database failures into a readable answer.
 * Refusal checks the options and must have returned null, with pages switched on, before Map runs,
 * because Map takes the operator token as present. Map builds the handlers once, around one shared
 * store, and ties them to their addresses. Handlers that may touch the database are wrapped so
 * that each request passes through GuardAsync, which answers 503 when the database fails before
 * the response has started.
 */
using System.Data.Common;
using Honeyloft.LeaderboardService.Admin;
using Honeyloft.LeaderboardService.Hosting;
using Honeyloft.LeaderboardService.Protocol;
using Honeyloft.LeaderboardService.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Honeyloft.LeaderboardService.Pages;

/// <summary>
/// The web pages of the standalone service: the public board, its style sheet and icon, and the
/// operator's page. Plain request handlers writing hand-built markup, so the service still
/// compiles ahead of time.
/// </summary>
internal static partial class PageServer
{
    /// <summary>Why the options cannot serve the pages, or null when they can.</summary>
    public static string? Refusal(LeaderboardServerOptions options, string key)
    {
        // With the pages off the token is not used, so a missing or unfit one is no reason to
        // refuse.
        if (!options.ServePages)
        {
            return null;
        }
        string? token = options.OperatorToken;
        // The null test comes first because the later ones read the token. Both length limits are
        // themselves allowed.
        if (string.IsNullOrEmpty(token) || token.Length < OperatorToken.MinLength || token.Length > OperatorToken.MaxLength
            || token.Any(char.IsControl) || token.Any(char.IsWhiteSpace))
        {
            return $"The operator token must be {OperatorToken.MinLength} to {OperatorToken.MaxLength} characters, without spaces or control characters.";
        }
        // An exact comparison: a token that differs from the key only in upper or lower case
        // passes this test.
        if (string.Equals(token, key, StringComparison.Ordinal))
        {
            return "The operator token must not be the game's key: every copy of the game carries the key.";
        }
        return null;
    }

    /// <summary>
    /// Call it once while the application is being set up. The sessions, the actions and the view
    /// limit created here live as long as the application and are shared by its requests.
    /// </summary>
    public static void Map(WebApplication app, LeaderboardServerOptions options, LeaderboardStore store)
    {
        TimeProvider time = options.Time;
        var sessions = new OperatorSessions(store, time, options.OperatorToken!);
        var page = new OperatorPage(store, sessions);
        ILogger logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(PageServer).FullName!);
        var actions = new OperatorActions(store, sessions, new BoardKey(options.OperatorToken!), time, OperatorActions.SignInLimiter(),
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(OperatorActions).FullName!));
        // Waits for ApplicationStopped and not ApplicationStopping, since requests may still be
        // running and using the actions while the application is stopping.
        app.Lifetime.ApplicationStopped.Register(actions.Dispose);
        RequestDelegate Guarded(RequestDelegate handler) => context => GuardAsync(context, handler, logger);

        // The page and its JSON share one allowance per address.
        var views = new PageViewLimit(app.Services.GetRequiredService<RateCounter>(), options.PageViewsPerWindow);
        // BoardPage counts the view itself, so it is not wrapped in Limited as the two JSON routes
        // are; doing both would charge each view twice.
        app.MapMethods(BoardPage.Path, [HttpMethods.Get, HttpMethods.Head], Guarded(new BoardPage(store, views).HandleAsync));
        var api = new BoardApi(store);
        app.MapGet(BoardApi.BoardPath, Guarded(views.Limited(api.HandleBoardAsync, BoardApi.RefuseTooManyAsync)));
        app.MapGet(BoardApi.PlayersPath, Guarded(views.Limited(api.HandlePlayersAsync, BoardApi.RefuseTooManyAsync)));
        // Style sheet and icon are constants that need no database, so they go without the guard
        // and do not use up the view allowance.
        app.MapGet(Theme.StylePath, context => PageResponse.WriteAssetAsync(context, "text/css; charset=utf-8", Theme.Style));
        app.MapGet(Theme.IconPath, context => PageResponse.WriteAssetAsync(context, "image/svg+xml", Theme.Icon));
        app.MapGet(OperatorPage.Path, Guarded(page.HandleAsync));
        // Routing prefers the literal "/sign-in" to the "{action}" pattern below, whichever is
        // mapped first, so a sign-in does not reach ChangeAsync.
        app.MapPost(OperatorPage.Path + "/sign-in", Guarded(actions.SignInAsync));
        app.MapPost(OperatorPage.Path + "/{action}", Guarded(actions.ChangeAsync));
        // The address bar may keep a form's address (after a refused sign-in, say); opened, it leads back to the page.
        app.MapGet(OperatorPage.Path + "/{action}", context =>
        {
            // 303 tells the browser to fetch the new address with GET.
            context.Response.StatusCode = StatusCodes.Status303SeeOther;
            context.Response.Headers.Location = OperatorPage.Path;
            return Task.CompletedTask;
        });
    }

    private static async Task GuardAsync(HttpContext context, RequestDelegate handler, ILogger logger)
    {
        // The handler has to be awaited inside the try; handing its task back would let a later
        // failure slip past the catches. A cancellation is swallowed only when the caller has gone
        // away, as nobody is left to answer; any other one passes on.
        try
        {
            await handler(context).ConfigureAwait(false);
        }
        catch (DbException e) when (!context.Response.HasStarted)
        {
            LogDatabaseFailed(logger, e, context.Request.Path.Value ?? "");
            // Drops the status, headers and any text set so far, so that half a page does not mix
            // with the error. Clear throws once sending has begun, which is why the catch leaves
            // those failures to pass on.
            context.Response.Clear();
            const string Unavailable = "The board's database is not answering just now; nothing was changed. Try again in a moment.";
            // Compares whole segments: "/api/x" matches and "/apiary" does not. Callers under
            // "/api" get the refusal in BoardApi's form, others an HTML page.
            if (context.Request.Path.StartsWithSegments("/api", StringComparison.Ordinal))
            {
                await BoardApi.RefuseAsync(context, StatusCodes.Status503ServiceUnavailable, Unavailable).ConfigureAwait(false);
            }
            else
            {
                await PageResponse.WriteMessageAsync(context, StatusCodes.Status503ServiceUnavailable, "Honeyloft leaderboard", Unavailable).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
        }
    }

    /// <summary>
    /// The logging source generator writes the body, which is why the method and the class are
    /// partial. The exception is attached to the entry and needs no placeholder in the message.
    /// </summary>
    [LoggerMessage(EventId = 20, Level = LogLevel.Error, Message = "The leaderboard database failed on the page {Path}.")]
    private static partial void LogDatabaseFailed(ILogger logger, Exception exception, string path);
}
