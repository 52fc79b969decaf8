using Honeyloft.Game.Data;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Story;

/// <summary>
/// The three screens that close a shift. Each is one card: what happened, the coins of the day (the game
/// manager fills "EarnedCoins" and "Currency"), the way on and the way back to the menu.
/// </summary>
internal sealed class ResultScenes : IContentModule
{
    public void Register(ContentCatalog content)
    {
        content.AddScene(Scenes.LevelSuccess, e => Build(e, "DAY COMPLETE!", "YOU REACHED TODAY'S GOAL", "NEXT DAY", rewardedVideo: true));
        content.AddScene(Scenes.LevelFailed, e => Build(e, "DAY FAILED", "YOU KEEP YOUR COINS, BUT THE DAY MUST BE PLAYED AGAIN", "RETRY", rewardedVideo: true));
        content.AddScene(Scenes.GameCompleted, e => Build(e, "CONGRATULATIONS!", "YOU HAVE RUN THE CAFE FOR NINE DAYS AND COMPLETED THE STORY. THE DAYS GO ON FOR HIGHER SCORES",
            "KEEP PLAYING", rewardedVideo: false));
    }

    private static void Build(Engine e, string title, string message, string onward, bool rewardedVideo)
    {
        GameObject canvas = Ui.Canvas(e);
        Ui.Background(e, canvas, Sheets.CafeBackground);
        Ui.Rect(e, canvas, "Shade", new Color4(0.18f, 0.1f, 0.06f, 0.45f), 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);

        GameObject card = Ui.Panel(e, canvas, "ResultCard", 0, 0, 580, 900);
        card.Require<Image>().RaycastTarget = false;
        // Narrower than the card's inner border, so the longest title keeps clear of it.
        Ui.Label(e, canvas, "Title", title, 0, 360, 470, 100, 58, Ui.Honey, outline: true);
        Ui.Label(e, canvas, "Message", message, 0, 260, 500, 110, 30, Ui.Ink);

        Ui.Label(e, canvas, "EarnedCoins", "YOU EARNED " + NumberText.Format(GameManager.EarnedCoins) + " COINS", 0, 150, 500, 60, 40, Ui.Ink);
        // The day's coins above, the coins owned now in the pill, named so the two are not confused.
        Ui.Label(e, canvas, "TotalCaption", "TOTAL", -150, 70, 150, 60, 36, Ui.Ink, TextAlign.Right);
        Ui.Rect(e, canvas, "CoinsBack", new Color4(0.33f, 0.2f, 0.13f, 0.55f), 70, 70, 260, 76, 38);
        Ui.Picture(e, canvas, "CoinIcon", Sheets.Icons, Sheets.IconCoin, -10, 70, 60, 60);
        Ui.Label(e, canvas, "Currency", NumberText.Format(GameManager.Currency), 100, 70, 150, 60, 40, Color4.White, outline: true);

        // A row of the café's finest where the advert offer is not, or is no more once taken.
        GameObject cakeRow = Ui.Node(e, canvas, OfferGap.CakeRowName);
        int[] cakes = [0, 3, 6, 9, 10];
        for (int i = 0; i < cakes.Length; i++)
        {
            Ui.Picture(e, cakeRow, "Cake" + NumberText.Format(i + 1), Sheets.Cakes, cakes[i], -200 + i * 100, -50, 90, 80);
        }
        if (rewardedVideo)
        {
            Ui.IconButton(e, canvas, "WatchAdButton", Sheets.IconFilm, -190, -50, 110, b =>
            {
                b.ClickSFX = true;
                b.WatchAd = true;
            });
            Ui.Label(e, canvas, "WatchAdTxt", "WATCH A VIDEO TO DOUBLE YOUR COINS", 60, -50, 340, 100, 30, Ui.Ink, TextAlign.Left);
            cakeRow.SetActive(false);
            Ui.Node(e, canvas, "OfferGap").Add(new OfferGap { CakeRow = cakeRow });
        }

        Ui.Button(e, canvas, "PlayButton", onward, 0, -200, 380, 110, b =>
        {
            b.ClickSFX = true;
            b.PlayButton = true;
        }, Sheets.ButtonOn, 42);
        Ui.Button(e, canvas, "BackButton", "MAIN MENU", 0, -335, 380, 100, b =>
        {
            b.ClickSFX = true;
            b.BackButton = true;
        }, Sheets.ButtonPlain, 36);

        Ui.MusicHolder(e, canvas);
    }
}
