using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Ads;

/// <summary>The game's own advert cards: they invite the player to the daily run and the upgrades shop.</summary>
public static class HouseAdverts
{
    public const string DailyRunTheme = "DailyRun";
    public const string UpgradesShopTheme = "UpgradesShop";

    /// <summary>The cards, shown in turn.</summary>
    public static IReadOnlyList<HouseAdvertCard> Cards { get; } =
    [
        new(DailyRunTheme, "THE DAILY RUN", "Cakes fall from the sky once a day. Catch them all for extra coins!", "OPEN EVERY DAY FROM THE MAIN MENU"),
        new(UpgradesShopTheme, "THE UPGRADES SHOP", "Faster belts, calmer customers and longer shifts. Spend your coins!", "FIND IT ON THE MAIN MENU"),
    ];

    /// <summary>The house advertising service showing the game's cards.</summary>
    public static HouseAdvertising Create(Action<Action> post, HouseAdvertisingOptions? options = null) => new(post, options, Cards);
}
