using Honeyloft.Game.Data;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Leaderboard;

/// <summary>
/// The leaderboard screen. The client fills the labels by name: "UsernameText", "ScoreText" for the
/// loading and failure message, and Score0 to Score39 with the downloaded tokens, which the service
/// sends as name and day pairs, so token 2i is the name of row i and token 2i+1 its day.
/// </summary>
internal sealed class LeaderboardScene : IContentModule
{
    public const int Rows = Leaderboards.TableSize / 2;

    private const float TableTop = 300;

    /// <summary>Twenty rows of this height end clear of the frame and the studs at the panel's corners.</summary>
    private const float RowHeight = 35;
    private const float RankX = -222;
    private const float NameX = -20;
    private const float NameWidth = 320;
    private const float DayX = 206;
    private const float DayWidth = 110;

    private static readonly Color4 StripeColor = Color4.FromBytes(240, 170, 40, 46);
    private static readonly Color4 CaptionColor = Color4.FromBytes(160, 96, 40);
    private static readonly Color4 RankColor = Color4.FromBytes(150, 110, 80);

    public void Register(ContentCatalog content) => content.AddScene(Leaderboards.SceneName, Build);

    private static void Build(Engine e)
    {
        GameObject canvas = Ui.Canvas(e);
        Ui.Background(e, canvas, Sheets.PlainBackground);

        Ui.Picture(e, canvas, "TrophyLeft", Sheets.Icons, Sheets.IconTrophy, -250, 486, 70, 70);
        Ui.Picture(e, canvas, "TrophyRight", Sheets.Icons, Sheets.IconTrophy, 250, 486, 70, 70);
        Ui.Label(e, canvas, "Heading", "LEADERBOARD", 0, 486, 400, 90, 62, Ui.Honey, outline: true);
        Ui.Label(e, canvas, "UsernameText", Leaderboards.UsernamePrefix, 0, 410, 580, 50, 30, Ui.Ink);

        Ui.Panel(e, canvas, "TablePanel", 0, -40, 600, 840, Sheets.PanelCream);
        float captionY = TableTop + 40;
        Ui.Label(e, canvas, "RankCaption", "#", RankX, captionY, 60, 40, 28, CaptionColor);
        Ui.Label(e, canvas, "NameCaption", "NAME", NameX, captionY, NameWidth, 40, 28, CaptionColor, TextAlign.Left);
        Ui.Label(e, canvas, "DayCaption", "DAY", DayX, captionY, DayWidth, 40, 28, CaptionColor);
        Ui.Rect(e, canvas, "CaptionRule", CaptionColor, 0, captionY - 24, 520, 3, 1.5f);

        for (int i = 0; i < Rows; i++)
        {
            float y = TableTop - 10 - i * RowHeight;
            string row = NumberText.Format(i + 1);
            if (i % 2 == 0)
            {
                Ui.Rect(e, canvas, "Stripe" + row, StripeColor, 0, y, 530, RowHeight - 3, 8);
            }
            Ui.Label(e, canvas, "Rank" + row, row, RankX, y, 60, RowHeight - 4, 26, RankColor);
            // The board's tokens are drawn as they come, whatever their length: each stays in its cell.
            Ui.Label(e, canvas, "Score" + NumberText.Format(2 * i), string.Empty, NameX, y, NameWidth, RowHeight - 4, 26, Ui.Ink, TextAlign.Left)
                .Require<TextLabel>().OneLine = true;
            Ui.Label(e, canvas, "Score" + NumberText.Format(2 * i + 1), string.Empty, DayX, y, DayWidth, RowHeight - 4, 26, Ui.Ink)
                .Require<TextLabel>().OneLine = true;
        }

        // Over the middle of the table, which stays empty until the first answer arrives.
        Ui.Label(e, canvas, "ScoreText", string.Empty, 20, TableTop - 10 - (Rows - 1) * RowHeight / 2, 440, 60, 32, Ui.Ink, outline: false);

        Ui.Button(e, canvas, "BackButton", "BACK", 0, -512, 250, 80, b =>
        {
            b.ClickSFX = true;
            b.BackButton = true;
        });
        Ui.MusicHolder(e, canvas);
    }
}
