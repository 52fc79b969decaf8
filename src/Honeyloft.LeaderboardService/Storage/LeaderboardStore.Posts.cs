using System.Data.Common;

namespace Honeyloft.LeaderboardService.Storage;

/// <summary>
/// Score posts on a database that stores many in one statement (see
/// <see cref="SqlDatabase.PostsTogether"/>). The posts waiting for the same writer join one
/// unit, which takes whoever has joined by the time the writer runs it: a burst of posts costs
/// one statement and one round trip, not one each. Each post is still answered only once its
/// transaction has committed, and the counts move post by post, as they would one at a time.
/// </summary>
internal sealed partial class LeaderboardStore
{
    private readonly record struct ScorePost(int Id, int Level, int Cakes, int Coins, string? GeneratedName);

    /// <summary>Posts that one unit stores together.</summary>
    private sealed class PostGroup
    {
        /// <summary>Joined while <see cref="Taken"/> is false, under the queue's lock.</summary>
        public List<ScorePost> Posts { get; } = [];

        public bool Taken { get; set; }

        public Task<bool[]> Stored { get; set; } = Task.FromResult(Array.Empty<bool>());
    }

    /// <summary>The group that posts of one writer's players join next.</summary>
    private sealed class PostQueue
    {
        public Lock Gate { get; } = new();

        public PostGroup? Open { get; set; }
    }

    /// <summary>One queue a writer; a player's posts keep to one.</summary>
    private PostQueue[]? _postQueues;

    private async Task<bool> PostTogetherAsync(ScorePost post, CancellationToken cancellationToken)
    {
        PostQueue[] queues = Volatile.Read(ref _postQueues)
            ?? Interlocked.CompareExchange(ref _postQueues, [.. Enumerable.Range(0, Math.Max(1, database.WriterCount)).Select(_ => new PostQueue())], null)
            ?? _postQueues!;
        int route = (int)((uint)post.Id % (uint)queues.Length);
        PostQueue queue = queues[route];
        PostGroup group;
        int index;
        lock (queue.Gate)
        {
            if (queue.Open is not { Taken: false } open)
            {
                open = new PostGroup();
                queue.Open = open;
                // Joined posts are taken when the writer runs the unit, never before this lock is let go.
                open.Stored = WriteAsync((transaction, ct) => StoreTogetherAsync(queue, route, open, transaction, ct), CancellationToken.None, route);
            }
            index = open.Posts.Count;
            open.Posts.Add(post);
            group = open;
        }
        bool[] stored;
        try
        {
            // Once joined, a post is stored with its group even when its caller has gone.
            stored = await group.Stored.ConfigureAwait(false);
        }
        catch (DbException)
        {
            // One post can fail its whole group (a generated name another instance took a moment
            // before): each goes again on its own, where a failure is its own alone.
            return await PostAloneAsync(post.Id, post.Level, post.Cakes, post.Coins, post.GeneratedName, cancellationToken).ConfigureAwait(false);
        }
        return stored[index];
    }

    /// <summary>Stores the group's posts in one statement; for each, whether the player was known and not blocked.</summary>
    private async Task<bool[]> StoreTogetherAsync(PostQueue queue, int shard, PostGroup group, DbTransaction transaction, CancellationToken cancellationToken)
    {
        lock (queue.Gate)
        {
            group.Taken = true;
            if (ReferenceEquals(queue.Open, group))
            {
                queue.Open = null;
            }
        }
        List<ScorePost> posts = group.Posts;
        // A player who posted twice is stored once, with the later standing: the counts move
        // straight from where they stood to where they stand now.
        var latest = new Dictionary<int, ScorePost>(posts.Count);
        foreach (ScorePost post in posts)
        {
            latest[post.Id] = post;
        }
        ScorePost[] rows = [.. latest.Values];
        var standings = new Dictionary<int, Standing>(rows.Length);
        var emptiedDays = new List<int>();
        var emptiedBands = new List<(int Level, int Cakes)>();
        (DbCommand command, bool owned) = database.Command(transaction, database.PostsTogether!.Store,
            [("@ids", rows.Select(p => p.Id).ToArray()), ("@levels", rows.Select(p => p.Level).ToArray()),
             ("@cakes", rows.Select(p => p.Cakes).ToArray()), ("@coins", rows.Select(p => p.Coins).ToArray()), ("@shard", shard)]);
        try
        {
            await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                switch (Int(reader, 0))
                {
                    case 0:
                        int id = Int(reader, 1);
                        standings[id] = new Standing(new RankKey(Int(reader, 2), Int(reader, 3), Int(reader, 4), id), Int(reader, 5) == 1, reader.IsDBNull(6) ? null : reader.GetString(6));
                        break;
                    case 1:
                        emptiedDays.Add(Int(reader, 2));
                        break;
                    default:
                        emptiedBands.Add((Int(reader, 2), Int(reader, 3)));
                        break;
                }
            }
        }
        finally
        {
            if (owned)
            {
                await command.DisposeAsync().ConfigureAwait(false);
            }
        }
        await ClearEmptiedCountsAsync(transaction, shard, emptiedDays, emptiedBands, cancellationToken).ConfigureAwait(false);
        bool[] stored = new bool[posts.Count];
        var named = new HashSet<int>();
        for (int i = 0; i < posts.Count; i++)
        {
            ScorePost post = posts[i];
            if (!standings.TryGetValue(post.Id, out Standing before))
            {
                // Unknown or blocked: nothing of theirs was stored.
                continue;
            }
            stored[i] = true;
            if (post.GeneratedName is not null && before.Name is null)
            {
                // Unnamed, so not ranked: the statement moved no count of theirs, and taking the
                // name counts them where the row stands now. Once is enough.
                if (named.Add(post.Id))
                {
                    stored[i] = await TakeGeneratedNameAsync(transaction, post.Id, post.GeneratedName, before, cancellationToken).ConfigureAwait(false);
                }
                continue;
            }
            if (before.Ranked && !named.Contains(post.Id))
            {
                // The counts are moved already; what is left is whether the download must see it.
                NoteMove(before.Key);
                NoteMove(new RankKey(post.Level, post.Cakes, post.Coins, post.Id));
            }
        }
        return stored;
    }

    /// <summary>Deletes counts the posts left at nothing, so that the walks read only what holds players.</summary>
    private Task ClearEmptiedCountsAsync(DbTransaction transaction, int shard, List<int> days, List<(int Level, int Cakes)> bands, CancellationToken cancellationToken)
    {
        PostsTogetherSql sql = database.PostsTogether!;
        var statements = new List<(string Sql, (string Name, object Value)[] Parameters)>(2);
        if (days.Count > 0)
        {
            statements.Add((sql.ClearDays, [("@shard", shard), ("@levels", days.ToArray())]));
        }
        if (bands.Count > 0)
        {
            statements.Add((sql.ClearBands, [("@shard", shard), ("@levels", bands.Select(b => b.Level).ToArray()), ("@cakes", bands.Select(b => b.Cakes).ToArray())]));
        }
        return statements.Count == 0 ? Task.CompletedTask : database.ExecuteAllAsync(transaction, statements, cancellationToken);
    }
}
