/*
 * Runs the name change through a started game against a LoopbackServer and checks both ends: the
 * query that went out, and what the answer did to the name panel, the saved name and the log. The
 * menu tests start from the record in StartOnMenu, tap UpdateNameButton and call SettleAfter
 * before they assert, because the server answers on tasks of its own. The leaderboard test skips
 * the panel and calls NameCheck on the client directly. The server is declared before the game
 * throughout, so the game is disposed first and never outlives the server it talks to.
 */
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using static Honeyloft.Game.Tests.Leaderboard.LeaderboardKit;

namespace Honeyloft.Game.Tests.Leaderboard;

[Collection(GameCollection.Name)]
public sealed class NameChangeTests
{
    /// <summary>
    /// Compared in order with the keys that were sent, so a raw &amp; or = in a typed name, which
    /// would split into an extra key, fails the comparison.
    /// </summary>
    private static readonly string[] NameChangeKeys = ["id", "name", "level", "targetshit", "currency", "hash", "playerid", "updatename"];

    /// <summary>
    /// The third row differs from the first by one exclamation mark: acceptance needs the exact
    /// text, and an answer that merely starts with it leaves the old name and the field in place.
    /// </summary>
    [Theory]
    [InlineData("NAME SUCCESSFULLY CHANGED", "CAKEFAN", false)]
    [InlineData("NAME ALREADY IN USE", "PLAYER42", true)]
    [InlineData("NAME SUCCESSFULLY CHANGED!", "PLAYER42", true)]
    public void The_answer_is_shown_on_the_name_panel_and_only_the_acceptance_changes_the_name(string answer, string nameAfter, bool fieldStays)
    {
        using var server = new LoopbackServer(r => r.IsNameChange ? Reply.Ok(answer) : Reply.Ok());
        using TestGame game = StartOnMenu(server);
        GameObject field = OpenPanelAndType(game, "cake fan");

        game.Host.Tap(game.Host.Get("UpdateNameButton"));
        SettleAfter(game, server, 1);

        SeenRequest change = Assert.Single(server.Requests);
        Assert.Equal("/postleaderboarddata.php", change.Path);
        // The numbers are the record's level, totalcakes (sent as targetshit), currency and ID
        // from StartOnMenu. The typed "cake fan" goes out as CAKEFAN, in upper case and without
        // its space.
        Assert.Equal("id=honeyloft&name=CAKEFAN&level=3&targetshit=17&currency=250&hash=ABCDEF123456&playerid=42&updatename=1", change.Query);
        Assert.Equal(answer, Label(game, "UsernameAvailability"));
        Assert.Equal(nameAfter, SaveFiles.sf.Name);
        Assert.Equal(fieldStays, field.ActiveSelf);
        Assert.NotNull(game.Host.Find("NameEnter"));
    }

    [Fact]
    public void A_typed_name_with_reserved_and_non_ascii_letters_is_encoded_and_kept_as_typed_once_accepted()
    {
        using var server = new LoopbackServer(r => r.IsNameChange ? Reply.Ok("NAME SUCCESSFULLY CHANGED") : Reply.Ok());
        using TestGame game = StartOnMenu(server);
        OpenPanelAndType(game, "zoë&co=1");

        game.Host.Tap(game.Host.Get("UpdateNameButton"));
        SettleAfter(game, server, 1);

        SeenRequest change = server.Requests[0];
        // Ë travels as its UTF-8 bytes C3 8B, & as %26 and = as %3D. Left raw, "&CO=1" would reach
        // the server as a key of its own.
        Assert.StartsWith("id=honeyloft&name=ZO%C3%8B%26CO%3D1&level=", change.Query, StringComparison.Ordinal);
        Assert.Equal(NameChangeKeys, change.Pairs.Select(p => p.Key));
        Assert.Equal("ZOË&CO=1", SaveFiles.sf.Name);
    }

    [Fact]
    public void A_failed_name_change_is_logged_and_changes_nothing()
    {
        using var server = new LoopbackServer(_ => Reply.Error(500));
        using TestGame game = StartOnMenu(server);
        GameObject field = OpenPanelAndType(game, "BAKER");

        game.Host.Tap(game.Host.Get("UpdateNameButton"));
        SettleAfter(game, server, 1);

        Assert.Equal(1, game.Log.Count(PostFailed + "HTTP/1.1 500 Internal Server Error"));
        // The 500 carries the body "refused", so an empty label shows that the text of a failed
        // answer is not put on the panel.
        Assert.Equal(string.Empty, Label(game, "UsernameAvailability"));
        Assert.Equal("PLAYER42", SaveFiles.sf.Name);
        Assert.True(field.ActiveSelf);
        AssertLogKeepsSecrets(game, server);
    }

    [Fact]
    public void A_name_change_before_anything_was_typed_sends_an_empty_name()
    {
        using var server = new LoopbackServer(_ => Reply.Ok("NAME ALREADY IN USE"));
        using TestGame game = StartOnMenu(server);
        game.Host.Tap(game.Host.Get("ChangeNameButton"));

        game.Host.Tap(game.Host.Get("UpdateNameButton"));
        SettleAfter(game, server, 1);

        // Value demands exactly one match, so this also fails if the name key is left out or sent
        // twice.
        Assert.Equal(string.Empty, server.Requests[0].Value("name"));
        Assert.Equal("NAME ALREADY IN USE", Label(game, "UsernameAvailability"));
    }

    [Fact]
    public void An_accepted_name_on_the_leaderboard_screen_downloads_the_table_again_under_the_new_name()
    {
        using var server = new LoopbackServer(r => r.IsNameChange ? Reply.Ok("NAME SUCCESSFULLY CHANGED") : Reply.Ok("A 1"));
        using TestGame game = TestGame.Start("Leaderboards", settings: Settings(server), record: r => r.Name = "OLDNAME");
        SettleAfter(game, server, 1);
        Assert.Equal("YOUR USERNAME IS: OLDNAME", Label(game, "UsernameText"));

        // Set directly instead of typed, so nothing turns it into upper case: the record keeps
        // "newname" as it stands, while the label shows NEWNAME.
        GameManager.ReplaceText = "newname";
        Client(game).NameCheck();
        // Three counts from the start of the test: the download when the screen opened, the name
        // change, and the download that its acceptance sets off.
        SettleAfter(game, server, 3);

        Assert.Equal(2, server.Requests.Count(r => r.IsDownload));
        Assert.Equal("newname", SaveFiles.sf.Name);
        Assert.Equal("YOUR USERNAME IS: NEWNAME", Label(game, "UsernameText"));
    }

    /// <summary>
    /// The full query expected in the first test is built from these values, so change both
    /// together.
    /// </summary>
    private static TestGame StartOnMenu(LoopbackServer server) => TestGame.Start("Main Menu", settings: Settings(server), record: r =>
    {
        r.ID = 42;
        r.Name = "PLAYER42";
        r.level = 3;
        r.totalcakes = 17;
        r.currency = 250;
    });

    /// <summary>Opens the name panel and types into its field; returns the part that hides on acceptance.</summary>
    private static GameObject OpenPanelAndType(TestGame game, string text)
    {
        game.Host.Tap(game.Host.Get("ChangeNameButton"));
        GameObject field = game.Host.Get("EnterField");
        TextInput input = game.Host.Get("NameEnter2").Require<TextInput>();
        foreach (char c in text)
        {
            input.Type(c);
        }
        // One frame takes the text, the next one its upper-case form.
        game.Host.Step(2);
        return field;
    }
}
