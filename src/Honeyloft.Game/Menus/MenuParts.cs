using Honeyloft.Game.Data;
using Honeyloft.Game.Elements;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Menus;

/// <summary>The pieces the menu screens share, so the coin counter and the corner buttons sit alike.</summary>
internal static class MenuParts
{
    public const float TopRow = 500;
    public const float CornerButton = 88;

    /// <summary>Caramel brown, for icons on the cream cards.</summary>
    public static readonly Color4 Caramel = Color4.FromBytes(184, 110, 46);

    /// <summary>The coin counter in the top row, centred on <paramref name="x"/>; the game manager keeps the label "Currency" up to date.</summary>
    public static void Coins(Engine e, GameObject canvas, float x)
    {
        Ui.Rect(e, canvas, "CoinsBack", new Color4(0.33f, 0.2f, 0.13f, 0.55f), x, TopRow, 240, 72, 36);
        Ui.Picture(e, canvas, "CoinIcon", Sheets.Icons, Sheets.IconCoin, x - 84, TopRow, 60, 60);
        Ui.Label(e, canvas, "Currency", NumberText.Format(GameManager.Currency), x + 36, TopRow, 150, 60, 40, Color4.White, TextAlign.Left, outline: true);
    }

    /// <summary>The gear at the top right that opens the settings screen.</summary>
    public static GameObject SettingsButton(Engine e, GameObject canvas) =>
        Ui.IconButton(e, canvas, "SettingsButton", Sheets.IconGear, 262, TopRow, CornerButton, b =>
        {
            b.ClickSFX = true;
            b.SettingsButton = true;
        });

    /// <summary>A screen title under the top row.</summary>
    public static void Title(Engine e, GameObject canvas, string text) =>
        Ui.Label(e, canvas, "Title", text, 0, 390, 560, 100, 72, Color4.White, outline: true);

    /// <summary>A row on a menu card: an icon, a caption and (built by the caller) a button on the right.</summary>
    public static void RowCaption(Engine e, GameObject parent, string name, int icon, string caption, float y)
    {
        // The icons are drawn white for button faces; on the cream card they take the caramel of the buttons.
        Ui.Picture(e, parent, name + "Icon", Sheets.Icons, icon, -226, y, 72, 72).Require<Image>().Color = Caramel;
        Ui.Label(e, parent, name + "Caption", caption, -62, y, 250, 90, 30, Ui.Ink, TextAlign.Left);
    }

    /// <summary>An element that plays the click sound.</summary>
    public static Action<Buttons> Clicking(Action<Buttons> roles) => b =>
    {
        b.ClickSFX = true;
        roles(b);
    };
}
