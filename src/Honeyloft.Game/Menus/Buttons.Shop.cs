using Honeyloft.Game.Data;
using Honeyloft.Game.Elements;
using Honeyloft.Game.State;
using Honeyloft.Game.Story;
using Honeyloft.Platform;

namespace Honeyloft.Game.Elements;

/// <summary>
/// The upgrades shop. A step is a single-precision float that goes 1, 1.33, 1.6600001, 1.9900001 in
/// steps of 0.33f; the display tests below are single-precision comparisons whose overlapping ranges
/// pick the right price only because of those exact bit patterns, so they must stay as they are.
/// </summary>
public sealed partial class Buttons
{
    private ShownText _priceText;

    private const float UpgradeStep = 0.33f;
    private const float DayPrice = 1000f;

    private partial void UpgradeCakesDisplay() => ShowStepPrice(SaveFiles.sf.upgradecakes, 150, 450, 900);

    private partial void UpgradePatienceDisplay() => ShowStepPrice(SaveFiles.sf.upgradepatience, 150, 900, 1800);

    private partial void UpgradeDaysDisplay() => ShowStepPrice(SaveFiles.sf.upgradedays, 450, 1800, 2700);

    // The speed button has its own bounds; no reachable step lies between 1.9 and 1.99.
    private partial void UpgradeSpeedDisplay()
    {
        float s = SaveFiles.sf.upgradespeed;
        if (s >= 1.99f)
        {
            ShowFullyBought();
        }
        if (s < 1.9f)
        {
            ShowAffordable();
            if (s == 1f)
            {
                SetPrice(450);
            }
            if (s > 1.3f && s < 1.6f)
            {
                SetPrice(2400);
            }
            if (s > 1.6f && s < 1.99f)
            {
                SetPrice(3200);
            }
        }
    }

    private partial void UpgradeLevelDisplay()
    {
        ShowAffordable();
        SetPrice(DayPrice);
    }

    // The purchase sound plays exactly when the purchase further down the same handler succeeds.
    private partial void PurchaseSound()
    {
        PlayerData sf = SaveFiles.sf;
        if (sf.MuteSFX || LevelManager.InTutorial)
        {
            return;
        }
        bool affordable = GameManager.Currency >= Price;
        if (UpgradeSpeedButton && sf.upgradespeed < 1.8f && affordable)
        {
            PlayPurchase();
        }
        if (UpgradeDaysButton && sf.upgradedays < 1.8f && affordable)
        {
            PlayPurchase();
        }
        if (UpgradePatienceButton && sf.upgradepatience < 1.8f && affordable)
        {
            PlayPurchase();
        }
        if (UpgradeCakesButton && sf.upgradecakes < 1.8f && affordable)
        {
            PlayPurchase();
        }
        if (UpgradeLevelButton && affordable)
        {
            PlayPurchase();
        }
    }

    // The coins and the day reach the save file through the autosave, which copies the game-wide values.
    private partial void BuyDay()
    {
        if (GameManager.Currency >= Price)
        {
            GameManager.Currency -= Price;
            SaveFiles.sf.level += 1;
            GameManager.Level = SaveFiles.sf.level;
            PlayerLog.Purchase(Engine, "an extra day (now day " + NumberText.Format(SaveFiles.sf.level) + ")", Price, GameManager.Currency);
        }
    }

    private partial void BuySpeed() => BuyStep(ref SaveFiles.sf.upgradespeed, "conveyor speed");

    private partial void BuyPatience() => BuyStep(ref SaveFiles.sf.upgradepatience, "customer patience");

    private partial void BuyDays() => BuyStep(ref SaveFiles.sf.upgradedays, "longer days");

    private partial void BuyCakes() => BuyStep(ref SaveFiles.sf.upgradecakes, "cake variety");

    private void BuyStep(ref float step, string what)
    {
        if (GameManager.Currency >= Price && step < 1.99f)
        {
            GameManager.Currency -= Price;
            step += UpgradeStep;
            int bought = (int)MathF.Round((step - 1f) / UpgradeStep);
            PlayerLog.Purchase(Engine, what + " (step " + NumberText.Format(bought) + " of 3)", Price, GameManager.Currency);
        }
    }

    /// <summary>Price and face of a cake, patience or days button: three prices, then "MAX".</summary>
    private void ShowStepPrice(float s, float first, float second, float third)
    {
        if (s >= 1.99f)
        {
            ShowFullyBought();
            return;
        }
        ShowAffordable();
        if (s == 1f)
        {
            SetPrice(first);
        }
        if (s > 1f && s < 1.66f)
        {
            SetPrice(second);
        }
        // Overlaps the range above on purpose: 1.6600001 is not below 1.66f, so it lands only here.
        if (s > 1.33f && s < 1.99f)
        {
            SetPrice(third);
        }
    }

    private void ShowFullyBought()
    {
        SetFace(Sheets.ButtonOff);
        SetCaption("MAX");
    }

    // Judged against the price of the previous frame, before this frame sets it.
    private void ShowAffordable() => SetFace(GameManager.Currency >= Price ? Sheets.ButtonOn : Sheets.ButtonOff);

    private void SetPrice(float price)
    {
        Price = price;
        SetCaption(_priceText.For(price, static (p, _) => NumberText.Format(p)));
    }

    private void PlayPurchase() => PersistentObject.PlaySound(Engine, Purchase, 1.5f);
}
