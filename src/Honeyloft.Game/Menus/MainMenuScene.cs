using Honeyloft.Game.Data;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Menus;

/// <summary>
/// The main menu: play, the daily run, the shop, the leaderboard, settings, the outside links, the name
/// panel, and a row of cakes drifting along the bottom.
/// </summary>
internal sealed class MainMenuScene : IContentModule
{
    /// <summary>Decoration cakes: one every <see cref="CakeSpacing"/> units over the wrap span of 1000.</summary>
    private const int CakeCount = 10;
    private const float CakeSpacing = 100;

    /// <summary>
    /// The cakes wrap at local x -200 and 800; the row is shifted so both ends lie just off the screen's
    /// edges (world -380 and 620), and a cake never vanishes or appears in view.
    /// </summary>
    private const float CakeRowX = -180;

    public void Register(ContentCatalog content) => content.AddScene(Scenes.MainMenu, Build);

    private static void Build(Engine e)
    {
        GameObject canvas = Ui.Canvas(e);
        Ui.Background(e, canvas, Sheets.MenuBackground);
        CakeRow(e, canvas);

        Ui.Picture(e, canvas, "Logo", Sheets.Logo, 0, 0, 285, 470, 300);
        MenuParts.Coins(e, canvas, -188);
        Ui.Label(e, canvas, "Day", "DAY " + NumberText.Format(SaveFiles.sf.level), 0, 122, 320, 64, 52, Ui.Ink);
        // One line only (the box has room for no second one): the text shrinks to fit the width.
        Ui.Label(e, canvas, "SaveProblem", SaveProblemText.Line(SaveFiles.Problem), 0, 80, 600, 30, 24, Ui.Ink).Add(new SaveProblemLine());

        Ui.Button(e, canvas, "PlayButton", "PLAY", 0, 0, 380, 110, MenuParts.Clicking(b => b.PlayButton = true), Sheets.ButtonOn, 48);
        // The face is chosen when the button is created, from the daily run's availability.
        Ui.Button(e, canvas, "DailyButton", "DAILY", 0, -120, 380, 96, MenuParts.Clicking(b => b.DailyButton = true), Sheets.ButtonDailyOpen, 38);
        Ui.Button(e, canvas, "UpgradesButton", "UPGRADES", 0, -230, 380, 96, MenuParts.Clicking(b => b.UpgradesButton = true), Sheets.ButtonPlain, 38);
        Ui.Button(e, canvas, "LeaderboardsButton", "LEADERBOARDS", 0, -340, 380, 96, MenuParts.Clicking(b => b.LeaderboardsButton = true), Sheets.ButtonPlain, 38);

        Links(e, canvas);

        GameObject changeName = Ui.IconButton(e, canvas, "ChangeNameButton", Sheets.IconPencil, 160, MenuParts.TopRow, MenuParts.CornerButton,
            MenuParts.Clicking(b => b.ChangeName = true));
        MenuParts.SettingsButton(e, canvas);
        // Last, so the open panel lies over every button of the menu.
        changeName.Require<Elements.Buttons>().NameUI = NamePanel(e, canvas);

        Ui.MusicHolder(e, canvas);
    }

    private static void CakeRow(Engine e, GameObject canvas)
    {
        GameObject row = Ui.Node(e, canvas, "CakeMenuRow", CakeRowX, -514);
        for (int i = 0; i < CakeCount; i++)
        {
            GameObject cake = Ui.Picture(e, row, "CakeMenu" + (i + 1), Sheets.Cakes, i % Sheets.Counts[Sheets.Cakes], -150 + i * CakeSpacing, 0, 84, 84);
            Ui.Element(cake, b => b.CakeMenu = true);
        }
    }

    /// <summary>The five outside pages, as a row of small icon buttons.</summary>
    private static void Links(Engine e, GameObject canvas)
    {
        (string Name, int Icon, Action<Elements.Buttons> Role)[] links =
        [
            ("MoreGamesButton", Sheets.IconBag, b => b.MoreGamesButton = true),
            ("SiteButton", Sheets.IconGlobe, b => b.SiteButton = true),
            ("TwitterButton", Sheets.IconMegaphone, b => b.TwitterButton = true),
            ("DiscordButton", Sheets.IconChat, b => b.DiscordButton = true),
            ("PolicyButton", Sheets.IconShield, b => b.PolicyButton = true),
        ];
        for (int i = 0; i < links.Length; i++)
        {
            Ui.IconButton(e, canvas, links[i].Name, links[i].Icon, -200 + i * 100, -436, 74, MenuParts.Clicking(links[i].Role));
        }
    }

    /// <summary>
    /// The name panel "NameEnter", hidden until the pencil is pressed: the field "NameEnter2" and the
    /// update button inside "EnterField" (hidden once a name is accepted), the answer of the service in
    /// "UsernameAvailability" and a back button.
    /// </summary>
    private static GameObject NamePanel(Engine e, GameObject canvas)
    {
        GameObject panel = Ui.Node(e, canvas, "NameEnter");
        Ui.Shade(e, panel, "NameShade");
        Ui.Panel(e, panel, "NameCard", 0, 40, 540, 600);
        Ui.Label(e, panel, "NameTitle", "CHANGE NAME", 0, 270, 480, 80, 54, Ui.Ink);

        GameObject field = Ui.Node(e, panel, "EnterField");
        GameObject input = Ui.Node(e, field, "NameEnter2", 0, 150);
        input.Add(new TextInput { MaxLength = 16, Placeholder = "TYPE A NAME" });
        Ui.Button(e, field, "UpdateNameButton", "UPDATE", 0, 30, 300, 100, MenuParts.Clicking(b => b.UpdateName = true), Sheets.ButtonOn);

        Ui.Label(e, panel, "UsernameAvailability", string.Empty, 0, -70, 480, 80, 30, Ui.Ink);
        Ui.Button(e, panel, "NameBackButton", "BACK", 0, -180, 300, 100, MenuParts.Clicking(b =>
        {
            b.NameBack = true;
            b.NameUI = panel;
        }));
        panel.SetActive(false);
        return panel;
    }
}
