using Honeyloft.Game.Data;
using Honeyloft.Game.Elements;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Menus;

/// <summary>
/// The shop: the panel "Upgrades" with the four three-step upgrades and the extra day, and the panel
/// "Upgrades2" that the game manager shows instead once every step is bought, where days stay for sale.
/// Both panels start shown: the game manager finds only shown objects when it picks one.
/// </summary>
internal sealed class UpgradesScene : IContentModule
{
    public void Register(ContentCatalog content) => content.AddScene(Scenes.Upgrades, Build);

    private static void Build(Engine e)
    {
        GameObject canvas = Ui.Canvas(e);
        Ui.Background(e, canvas, Sheets.MenuBackground);
        Ui.IconButton(e, canvas, "BackButton", Sheets.IconBack, -262, MenuParts.TopRow, MenuParts.CornerButton,
            MenuParts.Clicking(b => b.BackButton = true));
        MenuParts.Coins(e, canvas, -48);
        MenuParts.SettingsButton(e, canvas);
        MenuParts.Title(e, canvas, "UPGRADES");

        GameObject shop = Ui.Panel(e, canvas, "Upgrades", 0, -40, 600, 740);
        Offer(e, shop, "UpgradeCakesButton", Sheets.IconCakes, "CAKE VARIETY", 276, b => b.UpgradeCakesButton = true, r => r.upgradecakes);
        Offer(e, shop, "UpgradePatienceButton", Sheets.IconHeart, "CUSTOMER PATIENCE", 138, b => b.UpgradePatienceButton = true, r => r.upgradepatience);
        Offer(e, shop, "UpgradeDaysButton", Sheets.IconClock, "LONGER DAYS", 0, b => b.UpgradeDaysButton = true, r => r.upgradedays);
        Offer(e, shop, "UpgradeSpeedButton", Sheets.IconSpeed, "CONVEYOR SPEED", -138, b => b.UpgradeSpeedButton = true, r => r.upgradespeed);
        Offer(e, shop, "UpgradeLevelButton", Sheets.IconCalendar, "EXTRA DAY", -276, b => b.UpgradeLevelButton = true);

        GameObject done = Ui.Panel(e, canvas, "Upgrades2", 0, -40, 600, 500);
        Ui.Picture(e, done, "AllBoughtIcon", Sheets.Icons, Sheets.IconCake, 0, 150, 120, 120).Require<Image>().Color = MenuParts.Caramel;
        Ui.Label(e, done, "AllBought", "ALL UPGRADES BOUGHT!", 0, 40, 540, 80, 44, Ui.Ink);
        Offer(e, done, "UpgradeLevelButton", Sheets.IconCalendar, "EXTRA DAY", -120, b => b.UpgradeLevelButton = true);

        Ui.MusicHolder(e, canvas);
    }

    /// <summary>
    /// One upgrade: icon, caption and the button, whose label (child 0) shows the price or "MAX", and for
    /// an upgrade of three steps the pips of the steps bought under the price.
    /// </summary>
    private static void Offer(Engine e, GameObject panel, string name, int icon, string caption, float y, Action<Buttons> role,
        Func<PlayerData, float>? step = null)
    {
        MenuParts.RowCaption(e, panel, name, icon, caption, y);
        Ui.Button(e, panel, name, string.Empty, 180, y, 190, 100, MenuParts.Clicking(b =>
        {
            b.PurchaseSFX = true;
            role(b);
        }), Sheets.ButtonOn, 40);
        if (step is not null)
        {
            UpgradePips.Build(e, panel, name, 180, y - 64, step);
        }
    }
}
