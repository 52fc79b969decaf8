using System.Numerics;
using Honeyloft.Game.Data;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Story;

/// <summary>
/// The café of a story shift, back to front: the room, the customers behind the counter, the counter,
/// the belt near the bottom with its cakes, the day's labels at the top, the tutorial and the pause controls.
/// </summary>
internal sealed class LevelScene : IContentModule
{
    public const string Name = Scenes.Level;

    // Customers stand at local y -240 under their holders, which puts them at y 20, just behind the counter
    // top; cakes ride at local y -400 under theirs, on the belt at y -380. Local x is screen x for both, so
    // cakes enter at -400 and leave at 600 off the right edge, and counter place 1 (x 240) is at the right.
    public static readonly Vector2 CustomerHolderAt = new(0, 260);
    public static readonly Vector2 CakeHolderAt = new(0, 20);

    private const float HudY = 515;

    public void Register(ContentCatalog content) => content.AddScene(Name, Build);

    private static void Build(Engine e)
    {
        GameObject canvas = Ui.Canvas(e);
        Ui.Background(e, canvas, Sheets.CafeBackground);
        LevelManager manager = Ui.Node(e, canvas, "LevelManager").Add(new LevelManager());

        Ui.Node(e, canvas, LevelManager.CustomerHolderName, CustomerHolderAt.X, CustomerHolderAt.Y);
        Ui.Node(e, canvas, LevelManager.ServedHolderName, CustomerHolderAt.X, CustomerHolderAt.Y);
        Ui.Picture(e, canvas, "Counter", Sheets.Counter, 0, 0, -150, 640, 260);

        GameObject belt = Ui.Picture(e, canvas, LevelManager.ConveyorName, Sheets.Conveyor, 0, 0, -400, 640, 150);
        belt.Add(new Animation { Sheet = Sheets.Conveyor, FrameCount = Sheets.Counts[Sheets.Conveyor], FramesPerSecond = 12, Loop = true });
        Ui.Node(e, canvas, LevelManager.CakeHolderName, CakeHolderAt.X, CakeHolderAt.Y);

        Hud(e, canvas);
        Ui.MusicHolder(e, canvas);
        manager.TutorialUI = Tutorial(e, canvas);
        Ui.PauseControls(e, canvas);
    }

    private static void Hud(Engine e, GameObject canvas)
    {
        var ribbon = new Color4(0.33f, 0.2f, 0.13f, 0.72f);
        // The day and the clock turn red in the last hour; a light ribbon keeps red as readable as white.
        Ui.Rect(e, canvas, "DayBack", Color4.FromBytes(255, 246, 228, 230), -120, HudY, 360, 84, 42);
        Ui.Label(e, canvas, "DayText", "DAY 1", -225, HudY, 140, 64, 42, Color4.White, outline: true);
        Ui.Picture(e, canvas, "ClockIcon", Sheets.Icons, Sheets.IconClock, -112, HudY, 54, 54);
        Ui.Label(e, canvas, "DayText2", "10:00", 0, HudY, 150, 64, 42, Color4.White, outline: true);

        Ui.Rect(e, canvas, "EarningsBack", ribbon, -30, HudY - 84, 540, 60, 30);
        Ui.Picture(e, canvas, "EarningsIcon", Sheets.Icons, Sheets.IconCoin, -272, HudY - 84, 44, 44);
        Ui.Label(e, canvas, "DailyEarnings", "TODAY'S EARNINGS: 0/100", -10, HudY - 84, 480, 48, 30, Color4.White, outline: true);
    }

    /// <summary>The tutorial: a tap anywhere turns the page, so the whole screen is its tap element.</summary>
    private static GameObject Tutorial(Engine e, GameObject canvas)
    {
        GameObject overlay = Ui.Node(e, canvas, "TutorialUI");
        GameObject tap = Ui.Shade(e, overlay, "TutorialTap");
        Ui.Element(tap, b => b.Tutorial = true);
        // The card lies inside the tap element, so a press on the card turns the page as well.
        Ui.Panel(e, tap, "TutorialCard", 0, 20, 560, 560);
        Ui.Picture(e, tap, "TutorialCake", Sheets.Cakes, 9, 0, 215, 112, 100);
        Ui.Label(e, tap, "TutorialTitle", "STORY MODE", 0, 140, 480, 64, 48, Ui.Honey, outline: true);
        Ui.Label(e, tap, "TutorialTxt", string.Empty, 0, -60, 480, 300, 34, Ui.Ink);
        overlay.SetActive(false);
        return overlay;
    }
}
