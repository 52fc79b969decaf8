/*
 * Checks the score post from the call on the Leaderboards client to the query the LoopbackServer
 * recorded. Each test fills the save record through the record callback, starts a game, calls a
 * posting method and waits in SettleAfter until the given number of requests has been dealt with.
 * Then it reads the request back, either as the exact query text or through Pairs and Value, which
 * decode it. Order, number format and escaping are all part of what is checked, so a change to how
 * the query is built shows up here first.
 */
using Honeyloft.Game.Leaderboard;
using Honeyloft.Game.State;
using static Honeyloft.Game.Tests.Leaderboard.LeaderboardKit;

namespace Honeyloft.Game.Tests.Leaderboard;

[Collection(GameCollection.Name)]
public sealed class ScorePostTests
{
    /// <summary>
    /// The same keys as a name change without the closing updatename, in the order they must be
    /// sent.
    /// </summary>
    private static readonly string[] PostKeys = ["id", "name", "level", "targetshit", "currency", "hash", "playerid"];

    [Fact]
    public void A_post_of_a_named_player_carries_its_values_in_order_after_the_score_address()
    {
        using var server = new LoopbackServer();
        using TestGame game = TestGame.Start(settings: Settings(server), record: r =>
        {
            r.ID = 42;
            r.Name = "PLAYER42";
            r.level = 3;
            r.totalcakes = 17;
            r.currency = 250;
        });
        Leaderboards client = Client(game);
        // Any value but zero will do; it lets the later check for 0 prove that the post reset the
        // counter.
        client.count = 5;

        client.UpdateLB();
        SettleAfter(game, server, 1);

        SeenRequest post = Assert.Single(server.Requests);
        Assert.Equal("/postleaderboarddata.php", post.Path);
        Assert.Equal("id=honeyloft&name=PLAYER42&level=3&targetshit=17&currency=250&hash=ABCDEF123456&playerid=42", post.Query);
        Assert.Equal(server.BaseUrl + post.Target, client.post_url);
        Assert.Equal(0, client.count);
        // The address already ends in the id pair, so the post's other pairs are appended to it
        // with a leading &.
        Assert.Equal(server.BaseUrl + "/postleaderboarddata.php?id=honeyloft", client.addScoreURL);
        Assert.Equal(server.BaseUrl + "/getleaderboarddata.php?id=honeyloft", client.highscoreURL);
        Assert.Equal(Key, client.secretKey);
        // The player's log says what was posted, and never the key.
        Assert.Contains("Score posted for PLAYER42: day 3, 17 cakes, 250 coins.", game.Log.Lines);
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains(Key, StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts are cut towards zero: -2.9 becomes -2, where rounding down would give -3, and 3.99
    /// becomes 3. Large counts are written out in full, as in 1000000, but an id of 1e7 becomes
    /// 1E+07 in general form, and its plus sign must be escaped as %2B or it could be read as a
    /// space.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 0.5f, -2.9f, 42.5f, "2", "0", "-2", "42.5")]
    [InlineData(1f, 1e6f, 12345678f, 1e7f, "1", "1000000", "12345678", "1E%2B07")]
    [InlineData(9f, 3.99f, 250f, 4.511278f, "9", "3", "250", "4.511278")]
    public void Counts_are_truncated_to_whole_numbers_and_the_id_is_written_in_general_form(
        float level, float totalcakes, float currency, float id, string l, string t, string c, string p)
    {
        using var server = new LoopbackServer();
        using TestGame game = TestGame.Start(settings: Settings(server), record: r =>
        {
            r.ID = id;
            r.Name = "P";
            r.level = level;
            r.totalcakes = totalcakes;
            r.currency = currency;
        });

        Client(game).UpdateLB();
        SettleAfter(game, server, 1);

        Assert.Equal($"id=honeyloft&name=P&level={l}&targetshit={t}&currency={c}&hash=ABCDEF123456&playerid={p}", server.Requests[0].Query);
    }

    [Fact]
    public void Without_an_accepted_name_every_post_carries_id_zero_whatever_the_record_holds()
    {
        // Refusing everything keeps the name from being accepted, so the second post goes out in
        // the same state as the first.
        using var server = new LoopbackServer(_ => Reply.Error(500));
        using TestGame game = TestGame.Start(settings: Settings(server), record: r =>
        {
            r.NameGranted = false;
            r.ID = 42;
            r.Name = "OLD";
        });
        // The game sends this first post by itself at the start because NameGranted is false; it
        // carries PLAYERXX and not the record's name.
        SettleAfter(game, server, 1);

        Client(game).UpdateLB();
        SettleAfter(game, server, 2);

        Assert.Equal("PLAYERXX", server.Requests[0].Value("name"));
        Assert.Equal("OLD", server.Requests[1].Value("name"));
        // The record holds ID 42, yet both posts must send 0 until a name has been accepted.
        Assert.All(server.Requests, r => Assert.EndsWith("&playerid=0", r.Query, StringComparison.Ordinal));
        Assert.Equal(2, game.Log.Count(PostFailed + "HTTP/1.1 500 Internal Server Error"));
        Assert.False(SaveFiles.sf.NameGranted);
    }

    /// <summary>
    /// The second row tries to smuggle in another hash; escaped, it stays inside the name. A space
    /// becomes %20 and not a plus sign, each Japanese character becomes three bytes, and the last
    /// row holds only characters that need no escaping, so it must pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("MY CAFE", "MY%20CAFE")]
    [InlineData("A&hash=EVIL", "A%26hash%3DEVIL")]
    [InlineData("Zoë Ünal 日本", "Zo%C3%AB%20%C3%9Cnal%20%E6%97%A5%E6%9C%AC")]
    [InlineData("50%+?#/", "50%25%2B%3F%23%2F")]
    [InlineData("a-b.c_d~e", "a-b.c_d~e")]
    public void A_name_travels_percent_encoded_as_utf8_and_adds_no_key(string name, string encoded)
    {
        using var server = new LoopbackServer();
        using TestGame game = TestGame.Start(settings: Settings(server), record: r => r.Name = name);

        Client(game).UpdateLB();
        SettleAfter(game, server, 1);

        SeenRequest post = server.Requests[0];
        Assert.StartsWith("id=honeyloft&name=" + encoded + "&level=", post.Query, StringComparison.Ordinal);
        Assert.Equal(PostKeys, post.Pairs.Select(p => p.Key));
        Assert.Equal(name, post.Value("name"));
        // Value throws when a key occurs twice, so this also proves that the name added no second
        // hash.
        Assert.Equal(Key, post.Value("hash"));
    }

    /// <summary>
    /// Each entry point takes its name from a different place: FirstPost sends the fixed PLAYERXX,
    /// NameCheck sends GameManager.ReplaceText and UpdateLB sends the saved name. The name received
    /// therefore proves which path ran.
    /// </summary>
    [Theory]
    [InlineData("FirstPost", "PLAYERXX")]
    [InlineData("NameCheck", "TYPED")]
    [InlineData("UpdateLB", "SAVED")]
    public void Every_posting_entry_point_sets_the_label_counter_back_to_zero(string entryPoint, string sentName)
    {
        using var server = new LoopbackServer();
        using TestGame game = TestGame.Start(settings: Settings(server), record: r => r.Name = "SAVED");
        Leaderboards client = Client(game);
        GameManager.ReplaceText = "TYPED";
        client.count = 17;

        Action start = entryPoint switch
        {
            "FirstPost" => client.FirstPost,
            "NameCheck" => client.NameCheck,
            _ => client.UpdateLB,
        };
        start();

        // Checked before any waiting, so the reset must happen within the call itself and not when
        // the answer arrives.
        Assert.Equal(0, client.count);
        SettleAfter(game, server, 1);
        Assert.Equal(sentName, server.Requests[0].Value("name"));
    }

    [Fact]
    public void Two_posts_in_one_frame_are_two_requests()
    {
        using var server = new LoopbackServer();
        using TestGame game = TestGame.Start(settings: Settings(server), record: r => r.Name = "TWICE");

        // No frame is stepped between the two calls, so the second must neither replace the first
        // nor be merged with it.
        Client(game).UpdateLB();
        Client(game).UpdateLB();
        SettleAfter(game, server, 2);

        Assert.Equal(2, server.Requests.Count(r => r.IsScorePost && r.Value("name") == "TWICE"));
    }

    [Fact]
    public void A_trailing_slash_in_the_service_address_does_not_double_the_slash()
    {
        using var server = new LoopbackServer();
        GameSettings settings = Settings(server);
        // Joined as it stands, this would give a path starting with "//postleaderboarddata.php".
        settings.LeaderboardUrl = server.BaseUrl + "/";
        using TestGame game = TestGame.Start(settings: settings, record: r => r.Name = "P");

        Client(game).UpdateLB();
        SettleAfter(game, server, 1);

        Assert.Equal("/postleaderboarddata.php", server.Requests[0].Path);
    }
}
