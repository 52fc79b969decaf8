using Honeyloft.Game.Data;
using Honeyloft.Game.Elements;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.Story;

/// <summary>
/// A seed replays a shift only while every step draws the same ranges in the same order, so these tests
/// read the draws a customer's creation makes and check each one lands where it belongs.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CustomerDrawTests
{
    [Theory]
    [InlineData(0, 6)]
    [InlineData(3, 11)]
    public void A_layered_customer_draws_its_wish_then_its_figure_then_its_four_colours(int purchases, float cakeLimit)
    {
        // The tutorial holds the routines, so the only draws are the ones of the customers made here.
        var random = new RecordingRandom(21);
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = 0;
            r.upgradecakes = ShiftPlayer.Step(purchases);
        }, random: random);
        Assert.Equal(cakeLimit, LevelManager.CakeLimit);
        List<Draw> draws = random.Draws;
        bool sawMan = false, sawWoman = false, sawPrintedTop = false;

        for (int i = 0; i < 120; i++)
        {
            float previous = LevelManager.PreviousWantedCake;
            draws.Clear();
            GameObject c = game.Engine.Instantiate("Prefabs3/Customer2");
            Buttons b = c.Require<Buttons>();

            // Wish, figure and colours in the order the steps list them; a man may draw his top twice.
            bool man = draws[1].Value < 3;
            bool secondTop = man && draws[2].Value == 6;
            int figure = man ? (secondTop ? 6 : 5) : 4;
            string expected = "1-" + NumberText.Format(cakeLimit) + "r 1-3 "
                + (man ? "0-6 " + (secondTop ? "6-9 " : "") + "0-15 0-25" : "0-5 0-7")
                + " 1-10 1-24 1-7 1-22";
            Assert.Equal(expected, string.Join(" ", draws));

            Assert.Equal(CustomerLooks.AvoidRepeat(MathF.Floor(draws[0].Value), previous), b.cakewanted);
            float top = draws[figure - (man ? 3 : 2)].Value;
            Assert.Equal(top, b.topselected);
            if (man)
            {
                float beard = draws[figure - 2].Value;
                Assert.Equal(new Sprite(Sheets.PlayerBeards, beard <= 9 ? (int)beard : 10), Layer(c, 5).Sprite);
                Assert.Equal(new Sprite(Sheets.PlayerHairMale, (int)draws[figure - 1].Value), Layer(c, 4).Sprite);
                Assert.Equal(new Sprite(Sheets.PlayerMaleTops, (int)top), Layer(c, 3).Sprite);
            }
            else
            {
                Assert.Equal(new Sprite(Sheets.PlayerHairFemale, (int)draws[figure - 1].Value), Layer(c, 4).Sprite);
                Assert.Equal(new Sprite(Sheets.PlayerFemaleTops, (int)top), Layer(c, 3).Sprite);
            }
            Assert.Equal(CustomerLooks.Skin[(int)draws[figure].Value - 1], c.Require<Image>().Color);
            Color4 hair = CustomerLooks.Hair[(int)draws[figure + 1].Value - 1];
            Assert.Equal(hair, Layer(c, 5).Color);
            Assert.Equal(hair, Layer(c, 4).Color);
            Assert.Equal(CustomerLooks.Bottoms[(int)draws[figure + 2].Value - 1], Layer(c, 6).Color);
            Assert.Equal(top < 6 ? CustomerLooks.Tops[(int)draws[figure + 3].Value - 1] : Color4.White, Layer(c, 3).Color);

            sawMan |= man;
            sawWoman |= !man;
            sawPrintedTop |= top >= 6;
            game.Engine.Remove(c);
            game.Host.Step();
        }
        Assert.True(sawMan && sawWoman && sawPrintedTop);
    }

    /// <summary>Each row: the variety, then what a whole-figure customer draws for its wish before its picture.</summary>
    [Theory]
    [InlineData(0, "1-6")]
    [InlineData(1, "1-20 1-6|1-20 7-9")]
    [InlineData(2, "1-30 1-6|1-30 7-9|1-30")]
    [InlineData(3, "1-40 1-6|1-40 7-9|1-40")]
    public void A_whole_figure_customer_draws_its_wish_then_its_picture(int purchases, string wishDraws)
    {
        var random = new RecordingRandom(22);
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = 0;
            r.upgradecakes = ShiftPlayer.Step(purchases);
        }, random: random);
        List<Draw> draws = random.Draws;
        string[] allowed = wishDraws.Split('|');
        var seen = new HashSet<string>();

        for (int i = 0; i < 80; i++)
        {
            draws.Clear();
            GameObject c = game.Engine.Instantiate("Prefabs3/Customer1");
            Buttons b = c.Require<Buttons>();

            string wish = string.Join(" ", draws.SkipLast(1));
            Assert.Contains(wish, allowed);
            seen.Add(wish);
            Assert.Equal("0-81", draws[^1].ToString());
            Assert.Equal(new Sprite(Sheets.PlayerMinis, (int)draws[^1].Value), c.Require<Image>().Sprite);
            // A 10 or an 11 comes from the first draw alone.
            float drawn = draws.Count == 2 && purchases > 0 ? (LevelManager.CakeLimit == 11 && draws[0].Value >= 30 ? 11 : 10) : draws[^2].Value;
            Assert.Equal(drawn, b.cakerng);

            game.Engine.Remove(c);
            game.Host.Step();
        }
        Assert.Equal(allowed.Length, seen.Count);
    }

    [Fact]
    public void Each_arrival_draws_its_kind_from_one_to_eleven_and_above_nine_is_a_whole_figure()
    {
        // Days bought three times: an eight-hour shift with room for eighty arrivals.
        var random = new RecordingRandom(23);
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = -1;
            r.upgradedays = ShiftPlayer.Step(3);
        }, random: random);
        List<Draw> draws = random.Draws;
        var kinds = new List<float>();
        var seen = new HashSet<GameObject>();
        var created = new List<string>();

        // Serving keeps the queue short, so customers keep arriving.
        while (game.Engine.ActiveScene == "Level" && game.Engine.PendingScene is null)
        {
            // The arrival draw is the only one over 1 to 11 while the variety is 6.
            kinds.AddRange(draws.Where(d => d.ToString() == "1-11").Select(d => d.Value));
            draws.Clear();
            foreach (GameObject c in ShiftPlayer.Customers(game.Engine).Where(seen.Add))
            {
                created.Add(c.Name);
            }
            if (!ShiftPlayer.TryServe(game.Engine, game.Host))
            {
                game.Host.Step();
            }
        }

        Assert.Contains(9, kinds);
        Assert.Contains(kinds, r => r > 9);
        Assert.Equal(kinds.Select(r => r > 9 ? "Customer1(Clone)" : "Customer2(Clone)"), created);
    }

    private static Image Layer(GameObject customer, int child) => customer.GetChild(child).Require<Image>();
}
