using System.Numerics;
using Honeyloft.Game.Data;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Daily;

/// <summary>
/// The daily run: a kitchen counter that cakes fall onto, the run's points, the tutorial panel, the pause
/// controls and the end panel. Draw order is build order, so the end panel comes last.
/// </summary>
internal sealed class DailyScene : IContentModule
{
    public const string Name = Scenes.Daily;

    public void Register(ContentCatalog content) => content.AddScene(Name, Build);

    private static void Build(Engine e)
    {
        GameObject canvas = Ui.Canvas(e);
        Mechanics mechanics = Ui.Node(e, canvas, "Mechanics").Add(new Mechanics());

        Ui.Background(e, canvas, Sheets.DailyBackground);
        // The counter's marble top lies under the shadow line, so the cakes land on it.
        Ui.Picture(e, canvas, "Counter", Sheets.Counter, 1, 0, -505, 640, 236);

        // Both holders sit at the centre with one unit per pixel: spawn places are screen places.
        Ui.Node(e, canvas, "ShadowHolder");
        Ui.Node(e, canvas, "CakeHolder");

        GameObject plaque = Ui.Panel(e, canvas, "PointsPlaque", 0, 486, 240, 104, Sheets.PanelWhite);
        plaque.Require<Image>().RaycastTarget = false;
        Ui.Picture(e, plaque, "PointsIcon", Sheets.Icons, Sheets.IconCake, -70, 0, 70, 70).Require<Image>().Color = Ui.Ink;
        GameObject points = Ui.Label(e, plaque, "PointsText", "0", 34, 0, 150, 84, 64, Ui.Ink);

        GameObject tutorial = BuildTutorial(e, canvas);
        Ui.MusicHolder(e, canvas);
        Ui.PauseControls(e, canvas);
        GameObject failed = BuildEndPanel(e, canvas);

        mechanics.PointsText = points.Require<TextLabel>();
        mechanics.TutorialUI = tutorial;
        mechanics.FailedUI = failed;
    }

    /// <summary>The tutorial: a tap anywhere turns the page, so the whole screen is its tap element.</summary>
    private static GameObject BuildTutorial(Engine e, GameObject canvas)
    {
        GameObject panel = Ui.Node(e, canvas, "TutorialUI");
        GameObject tap = Ui.Shade(e, panel, "TutorialTap");
        Ui.Element(tap, b =>
        {
            b.Tutorial = true;
            b.ClickSFX = true;
        });
        // The card lies inside the tap element, so a press on the card turns the page as well.
        Ui.Panel(e, tap, "TutorialCard", 0, 20, 560, 520);
        Ui.Label(e, tap, "TutorialTitle", "DAILY MODE", 0, 220, 480, 70, 52, Ui.Honey, outline: true);
        Ui.Label(e, tap, "TutorialTxt", "", 0, -10, 480, 360, 36, Ui.Ink);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The end panel: the cakes collected count down into coins, then the player goes back.</summary>
    private static GameObject BuildEndPanel(Engine e, GameObject canvas)
    {
        GameObject panel = Ui.Node(e, canvas, "FailedUI");
        Ui.Shade(e, panel, "FailedShade");
        Ui.Panel(e, panel, "FailedCard", 0, 30, 540, 700);
        Ui.Label(e, panel, "FailedTitle", "SPLAT!", 0, 310, 460, 90, 72, Ui.Honey, outline: true);
        Ui.Label(e, panel, "FailedSubtitle", "A CAKE HIT THE COUNTER", 0, 240, 460, 50, 30, Ui.Ink);

        Ui.Label(e, panel, "CakesCaption", "CAKES COLLECTED", 0, 160, 460, 50, 32, Ui.Ink);
        Ui.Picture(e, panel, "CakesIcon", Sheets.Icons, Sheets.IconCake, -80, 90, 70, 70).Require<Image>().Color = Ui.Ink;
        Ui.Label(e, panel, "CakesCollected", "0", 45, 90, 160, 80, 64, Ui.Ink, TextAlign.Left);

        Ui.Label(e, panel, "CoinsCaption", "COINS EARNED", 0, 5, 460, 50, 32, Ui.Ink);
        Ui.Picture(e, panel, "CoinsIcon", Sheets.Icons, Sheets.IconCoin, -80, -65, 70, 70);
        Ui.Label(e, panel, "TotalCurrency", "0", 45, -65, 160, 80, 64, Ui.Ink, TextAlign.Left);

        Ui.Label(e, panel, "ComeBackText", "SEE YOU TOMORROW!", 0, -150, 460, 50, 30, Ui.Ink);
        Ui.Button(e, panel, "MenuButton", "MAIN MENU", 0, -250, 340, 110, b =>
        {
            b.BackButton = true;
            b.ClickSFX = true;
        });
        panel.SetActive(false);
        return panel;
    }
}
