/*
 * Buys upgrades and days in the shop and checks the price, the coins, the record, the sounds and
 * the panel shown. An upgrade is stored as a float that begins at 1 and grows by 0.33 a purchase,
 * and MenuKit.Step repeats that sum so that tests can set up or expect a number of purchases. Days
 * are sold by a separate button that raises the level by one. Tests set coins and steps in the
 * record before the scene is built, tap the buttons, then read SaveFiles.sf and GameManager.
 */
using System.Globalization;
using System.Reflection;
using Honeyloft.Game.Data;
using Honeyloft.Game.State;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.Menus;

[Collection(GameCollection.Name)]
public sealed class ShopTests
{
    /// <summary>
    /// Ties a button to the record field its purchases raise. UpgradeLevelButton is left out
    /// because it sells a day and not a step, so passing it to StepField would throw.
    /// </summary>
    private static readonly Dictionary<string, string> StepOf = new()
    {
        ["UpgradeCakesButton"] = nameof(PlayerData.upgradecakes),
        ["UpgradePatienceButton"] = nameof(PlayerData.upgradepatience),
        ["UpgradeDaysButton"] = nameof(PlayerData.upgradedays),
        ["UpgradeSpeedButton"] = nameof(PlayerData.upgradespeed),
    };

    private static FieldInfo StepField(string button) => typeof(PlayerData).GetField(StepOf[button])!;

    private static float StepNow(string button) => (float)StepField(button).GetValue(SaveFiles.sf)!;

    /// <summary>
    /// Rows come in pairs around a price: one coin short shows face 4 and sells nothing, the exact
    /// sum shows face 1 and sells. With three steps bought the label is MAX, and even 100000 coins
    /// buy nothing. The last row leaves a fraction, 2500.5 - 1000 = 1500.5, to show that coins are
    /// not rounded.
    /// </summary>
    [Theory]
    [InlineData("UpgradeCakesButton", 0, 149, "150", 4)]
    [InlineData("UpgradeCakesButton", 0, 150, "150", 1)]
    [InlineData("UpgradeCakesButton", 1, 449, "450", 4)]
    [InlineData("UpgradeCakesButton", 1, 450, "450", 1)]
    [InlineData("UpgradeCakesButton", 2, 899, "900", 4)]
    [InlineData("UpgradeCakesButton", 2, 900, "900", 1)]
    [InlineData("UpgradeCakesButton", 3, 100000, "MAX", 4)]
    [InlineData("UpgradePatienceButton", 0, 149, "150", 4)]
    [InlineData("UpgradePatienceButton", 0, 150, "150", 1)]
    [InlineData("UpgradePatienceButton", 1, 899, "900", 4)]
    [InlineData("UpgradePatienceButton", 1, 900, "900", 1)]
    [InlineData("UpgradePatienceButton", 2, 1799, "1800", 4)]
    [InlineData("UpgradePatienceButton", 2, 1800, "1800", 1)]
    [InlineData("UpgradePatienceButton", 3, 100000, "MAX", 4)]
    [InlineData("UpgradeDaysButton", 0, 449, "450", 4)]
    [InlineData("UpgradeDaysButton", 0, 450, "450", 1)]
    [InlineData("UpgradeDaysButton", 1, 1799, "1800", 4)]
    [InlineData("UpgradeDaysButton", 1, 1800, "1800", 1)]
    [InlineData("UpgradeDaysButton", 2, 2699, "2700", 4)]
    [InlineData("UpgradeDaysButton", 2, 2700, "2700", 1)]
    [InlineData("UpgradeDaysButton", 3, 100000, "MAX", 4)]
    [InlineData("UpgradeSpeedButton", 0, 449, "450", 4)]
    [InlineData("UpgradeSpeedButton", 0, 450, "450", 1)]
    [InlineData("UpgradeSpeedButton", 1, 2399, "2400", 4)]
    [InlineData("UpgradeSpeedButton", 1, 2400, "2400", 1)]
    [InlineData("UpgradeSpeedButton", 2, 3199, "3200", 4)]
    [InlineData("UpgradeSpeedButton", 2, 3200, "3200", 1)]
    [InlineData("UpgradeSpeedButton", 3, 100000, "MAX", 4)]
    [InlineData("UpgradeLevelButton", 0, 999, "1000", 4)]
    [InlineData("UpgradeLevelButton", 0, 1000, "1000", 1)]
    [InlineData("UpgradeLevelButton", 0, 2500.5f, "1000", 1)]
    public void An_upgrade_shows_its_price_and_sells_exactly_when_the_coins_cover_it(string button, int bought, float coins, string label, int face)
    {
        bool isDay = button == "UpgradeLevelButton";
        using var game = TestGame.Start("Upgrades", record: r =>
        {
            r.currency = coins;
            r.level = 5;
            if (!isDay)
            {
                StepField(button).SetValue(r, MenuKit.Step(bought));
            }
        });
        game.Host.Step();
        GameObject b = game.Host.Get(button);
        Assert.Equal(label, MenuKit.Caption(b));
        Assert.Equal(MenuKit.ButtonFace(face), MenuKit.Face(b));

        game.Audio.ClearPlayed();
        game.Host.Tap(b);

        bool sells = face == 1;
        // The label itself serves as the price to subtract. It is parsed just when a sale is
        // expected, so "MAX" never reaches float.Parse.
        float paid = sells ? float.Parse(label, CultureInfo.InvariantCulture) : 0;
        Assert.Equal(coins - paid, GameManager.Currency);
        Assert.Equal(sells ? 1 : 0, game.CountPlayed("Purchase"));
        if (isDay)
        {
            Assert.Equal(sells ? 6 : 5, SaveFiles.sf.level);
            // The day is held both in the record and in GameManager, and a purchase has to keep
            // the two equal.
            Assert.Equal(SaveFiles.sf.level, GameManager.Level);
        }
        else
        {
            float expected = MenuKit.Step(sells ? bought + 1 : bought);
            // Comparing bits demands the very float that repeated addition gives. A refused
            // purchase must leave the step's bits as they were.
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(StepNow(button)));
        }
    }

    [Theory]
    [InlineData("UpgradeCakesButton")]
    [InlineData("UpgradePatienceButton")]
    [InlineData("UpgradeDaysButton")]
    [InlineData("UpgradeSpeedButton")]
    public void Each_step_bought_fills_one_pip_under_the_price(string button)
    {
        using var game = TestGame.Start("Upgrades", record: r => r.currency = 100_000);
        GameObject b = game.Host.Get(button);
        GameObject pips = game.Host.Get(button + "Pips");
        Assert.Equal(3, pips.ChildCount);
        // Under the price, inside the button's column and clear of the next row.
        Assert.InRange(pips.WorldPosition.X, b.WorldPosition.X - 5, b.WorldPosition.X + 5);
        // The difference is positive when the pips lie below the button, so the range also fixes
        // which of the two is on top.
        Assert.InRange(b.WorldPosition.Y - pips.WorldPosition.Y, 55, 80);

        // Pips are counted before the tap in each round. Four rounds therefore see 0, 1, 2 and 3
        // filled, and the fourth tap falls on an upgrade that is already at its maximum.
        var filled = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            game.Host.Step();
            // An opacity of exactly 1 marks a filled pip.
            filled.Add(pips.Children.Count(p => p.Require<Image>().Color.A == 1f));
            game.Host.Tap(b);
        }
        Assert.Equal([0, 1, 2, 3], filled);
        Assert.Equal("MAX", MenuKit.Caption(b));
    }

    [Fact]
    public void Three_speed_purchases_reach_MAX_and_later_presses_change_nothing()
    {
        // The sum of the three prices and 500 more, so the coins left at the end show that nothing
        // was charged beyond them.
        using var game = TestGame.Start("Upgrades", record: r => r.currency = 450 + 2400 + 3200 + 500);
        GameObject speed = game.Host.Get("UpgradeSpeedButton");
        game.Host.Step();
        string[] shown = new string[4];
        int[] bits = new int[3];
        for (int i = 0; i < 3; i++)
        {
            // The caption is read before the tap, giving the price about to be paid. The one after
            // the third purchase is read below the loop.
            shown[i] = MenuKit.Caption(speed);
            game.Host.Tap(speed);
            bits[i] = BitConverter.SingleToInt32Bits(SaveFiles.sf.upgradespeed);
        }
        shown[3] = MenuKit.Caption(speed);

        Assert.Equal(["450", "2400", "3200", "MAX"], shown);
        // These are the sums 1.33, 1.66 and 1.99 as repeated single-precision addition leaves
        // them. The second and third lie one unit above the floats nearest to 1.66 and 1.99, so
        // storing those constants instead would fail here.
        Assert.Equal([0x3FAA3D71, 0x3FD47AE2, 0x3FFEB853], bits);
        Assert.Equal(MenuKit.ButtonFace(4), MenuKit.Face(speed));
        Assert.Equal(500, GameManager.Currency);
        Assert.Equal(3, game.CountPlayed("Purchase"));
        Assert.Equal(
            ["Bought conveyor speed (step 1 of 3) for 450 coins; 6100 coins left.", "Bought conveyor speed (step 2 of 3) for 2400 coins; 3700 coins left.",
             "Bought conveyor speed (step 3 of 3) for 3200 coins; 500 coins left."],
            game.Log.Lines.Where(l => l.StartsWith("Bought", StringComparison.Ordinal)));

        // A fourth press with 500 coins in hand must leave coins, step and sound count alone.
        game.Host.Tap(speed);
        Assert.Equal(500, GameManager.Currency);
        Assert.Equal(0x3FFEB853, BitConverter.SingleToInt32Bits(SaveFiles.sf.upgradespeed));
        Assert.Equal(3, game.CountPlayed("Purchase"));
    }

    [Fact]
    public void A_bought_day_raises_the_day_and_survives_a_save_and_a_restart()
    {
        // The test names its own folder because two games in turn have to use it. The first is
        // disposed by its inner using block before the second starts.
        string dir = Path.Combine(Path.GetTempPath(), "honeyloft-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = TestGame.Start("Upgrades", record: r =>
            {
                r.level = 3;
                r.currency = 1200;
            }, dataDir: dir))
            {
                game.Host.Step();
                game.Host.Tap(game.Host.Get("UpgradeLevelButton"));
                Assert.Equal(4, SaveFiles.sf.level);
                Assert.Equal(4, GameManager.Level);
                Assert.Equal(200, GameManager.Currency);
                Assert.Equal("200", game.Host.Get("Currency").Require<Platform.Components.TextLabel>().Text);
                game.Host.Focus(false);
            }

            // No record is passed this time, so day 4 and the 200 coins left of 1200 have to come
            // from the folder.
            using var again = TestGame.Start("Main Menu", dataDir: dir);
            Assert.Equal(4, SaveFiles.sf.level);
            Assert.Equal(4, GameManager.Level);
            Assert.Equal(200, GameManager.Currency);
            Assert.Equal("DAY 4", again.Host.Get("Day").Require<Platform.Components.TextLabel>().Text);
        }
        finally
        {
            // The second game is disposed on leaving the try block, so the folder is deleted after
            // both games have ended.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Purchases_with_sound_effects_off_or_during_the_story_tutorial_happen_silently(bool muted, bool inTutorial)
    {
        using var game = TestGame.Start("Upgrades", record: r =>
        {
            // Exactly the price of the first cake step, so a balance of 0 proves that the purchase
            // went through although nothing was heard.
            r.currency = 150;
            r.MuteSFX = muted;
        });
        // Left set by a shift abandoned during its tutorial; it silences every screen until the next shift.
        LevelManager.InTutorial = inTutorial;
        game.Host.Step();
        game.Audio.ClearPlayed();
        game.Host.Tap(game.Host.Get("UpgradeCakesButton"));

        Assert.Equal(0, GameManager.Currency);
        Assert.Equal(MenuKit.Step(1), SaveFiles.sf.upgradecakes);
        // The list must be empty, which covers the button's click as well as the purchase sound.
        Assert.Empty(game.Audio.Played);
    }

    [Theory]
    [InlineData("UpgradeCakesButton")]
    [InlineData("UpgradePatienceButton")]
    [InlineData("UpgradeDaysButton")]
    [InlineData("UpgradeSpeedButton")]
    [InlineData("UpgradeLevelButton")]
    public void A_purchase_clicks_first_and_then_plays_the_purchase_sound(string button)
    {
        // Enough for the first purchase on every button listed, the dearest being the day at 1000.
        using var game = TestGame.Start("Upgrades", record: r => r.currency = 1000);
        game.Host.Step();
        game.Audio.ClearPlayed();

        game.Host.Tap(game.Host.Get(button));

        // The lists are compared in order, so a swapped pair or a third sound fails too.
        Assert.Equal([(Ui.ClickClip, 0.5f), (Ui.PurchaseClip, 1.5f)], game.Audio.Played);
    }

    // Only steps a save file from elsewhere could hold lie between 1.8 and 1.99: the purchase still
    // goes through there, but its sound asks for a step below 1.8.
    [Theory]
    [InlineData(1.79f, 1)]
    [InlineData(1.85f, 0)]
    public void The_purchase_sound_wants_a_step_below_one_point_eight(float step, int sounds)
    {
        using var game = TestGame.Start("Upgrades", record: r =>
        {
            r.upgradecakes = step;
            r.currency = 900;
        });
        game.Host.Step();
        GameObject cakes = game.Host.Get("UpgradeCakesButton");
        // Both steps, 1.79 and 1.85, still show the price of the third purchase, so the two rows
        // differ in the sound alone.
        Assert.Equal("900", MenuKit.Caption(cakes));

        game.Host.Tap(cakes);

        Assert.Equal(0, GameManager.Currency);
        Assert.Equal(step + 0.33f, SaveFiles.sf.upgradecakes);
        Assert.Equal(sounds, game.CountPlayed(Ui.PurchaseClip));
    }

    /// <summary>
    /// One upgrade at a time is held back at two steps, so a check that forgot any of the four
    /// would show the all-bought panel too early.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3, 3, true)]
    [InlineData(2, 3, 3, 3, false)]
    [InlineData(3, 2, 3, 3, false)]
    [InlineData(3, 3, 2, 3, false)]
    [InlineData(3, 3, 3, 2, false)]
    [InlineData(0, 0, 0, 0, false)]
    public void The_all_bought_panel_replaces_the_shop_once_every_step_is_bought(int cakes, int patience, int days, int speed, bool allBought)
    {
        using var game = TestGame.Start("Upgrades", record: r =>
        {
            r.upgradecakes = MenuKit.Step(cakes);
            r.upgradepatience = MenuKit.Step(patience);
            r.upgradedays = MenuKit.Step(days);
            r.upgradespeed = MenuKit.Step(speed);
            r.currency = 1000;
        });

        // The two panels exclude each other, and the choice is already made when the start
        // returns, before the test steps a frame.
        Assert.Equal(allBought, game.Host.Find("Upgrades2") is not null);
        Assert.Equal(!allBought, game.Host.Find("Upgrades") is not null);

        // Days stay for sale on either panel.
        game.Host.Step();
        GameObject day = game.Host.Get("UpgradeLevelButton");
        // Both panels use the same name for the day button, so its parent tells which one it
        // belongs to.
        Assert.Equal(allBought ? "Upgrades2" : "Upgrades", day.Parent!.Name);
        game.Host.Tap(day);
        Assert.Equal(2, SaveFiles.sf.level);
    }

    [Fact]
    public void Buying_the_last_step_brings_the_all_bought_panel_on_the_next_visit()
    {
        using var game = TestGame.Start("Upgrades", record: r =>
        {
            r.upgradecakes = MenuKit.Step(3);
            r.upgradepatience = MenuKit.Step(3);
            r.upgradedays = MenuKit.Step(3);
            r.upgradespeed = MenuKit.Step(2);
            // Exactly the price of the third speed step, the one step still missing from the
            // record.
            r.currency = 3200;
        });
        game.Host.Step();
        game.Host.Tap(game.Host.Get("UpgradeSpeedButton"));
        Assert.Equal("MAX", MenuKit.Caption(game.Host.Get("UpgradeSpeedButton")));

        // Leaving and coming back builds the Upgrades scene anew, this time from a record in which
        // all four upgrades are complete.
        game.TapAndSettle("BackButton");
        game.TapAndSettle("UpgradesButton");

        Assert.NotNull(game.Host.Find("Upgrades2"));
        Assert.Null(game.Host.Find("Upgrades"));
    }
}
