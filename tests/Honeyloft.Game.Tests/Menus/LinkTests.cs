/*
 * Taps the main menu's link buttons and reads which addresses reached the game's browser, which
 * records them in Opened. One test follows each button to its own setting; the other puts unusable
 * addresses into a single setting and expects a log line in place of an opened page.
 */
namespace Honeyloft.Game.Tests.Menus;

[Collection(GameCollection.Name)]
public sealed class LinkTests
{
    /// <summary>
    /// All five addresses differ, so a button that reads the wrong setting fails. One uses plain
    /// http and one carries a query with &amp;, and both must arrive unchanged.
    /// </summary>
    private static GameSettings Links()
    {
        GameSettings s = TestGame.OfflineSettings();
        s.MoreGamesUrl = "https://store.example/dev/honeyloft-makers";
        s.SiteUrl = "http://honeyloft.example/leaderboard";
        s.TwitterUrl = "https://social.example/@honeyloft";
        s.DiscordUrl = "https://chat.example/invite/abc?x=1&y=2";
        s.PolicyUrl = "https://honeyloft.example/privacy";
        return s;
    }

    [Theory]
    [InlineData("MoreGamesButton", "https://store.example/dev/honeyloft-makers")]
    [InlineData("SiteButton", "http://honeyloft.example/leaderboard")]
    [InlineData("TwitterButton", "https://social.example/@honeyloft")]
    [InlineData("DiscordButton", "https://chat.example/invite/abc?x=1&y=2")]
    [InlineData("PolicyButton", "https://honeyloft.example/privacy")]
    public void A_link_button_opens_its_address(string button, string address)
    {
        using var game = TestGame.Start("Main Menu", record: _ => { }, settings: Links());

        game.Host.Tap(game.Host.Get(button));

        Assert.Equal([address], game.Browser.Opened);
        // Opening a link must leave the player on the menu.
        Assert.Equal("Main Menu", game.Engine.ActiveScene);
    }

    /// <summary>
    /// Only absolute http and https addresses count as web pages, so other schemes and a bare host
    /// name are refused.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://honeyloft.example/games")]
    [InlineData("honeyloft.example/games")]
    [InlineData("")]
    public void An_address_that_is_not_a_web_page_is_refused_with_a_log_line(string address)
    {
        GameSettings settings = Links();
        settings.MoreGamesUrl = address;
        using var game = TestGame.Start("Main Menu", record: _ => { }, settings: settings);

        game.Host.Tap(game.Host.Get("MoreGamesButton"));

        Assert.Empty(game.Browser.Opened);
        // The line must quote the refused address and appear exactly once per tap.
        Assert.Single(game.Log.Lines, l => l.StartsWith("Refused to open \"" + address + "\"", StringComparison.Ordinal));
    }
}
