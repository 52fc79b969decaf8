/*
 * Answers the operator's two kinds of POST: SignInAsync turns the operator token into a session,
 * and ChangeAsync carries out one action for a session that exists. Both begin with ReadFormAsync,
 * which either hands over the form or has already written a refusal and returns null, so the
 * caller just stops. ChangeAsync then checks the session and its form value, takes the action from
 * the route, and passes the store an audit entry together with the change. What happened is boiled
 * down to a short code in the redirect's query string, which OperatorPage looks up in its Outcomes
 * table.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Honeyloft.LeaderboardService.Hosting;
using Honeyloft.LeaderboardService.Pages;
using Honeyloft.LeaderboardService.Protocol;
using Honeyloft.LeaderboardService.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Honeyloft.LeaderboardService.Admin;

/// <summary>
/// The operator's changes, each a POST from a form of <see cref="OperatorPage"/>. A change goes
/// through only from someone the gate admits, from a page of this site, with a signed-in session
/// and that session's form value; each one lands in the audit list with the address it came from.
/// After a change the browser is sent back to the page, so reloading it repeats nothing.
/// </summary>
internal sealed partial class OperatorActions(LeaderboardStore store, OperatorSessions sessions, BoardKey token, TimeProvider time,
    PartitionedRateLimiter<string> signIns, ILogger? logger = null) : IDisposable
{
    /// <summary>Refused sign-ins one address may make in <see cref="SignInWindow"/>; a sign-in that succeeds counts for nothing.</summary>
    public const int SignInAttempts = 5;

    /// <summary>
    /// The answer to an address that has used up its attempts tells people to wait a minute, so
    /// that text has to follow if this changes.
    /// </summary>
    public static readonly TimeSpan SignInWindow = TimeSpan.FromMinutes(1);

    /// <summary>How long a wrong token waits before its answer.</summary>
    public static readonly TimeSpan RefusalDelay = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Compared with the declared Content-Length before the body is read: 4096 passes, 4097 is
    /// refused.
    /// </summary>
    private const int MaxFormBytes = 4096;

    /// <summary>
    /// Each address is its own partition with its own count, so one address running out does not
    /// hold up another. With a queue limit of 0 an attempt over the limit fails at once instead of
    /// waiting for the next window.
    /// </summary>
    public static PartitionedRateLimiter<string> SignInLimiter() =>
        PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetFixedWindowLimiter(address, _ =>
            new FixedWindowRateLimiterOptions { PermitLimit = SignInAttempts, Window = SignInWindow, QueueLimit = 0, AutoReplenishment = true }));

    /// <summary>
    /// This object takes over the limiter it was given and disposes it, so the limiter must not be
    /// used elsewhere after that.
    /// </summary>
    public void Dispose() => signIns.Dispose();

    /// <summary>
    /// The checks run in a fixed order: form, sign-in form value, attempts left, then the token.
    /// Nothing but a wrong token uses up an attempt; an expired form or a request turned away for
    /// having none left does not.
    /// </summary>
    public async Task SignInAsync(HttpContext context)
    {
        if (await ReadFormAsync(context).ConfigureAwait(false) is not { } form)
        {
            return;
        }
        // There is no session yet to tie a form to, so the sign-in form has a value of its own,
        // written by WriteSignInAsync. On a mismatch the form is drawn again, so the operator can
        // retry from the answer itself.
        if (!OperatorSessions.SignInFormTokenMatches(context, form["signin"]))
        {
            await OperatorPage.WriteSignInAsync(context, StatusCodes.Status403Forbidden,
                "The sign-in form had expired or came from another page; sign in again here.", error: true).ConfigureAwait(false);
            return;
        }
        string address = Address(context);
        // Asking for no permit only looks: whether this address has refusals left in the window.
        using (RateLimitLease room = signIns.AttemptAcquire(address, 0))
        {
            // After five wrong tokens in one window the look fails, and from then on even the
            // right token is refused until the window ends, because the token is not compared at
            // all.
            if (!room.IsAcquired)
            {
                await PageResponse.WriteMessageAsync(context, StatusCodes.Status429TooManyRequests, OperatorPage.Title,
                    $"Too many refused sign-ins from this address. Wait a minute, then try again.", OperatorPage.Path, "Back").ConfigureAwait(false);
                return;
            }
        }
        if (!token.Matches(form["token"].FirstOrDefault()))
        {
            // Counted and audited before the delay, and whether or not the client waits for the answer:
            // a guesser that hangs up at once must not escape either.
            signIns.AttemptAcquire(address).Dispose();
            await store.AddAuditAsync(Audit("refused a sign-in with a wrong token", "operator", address), CancellationToken.None).ConfigureAwait(false);
            // If the client hangs up, this wait ends with a cancellation exception and the 401
            // page is not written; the count and the audit line are already in place by then. The
            // wait runs on the injected clock.
            await Task.Delay(RefusalDelay, time, context.RequestAborted).ConfigureAwait(false);
            await OperatorPage.WriteSignInAsync(context, StatusCodes.Status401Unauthorized, "That is not the operator token.", error: true)
                .ConfigureAwait(false);
            return;
        }
        await sessions.StartAsync(context).ConfigureAwait(false);
        await store.AddAuditAsync(Audit("signed in", "operator", address), context.RequestAborted).ConfigureAwait(false);
        SeeOther(context, OperatorPage.Path);
    }

    /// <summary>
    /// Worked example: a POST for the action "block" with player=7 and find=ann ends as a 303 to
    /// /admin?find=ann&amp;done=blocked&amp;player=7, where the page shows the text for "blocked".
    /// </summary>
    public async Task ChangeAsync(HttpContext context)
    {
        if (await ReadFormAsync(context).ConfigureAwait(false) is not { } form)
        {
            return;
        }
        string? session = await sessions.CurrentAsync(context).ConfigureAwait(false);
        // The session tells who the browser is; the form value tells that the form was written for
        // that same session. The null test comes first because the comparison needs a session to
        // work from.
        if (session is null || !OperatorSessions.FormTokenMatches(session, form[OperatorSessions.FormField].FirstOrDefault()))
        {
            await PageResponse.WriteMessageAsync(context, StatusCodes.Status403Forbidden, OperatorPage.Title,
                "Nothing was changed: this form did not come from a signed-in operator's page. Sign in and try again.",
                OperatorPage.Path, "Sign in").ConfigureAwait(false);
            return;
        }
        // The action is the route value, not the "do" field that the buttons also send. A missing
        // value is null, matches none of the cases below and ends in the 404.
        string? action = context.Request.RouteValues["action"] as string;
        string address = Address(context);
        CancellationToken ct = context.RequestAborted;
        // Sign-out and the exports come before the player number is parsed, since their forms
        // carry none.
        if (action == "sign-out")
        {
            await sessions.EndAsync(context, session).ConfigureAwait(false);
            await store.AddAuditAsync(Audit("signed out", "operator", address), ct).ConfigureAwait(false);
            SeeOther(context, OperatorPage.Path + "?done=signed-out");
            return;
        }
        if (action is BoardExport.CsvAction or BoardExport.JsonAction)
        {
            bool csv = action == BoardExport.CsvAction;
            // Noted before the first byte is sent, so a download that breaks off halfway is still
            // in the audit list. An export answers with the file itself and does not redirect.
            await store.AddAuditAsync(Audit(csv ? "exported the whole board as CSV" : "exported the whole board as JSON", "the board", address), ct)
                .ConfigureAwait(false);
            await BoardExport.WriteAsync(context, store, csv, time.GetUtcNow()).ConfigureAwait(false);
            return;
        }
        // This list guards the switch below, whose last arm is "unblock" for whatever is left
        // over. A new action needs its own arm as well as a place here, or it would unblock the
        // player.
        if (action is not ("rename" or "release-name" or "reset" or "remove" or "restore" or "block" or "unblock"))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        // The search is not used for the change; it travels along so that the operator returns to
        // the same list. The refusal text is dropped because the page works it out again.
        string find = BoardPage.SearchTerm(form["find"].FirstOrDefault(), out _);
        // NumberStyles.None takes digits alone, so "+7", "-7" and " 7" fail, as do an empty field
        // and a number too large for an int. The redirect then names no player, and the text for
        // "bad-player" has no place for one.
        if (!int.TryParse(form["player"].FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out int id)
            || id < 1 || id > LeaderboardStore.HighestPlayerId)
        {
            SeeOther(context, Back(find, "bad-player", null));
            return;
        }
        // Read before the change so that the audit line can show the name as it was. It is null
        // for a number without a player; rename, reset and remove then answer "unknown", while the
        // other actions still go to the store, so a number can be blocked without being on the
        // board.
        PlayerRecord? player = await store.PlayerAsync(id, ct).ConfigureAwait(false);
        // Each code must be a key of OperatorPage.Outcomes, or the operator returns to a page that
        // says nothing about the change.
        string outcome = action switch
        {
            "rename" => await RenameAsync(player, id, form["name"].FirstOrDefault()?.Trim() ?? string.Empty, address, ct).ConfigureAwait(false),
            "release-name" => await store.ReleaseNameAsync(id, Audit("let the player choose their own name again", Target(id, player), address, id), ct)
                .ConfigureAwait(false) ? "name-released" : "name-not-held",
            "reset" => player is not null && await store.ResetStandingAsync(id, Audit("reset day, cakes and coins to zero", Target(id, player), address, id), ct)
                .ConfigureAwait(false) ? "reset" : "unknown",
            "remove" => player is not null && await store.RemovePlayerAsync(id, Audit("removed from the board", Target(id, player), address, id), ct)
                .ConfigureAwait(false) ? "removed" : "unknown",
            "restore" => await RestoreAsync(id, address, ct).ConfigureAwait(false),
            "block" => await store.BlockAsync(id, Audit("blocked from posting", Target(id, player), address, id), ct).ConfigureAwait(false)
                ? "blocked" : "already-blocked",
            _ => await store.UnblockAsync(id, Audit("unblocked", Target(id, player), address, id), ct).ConfigureAwait(false)
                ? "unblocked" : "not-blocked",
        };
        // The audit list is in the database; the log is where an operator's monitoring sees it.
        if (logger is not null)
        {
            // Changes that came to nothing are logged too, with an outcome such as "name-taken".
            // Sign-out, exports and bad player numbers have returned earlier and do not reach this
            // line.
            LogChange(logger, action, id, outcome, address);
        }
        SeeOther(context, Back(find, outcome, id));
    }

    /// <summary>
    /// The logging source generator writes the body and matches placeholders to parameters by name,
    /// so the two have to be renamed together.
    /// </summary>
    [LoggerMessage(EventId = 30, Level = LogLevel.Information, Message = "The operator asked to {Action} player {Player} from {Address}: {Outcome}.")]
    private static partial void LogChange(ILogger logger, string action, int player, string outcome, string address);

    private async Task<string> RestoreAsync(int id, string address, CancellationToken ct)
    {
        // Looked up for the name in the audit line. If nothing is found the line shows the bare
        // number, and the store's answer below still decides the outcome.
        PlayerRecord? removed = await store.RemovedPlayerAsync(id, ct).ConfigureAwait(false);
        return await store.RestorePlayerAsync(id, Audit("put back on the board (removal undone)", Target(id, removed), address, id), ct).ConfigureAwait(false) switch
        {
            RestoreOutcome.Restored => "restored",
            RestoreOutcome.RestoredWithoutName => "restored-unnamed",
            _ => "not-removed",
        };
    }

    /// <summary>The operator's rename keeps to the rules a player's own does.</summary>
    private async Task<string> RenameAsync(PlayerRecord? player, int id, string name, string address, CancellationToken ct)
    {
        if (player is null)
        {
            return "unknown";
        }
        // The refusal is a text, compared here with the known constants. Whatever else is not null
        // counts as bad characters, so a new kind of refusal needs a case of its own above that
        // one; null means the name is acceptable.
        switch (PlayerNames.Refusal(name))
        {
            case PlayerNames.Empty: return "name-empty";
            case PlayerNames.TooLong: return "name-long";
            case not null: return "name-characters";
        }
        // A name in the generated form belongs to the number it was made for. Player 7 may be
        // given the one for 7, but the one for 8 is answered as taken without asking the store.
        if (PlayerNames.IsGeneratedForm(name, out int owner) && owner != id)
        {
            return "name-taken";
        }
        // The target leaves the name out because the action text already gives the old and the new
        // one.
        AuditEntry audit = Audit($"renamed from {player.Name ?? "(no name)"} to {name}", Target(id, null), address, id);
        return await store.RenameAsync(id, name, audit, ct).ConfigureAwait(false) switch
        {
            NameChangeOutcome.Changed => "renamed",
            NameChangeOutcome.NameTaken => "name-taken",
            _ => "unknown",
        };
    }

    /// <summary>
    /// The form, from a page of this site, within size; null when the request was answered here
    /// with a refusal instead.
    /// </summary>
    private static async Task<IFormCollection?> ReadFormAsync(HttpContext context)
    {
        // The gate comes first, before any of the body is read.
        if (!OperatorGate.Admits(context))
        {
            await OperatorPage.RefuseRemoteAsync(context).ConfigureAwait(false);
            return null;
        }
        // A browser says where a form came from; a page of another site is no operator's.
        string? site = context.Request.Headers["Sec-Fetch-Site"].FirstOrDefault();
        // "cross-site" and "same-site" are refused. A client that sends no Sec-Fetch-Site passes
        // here and still has to present the form value its caller checks. An Origin of "null" is
        // what browsers send when they will not name the origin.
        if ((site is not null && site is not ("same-origin" or "none")) || context.Request.Headers.Origin == "null")
        {
            await PageResponse.WriteMessageAsync(context, StatusCodes.Status403Forbidden, OperatorPage.Title,
                "Nothing was changed: the form was sent from another site.", OperatorPage.Path, "Operator's page").ConfigureAwait(false);
            return null;
        }
        // A body without a declared length, such as a chunked one, is refused because its size
        // cannot be judged before reading. The content type is tested first since reading a form
        // of another type throws.
        if (!context.Request.HasFormContentType || context.Request.ContentLength is null or > MaxFormBytes)
        {
            await PageResponse.WriteMessageAsync(context, StatusCodes.Status400BadRequest, OperatorPage.Title,
                "Nothing was changed: that was not a form of the operator's page.", OperatorPage.Path, "Operator's page").ConfigureAwait(false);
            return null;
        }
        return await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// The player stays null for sign-ins, sign-out and exports; the audit list links an entry to a
    /// player's history when it is set.
    /// </summary>
    private AuditEntry Audit(string action, string target, string address, int? player = null) => new(time.GetUtcNow(), action, target, address, player);

    private static string Target(int id, PlayerRecord? player) =>
        player?.Name is { } name ? $"player {id} ({name})" : $"player {id}";

    private static string Address(HttpContext context) => ClientAddress.Of(context);

    /// <summary>
    /// The search is free text and gets escaped, while the outcome is one of the fixed codes. A
    /// search for "a&amp;b" with "reset" and 7 gives /admin?find=a%26b&amp;done=reset&amp;player=7.
    /// </summary>
    private static string Back(string find, string outcome, int? player) =>
        OperatorPage.Path + "?" + (find.Length > 0 ? "find=" + Uri.EscapeDataString(find) + "&" : string.Empty)
        + "done=" + outcome + (player is { } id ? "&player=" + id.ToString(CultureInfo.InvariantCulture) : string.Empty);

    /// <summary>
    /// A 303 makes the browser fetch the location with GET, whatever the method was. Status and
    /// headers are set here and no body is written, so this must run before the response has
    /// started.
    /// </summary>
    private static void SeeOther(HttpContext context, string location)
    {
        context.Response.StatusCode = StatusCodes.Status303SeeOther;
        context.Response.Headers.Location = location;
        context.Response.Headers.CacheControl = "no-store";
    }
}
