using System.Data.Common;
using System.Globalization;
using System.Text;
using Honeyloft.LeaderboardService.Hosting;
using Honeyloft.LeaderboardService.Storage;
using Microsoft.AspNetCore.Http;

namespace Honeyloft.LeaderboardService.Protocol;

/// <summary>
/// The five exchanges the game has with its board, as seen from the service.
/// </summary>
/// <remarks>
/// Answers come in two kinds. Anything malformed, unauthorised or unknown gets an HTTP error
/// status, which the game treats as a failed exchange and which changes nothing. A well-formed
/// name change always gets 200, because the game shows its body to the player: acceptance,
/// "NAME ALREADY IN USE" and the refusals of a name the player typed all read as text there.
/// </remarks>
internal sealed class LeaderboardProtocol(LeaderboardStore store, string board, BoardKey key, StandingLimits limits, ServiceActivity activity, TimeProvider time)
{
    private RankingCache? _ranking;

    public const string PostPath = "/postleaderboarddata.php";
    public const string GetPath = "/getleaderboarddata.php";

    public const string NameChanged = "NAME SUCCESSFULLY CHANGED";
    public const string NameInUse = "NAME ALREADY IN USE";
    public const string PlayerNotRegistered = "PLAYER NOT REGISTERED";
    public const string DatabaseUnavailable = "DATABASE UNAVAILABLE";
    public const string PlayerBlocked = "PLAYER BLOCKED";
    public const string NameSetByBoard = "NAME SET BY THE BOARD";

    /// <summary>Rows on the board the game shows; two tokens each.</summary>
    public const int BoardRows = 20;

    private static readonly string[] ScorePostKeys = ["id", "name", "level", "targetshit", "currency", "hash", "playerid"];
    private static readonly string[] NameChangeKeys = [.. ScorePostKeys, "updatename"];
    private static readonly string[] RegistrationKeys = ["id", "hash", "playerid", "name"];
    private static readonly string[] IdRequestKeys = ["id", "firstpost"];
    private static readonly string[] DownloadKeys = ["id"];

    public Task HandlePostAsync(HttpContext context) => GuardAsync(context, async ct =>
    {
        var query = ProtocolQuery.TryRead(context.Request.Query, out string? refusal);
        if (query is null)
        {
            return Reply.BadRequest(refusal!);
        }
        if (CheckBoard(query) is { } boardRefusal)
        {
            return boardRefusal;
        }
        // The key is checked before anything else is looked at, so that a caller without it
        // learns nothing about the board.
        if (!key.Matches(query.Get("hash")))
        {
            return Reply.Forbidden();
        }
        // A block is checked inside each write (see the store), so that it holds from the moment it commits.
        if (query.Has("updatename"))
        {
            return await ChangeNameAsync(query, ct).ConfigureAwait(false);
        }
        if (query.Has("level"))
        {
            return await PostScoreAsync(query, ct).ConfigureAwait(false);
        }
        return await RegisterAsync(query, ct).ConfigureAwait(false);
    });

    public Task HandleGetAsync(HttpContext context) => GuardAsync(context, async ct =>
    {
        var query = ProtocolQuery.TryRead(context.Request.Query, out string? refusal);
        if (query is null)
        {
            return Reply.BadRequest(refusal!);
        }
        if (CheckBoard(query) is { } boardRefusal)
        {
            return boardRefusal;
        }
        if (query.Has("firstpost"))
        {
            return await IssueIdAsync(query, ct).ConfigureAwait(false);
        }
        return await DownloadAsync(query).ConfigureAwait(false);
    });

    public const string CannotWrite = "DATABASE CANNOT BE WRITTEN";

    /// <summary>
    /// OK only while the board both answers and takes writes: a post that just failed to be written, a
    /// write probe that fails or a part of the service that reported a problem all make it 503.
    /// </summary>
    public Task HandleHealthAsync(HttpContext context) => GuardAsync(context, async ct =>
    {
        await store.PingAsync(ct).ConfigureAwait(false);
        if (store.Health.IsHealthy)
        {
            // Only when nothing is known to be wrong: a probe that succeeds says nothing of the post that failed.
            await store.ProbeWriteAsync(ct).ConfigureAwait(false);
        }
        return store.Health.IsHealthy ? Reply.Ok("OK") : new Reply(StatusCodes.Status503ServiceUnavailable, CannotWrite);
    });

    private async Task<Reply> IssueIdAsync(ProtocolQuery query, CancellationToken ct)
    {
        if (query.RequireExactly(IdRequestKeys) is { } refusal)
        {
            return Reply.BadRequest(refusal);
        }
        if (query.Get("firstpost") != "true")
        {
            return Reply.BadRequest("firstpost must be \"true\"");
        }
        int? id = await store.IssuePlayerIdAsync(ct).ConfigureAwait(false);
        if (id is null)
        {
            activity.ReportFailure($"Every player identifier up to {LeaderboardStore.HighestPlayerId} has been issued; no more players can join this board.");
            return new Reply(StatusCodes.Status503ServiceUnavailable, "NO MORE PLAYER IDENTIFIERS");
        }
        return Reply.Ok(id.Value.ToString(CultureInfo.InvariantCulture));
    }

    private async Task<Reply> RegisterAsync(ProtocolQuery query, CancellationToken ct)
    {
        if (query.RequireExactly(RegistrationKeys) is { } refusal)
        {
            return Reply.BadRequest(refusal);
        }
        if (ReadPlayerId(query, out int id) is { } idRefusal)
        {
            return idRefusal;
        }
        string name = query.Get("name")!;
        // Registration hands out the generated name only; any other name goes through a name change.
        if (id == 0 || name != PlayerNames.Generated(id))
        {
            return Reply.BadRequest("name is not the generated name of this player");
        }
        return await store.RegisterAsync(id, name, ct).ConfigureAwait(false) switch
        {
            RegistrationOutcome.Registered or RegistrationOutcome.AlreadyNamed => Reply.Ok("OK"),
            RegistrationOutcome.UnknownPlayer => Reply.NotFound(PlayerNotRegistered),
            RegistrationOutcome.Blocked => new Reply(StatusCodes.Status403Forbidden, PlayerBlocked),
            _ => new Reply(StatusCodes.Status409Conflict, NameInUse),
        };
    }

    private async Task<Reply> PostScoreAsync(ProtocolQuery query, CancellationToken ct)
    {
        if (query.RequireExactly(ScorePostKeys) is { } refusal)
        {
            return Reply.BadRequest(refusal);
        }
        if (ReadStanding(query, out int id, out int level, out int cakes, out int coins) is { } valueRefusal)
        {
            return valueRefusal;
        }
        if (limits.Refusal(level, cakes, coins) is { } rangeRefusal)
        {
            return Reply.BadRequest(rangeRefusal);
        }
        string name = query.Get("name")!;
        // A player without an accepted name posts an empty name (or the first-start placeholder).
        if (name.Length > 0 && PlayerNames.Refusal(name) is not null)
        {
            return Reply.BadRequest("name must be letters and digits, at most 16");
        }
        if (id == 0)
        {
            // The game's posts before it has an identity: welcome, and kept nowhere.
            return Reply.Ok("OK");
        }
        // When the registration was lost on the way, the game still shows and posts the
        // generated name; taking it with the post puts the player on the board after all.
        string? generatedName = name == PlayerNames.Generated(id) ? name : null;
        if (await store.PostScoreAsync(id, level, cakes, coins, generatedName, ct).ConfigureAwait(false))
        {
            return Reply.Ok("OK");
        }
        return await store.IsBlockedAsync(id, ct).ConfigureAwait(false)
            ? new Reply(StatusCodes.Status403Forbidden, PlayerBlocked)
            : Reply.NotFound(PlayerNotRegistered);
    }

    private async Task<Reply> ChangeNameAsync(ProtocolQuery query, CancellationToken ct)
    {
        if (query.RequireExactly(NameChangeKeys) is { } refusal)
        {
            return Reply.BadRequest(refusal);
        }
        if (query.Get("updatename") != "1")
        {
            return Reply.BadRequest("updatename must be 1");
        }
        if (ReadStanding(query, out int id, out _, out _, out _) is { } valueRefusal)
        {
            return valueRefusal;
        }
        string name = query.Get("name")!;
        if (PlayerNames.Refusal(name) is { } nameRefusal)
        {
            return Reply.Ok(nameRefusal);
        }
        if (id == 0)
        {
            return Reply.Ok(PlayerNotRegistered);
        }
        if (PlayerNames.IsGeneratedForm(name, out int owner) && owner != id)
        {
            return Reply.Ok(NameInUse);
        }
        return await store.ChangeNameAsync(id, name, ct).ConfigureAwait(false) switch
        {
            NameChangeOutcome.Changed => Reply.Ok(NameChanged),
            NameChangeOutcome.NameTaken => Reply.Ok(NameInUse),
            // Answered with 200 like every other, so that the player reads why.
            NameChangeOutcome.Blocked => Reply.Ok(PlayerBlocked),
            NameChangeOutcome.SetByBoard => Reply.Ok(NameSetByBoard),
            _ => Reply.Ok(PlayerNotRegistered),
        };
    }

    private async Task<Reply> DownloadAsync(ProtocolQuery query)
    {
        if (query.RequireExactly(DownloadKeys) is { } refusal)
        {
            return Reply.BadRequest(refusal);
        }
        // Two callers may each make one at first; either serves.
        _ranking ??= new RankingCache(ReadBoardAsync, () => store.TopVersion, time);
        return Reply.Ok(await _ranking.GetAsync().ConfigureAwait(false));
    }

    private async Task<string> ReadBoardAsync()
    {
        IReadOnlyList<BoardEntry> entries = await store.TopAsync(BoardRows, CancellationToken.None).ConfigureAwait(false);
        var body = new StringBuilder();
        foreach (BoardEntry entry in entries)
        {
            if (body.Length > 0)
            {
                body.Append(' ');
            }
            body.Append(entry.Name).Append(' ').Append(entry.Level.ToString(CultureInfo.InvariantCulture));
        }
        return body.ToString();
    }

    private Reply? CheckBoard(ProtocolQuery query)
    {
        string? id = query.Get("id");
        if (id is null)
        {
            return Reply.BadRequest("query key \"id\" is missing");
        }
        return string.Equals(id, board, StringComparison.Ordinal) ? null : Reply.NotFound("UNKNOWN BOARD");
    }

    private static Reply? ReadStanding(ProtocolQuery query, out int id, out int level, out int cakes, out int coins)
    {
        level = cakes = coins = 0;
        if (ReadPlayerId(query, out id) is { } refusal)
        {
            return refusal;
        }
        if (!ProtocolQuery.TryParseInt32(query.Get("level")!, out level))
        {
            return Reply.BadRequest("level must be a whole number within 32 bits");
        }
        if (!ProtocolQuery.TryParseInt32(query.Get("targetshit")!, out cakes))
        {
            return Reply.BadRequest("targetshit must be a whole number within 32 bits");
        }
        if (!ProtocolQuery.TryParseInt32(query.Get("currency")!, out coins))
        {
            return Reply.BadRequest("currency must be a whole number within 32 bits");
        }
        return null;
    }

    private static Reply? ReadPlayerId(ProtocolQuery query, out int id)
    {
        if (!ProtocolQuery.TryParseInt32(query.Get("playerid")!, out id) || id < 0)
        {
            return Reply.BadRequest("playerid must be a whole number, 0 or above, within 32 bits");
        }
        return null;
    }

    /// <summary>
    /// The answer to a request the database failed, and the failure's one log line: a full disk
    /// fails every request alike, and a stack trace for each would bury the log. The message
    /// says what went wrong; the request, with its key, stays out.
    /// </summary>
    public static Reply DatabaseFailed(ServiceActivity activity, DbException failure)
    {
        // The first line only: PostgreSQL adds where in the statement it went wrong, which
        // would make one failure look like many.
        ReadOnlySpan<char> message = failure.Message.AsSpan();
        int lineBreak = message.IndexOfAny('\r', '\n');
        activity.ReportFailure("The leaderboard database failed: " + (lineBreak < 0 ? message : message[..lineBreak]).Trim().ToString());
        return new Reply(StatusCodes.Status503ServiceUnavailable, DatabaseUnavailable);
    }

    private async Task GuardAsync(HttpContext context, Func<CancellationToken, Task<Reply>> exchange)
    {
        Reply reply;
        try
        {
            reply = await exchange(context.RequestAborted).ConfigureAwait(false);
        }
        catch (DbException e)
        {
            reply = DatabaseFailed(activity, e);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        await reply.WriteAsync(context).ConfigureAwait(false);
    }
}
