/*
 * Checks how customers choose a cake, look, queue, wait and leave. The wish tests call
 * CustomerLooks directly, through Shares or with fixed inputs, and need no game. The others start
 * a Level scene with storytutorial at -1, advance it frame by frame through game.Host, and read
 * the result from a customer's Buttons, its child images and static state such as Buttons.TakenPos
 * and LevelManager.PreviousWantedCake. Customers come either from the shift's own arrivals or
 * straight from a prefab when only their looks matter. Frame counts and positions are asserted
 * exactly, so a change to walking speed, patience or queue places shows up here.
 */
using System.Numerics;
using Honeyloft.Game.Data;
using Honeyloft.Game.Elements;
using Honeyloft.Game.State;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Tests.Story;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because these read static
/// fields that a second running game would also write.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CustomerTests
{
    /// <summary>
    /// With this many draws the standard error of a share near 0.37 is about 0.001, so the
    /// tolerance of 0.005 used below is roughly five of them.
    /// </summary>
    private const int ManyDraws = 240_000;

    /// <summary>The chance of each cake number for a whole-figure customer, by variety: 1 to 6, 7 to 9, 10, 11.</summary>
    [Theory]
    [InlineData(6, 1 / 6.0, 0, 0, 0)]
    [InlineData(9, 1 / 20.0, 7 / 30.0, 0, 0)]
    [InlineData(10, 1 / 30.0, 13 / 90.0, 11 / 30.0, 0)]
    [InlineData(11, 1 / 40.0, 13 / 120.0, 1 / 4.0, 11 / 40.0)]
    public void Whole_figure_customers_wish_higher_numbers_more_often_with_more_variety(float cakeLimit, double low, double middle, double ten, double eleven)
    {
        // Each row adds up to 1 over the eleven numbers. For variety 10 that is 6 × 1/30 + 3 ×
        // 13/90 + 11/30 = 6/30 + 13/30 + 11/30.
        double[] share = Shares(r => CustomerLooks.Kind1Wish(r, cakeLimit));
        for (int n = 1; n <= 11; n++)
        {
            double expected = n <= 6 ? low : n <= 9 ? middle : n == 10 ? ten : eleven;
            Assert.True(Math.Abs(share[n] - expected) < 0.005, $"cake {n}: {share[n]:F4}, expected {expected:F4}");
        }
        // Shares truncates to an index, so a draw between 0 and 1 would be counted here; exactly
        // zero means no wish fell below 1.
        Assert.Equal(0, share[0]);
    }

    /// <summary>
    /// The chance is shared among the numbers below the limit: a limit of 6 gives 1 to 5 a fifth
    /// each, 1 / (6 - 1). The limit itself is allowed fewer than 24 hits in 240,000 draws.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(11)]
    public void Layered_customers_wish_every_number_below_the_variety_alike_and_the_top_one_practically_never(float cakeLimit)
    {
        double[] share = Shares(r => CustomerLooks.Kind2Wish(r, cakeLimit));
        for (int n = 1; n < cakeLimit; n++)
        {
            Assert.True(Math.Abs(share[n] - 1 / (cakeLimit - 1)) < 0.005, $"cake {n}: {share[n]:F4}");
        }
        Assert.True(share[(int)cakeLimit] < 0.0001);
        Assert.Equal(0, share[0]);
    }

    /// <summary>
    /// The match is looser than plain equality: 4 after 4.5 still steps down to 3, while 4 after 5
    /// stays. A 1 has to step up, as stepping down would give 0, which is no cake number.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(7, 7, 6)]
    [InlineData(11, 11, 10)]
    [InlineData(4, 4.5f, 3)]
    [InlineData(4, 5, 4)]
    [InlineData(2, 1, 2)]
    public void A_wish_equal_to_the_previous_one_steps_down_and_a_one_steps_up(float wanted, float previous, float result)
    {
        Assert.Equal(result, CustomerLooks.AvoidRepeat(wanted, previous));
    }

    [Fact]
    public void Customers_take_the_next_free_place_walk_in_from_the_left_and_show_their_order_in_place()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1, seed: 3);
        GameObject first = Assert.Single(ShiftPlayer.Customers(game));
        Buttons b = first.Require<Buttons>();
        Assert.Equal("CustomerHolder", first.Parent?.Name);
        Assert.Equal(new Vector3(-400, -240, 0), first.LocalPosition);
        Assert.Equal(1, b.customerpos);
        Assert.False(first.GetChild(0).ActiveSelf);
        Assert.False(first.GetChild(1).ActiveSelf);

        // Counts only the frames in which the customer moved. From -400 to 240 is 640 units, so
        // 640 such frames mean one unit each. The order must still be hidden in the very frame
        // InPos turns true, and shows one frame later.
        int walked = 0;
        while (!b.InPos)
        {
            float x = first.LocalPosition.X;
            game.Host.Step();
            walked += first.LocalPosition.X != x ? 1 : 0;
            Assert.False(b.OrderIn);
        }
        Assert.Equal(640, walked);
        Assert.Equal(240, first.LocalPosition.X);
        game.Host.Step();
        Assert.True(b.OrderIn);
        Assert.True(first.GetChild(0).ActiveSelf);
        Assert.True(first.GetChild(1).ActiveSelf);

        // Those behind take places 2, 3 and 4, and stand at their own targets.
        Assert.True(game.Host.StepUntil(() => ShiftPlayer.Customers(game).Count == 4, 2000));
        List<GameObject> queue = ShiftPlayer.Customers(game);
        Assert.Equal([1f, 2f, 3f, 4f], queue.Select(c => c.Require<Buttons>().customerpos));
        // TakenPos is static and lists the places in the order they were taken, so it matches the
        // queue without sorting.
        Assert.Equal([1f, 2f, 3f, 4f], Buttons.TakenPos);
        Assert.True(game.Host.StepUntil(() => queue[1].Require<Buttons>().InPos, 1000));
        // The second place lies 160 units to the left of the front one at 240.
        Assert.Equal(80, queue[1].LocalPosition.X);
        game.Host.Step();
        // Four waiting customers fill the queue.
        Assert.True(LevelManager.customerlimitreached);
    }

    /// <summary>Frames of patience at the front place until the order starts to fade, and until the customer gives up.</summary>
    [Theory]
    [InlineData(0, 501, 726)]
    [InlineData(1, 667, 967)]
    [InlineData(2, 1001, 1451)]
    [InlineData(3, 2000, 2900)]
    public void The_front_customer_fades_and_gives_up_after_its_patience(int purchases, int fadeFrame, int giveUpFrame)
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            // In all four rows the fade starts after about 69% of the patience, and three
            // purchases make the wait about four times as long: 2900 frames against 726.
            r.storytutorial = -1;
            r.upgradepatience = ShiftPlayer.Step(purchases);
        });
        GameObject first = Assert.Single(ShiftPlayer.Customers(game));
        Buttons b = first.Require<Buttons>();
        Image bubble = first.GetChild(0).Require<Image>();
        Image cake = first.GetChild(1).Require<Image>();

        int frames = 0;
        int? fade = null;
        float last = 0;
        while (!b.Unserved && frames < 4000)
        {
            game.Host.Step();
            // Only frames that change the patience are counted, so the walk to the front place
            // does not enter into the expected numbers.
            if (b.customerpatience != last)
            {
                frames++;
                last = b.customerpatience;
            }
            // Caught once, on the first frame below full opacity. The alpha is already between
            // 0.85 and 0.9 there, so the fade begins with a visible drop, and bubble and cake
            // share it.
            if (fade is null && bubble.Color.A < 1)
            {
                fade = frames;
                Assert.InRange(bubble.Color.A, 0.85f, 0.9f);
                Assert.Equal(bubble.Color.A, cake.Color.A);
            }
        }
        Assert.Equal(fadeFrame, fade);
        Assert.Equal(giveUpFrame, frames);
    }

    [Fact]
    public void A_customer_who_gives_up_frees_its_place_and_walks_off_to_the_left_while_the_next_moves_up()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1, seed: 2);
        // A second customer must already be waiting, or nobody would be there to move up.
        Assert.True(game.Host.StepUntil(() => ShiftPlayer.Customers(game).Count == 2, 1000));
        GameObject first = ShiftPlayer.Customers(game)[0];
        GameObject second = ShiftPlayer.Customers(game)[1];
        Buttons b = first.Require<Buttons>();
        // Both objects and the child count are taken now, because the two are destroyed once the
        // customer leaves.
        GameObject bubble = first.GetChild(0), wanted = first.GetChild(1);
        int children = first.ChildCount;

        Assert.True(game.Host.StepUntil(() => b.Unserved, 2000));
        // Place 0 means out of the queue. The customer keeps Customer and InPos set, but its
        // contact area is off, so a held cake can no longer touch it.
        Assert.Equal(0, b.customerpos);
        Assert.Equal("Untagged", first.Tag);
        Assert.Equal("CustomerServedHolder", first.Parent?.Name);
        Assert.Equal(new Vector3(0, 180, 0), first.LocalRotation);
        Assert.False(first.Require<ContactArea>().Enabled);
        Assert.False(first.Require<PhysicsBody>().Kinematic);
        Assert.Equal(0, Buttons.collcounter);
        Assert.True(b.Customer);
        Assert.True(b.InPos);
        // Everyone behind moved up one place in the same frame.
        List<GameObject> waiting = ShiftPlayer.Customers(game);
        Assert.Same(second, waiting[0]);
        // No frame has been stepped since Unserved turned true, so the places must already run
        // from 1 without a gap. TakenPos is compared sorted, as only its contents matter here.
        Assert.Equal(Enumerable.Range(1, waiting.Count).Select(p => (float)p), waiting.Select(c => c.Require<Buttons>().customerpos));
        Assert.Equal(waiting.Select(c => c.Require<Buttons>().customerpos).Order(), Buttons.TakenPos.Order());

        // The bubble and the wanted cake go one frame after the customer gives up, not in the same
        // one.
        game.Host.Step();
        Assert.True(bubble.IsDestroyed);
        Assert.True(wanted.IsDestroyed);
        Assert.Equal(children - 2, first.ChildCount);
        Vector3 at = first.LocalPosition;
        game.Host.Step();
        // Leaving has two stages: first up one unit and left a tenth per frame until y is -220,
        // then left two units per frame. From -240 the rise takes 20 frames, within the 30
        // allowed.
        Assert.Equal(at.X - 0.1f, first.LocalPosition.X, 3);
        Assert.Equal(at.Y + 1, first.LocalPosition.Y);
        Assert.True(game.Host.StepUntil(() => first.LocalPosition.Y == -220, 30));
        at = first.LocalPosition;
        game.Host.Step();
        Assert.Equal(at.X - 2, first.LocalPosition.X, 3);
        // From about 238 to -400 at two units a frame is some 319 frames, so 400 is enough.
        Assert.True(game.Host.StepUntil(() => first.IsDestroyed, 400));
        Assert.True(first.LocalPosition.X <= -400);

        // The one behind walks on to the front place.
        Assert.True(game.Host.StepUntil(() => second.LocalPosition.X >= 240, 400));
        // The wait ends at 240 or beyond; this rules out overshooting the place.
        Assert.Equal(240, second.LocalPosition.X);
    }

    [Fact]
    public void While_paused_nobody_walks_and_no_patience_is_used()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1);
        GameObject first = Assert.Single(ShiftPlayer.Customers(game));
        Buttons b = first.Require<Buttons>();
        // Patience above 10 means the first customer is in place and waiting, while the second
        // must still be walking for the last assertion to hold.
        Assert.True(game.Host.StepUntil(() => b.customerpatience > 10, 1000));
        GameObject walking = ShiftPlayer.Customers(game)[1];
        game.Host.Tap(game.Host.Get("PauseButton"));
        // Read after the tap, so the comparison starts with the pause already on.
        float patience = b.customerpatience;
        Vector3 at = walking.LocalPosition;

        game.Host.Step(300);
        Assert.Equal(patience, b.customerpatience);
        Assert.Equal(at, walking.LocalPosition);

        game.Host.Tap(game.Host.Get("ResumeButton"));
        game.Host.Step(10);
        Assert.True(b.customerpatience > patience);
        Assert.True(walking.LocalPosition.X > at.X);
    }

    [Fact]
    public void Two_customers_in_a_row_never_want_the_same_cake()
    {
        float full = ShiftPlayer.Step(3);
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = -1;
            r.upgradespeed = full;
            r.upgradedays = full;
            r.upgradecakes = full;
        }, seed: 8);
        var seen = new HashSet<GameObject>();
        var wishes = new List<float>();
        // These are passes, not frames: a pass that serves a customer does not step the host here.
        for (int i = 0; i < 60 * 300; i++)
        {
            foreach (GameObject c in ShiftPlayer.Customers(game))
            {
                // A customer stays in the queue for many passes; the set records its wish once,
                // which keeps the list in order of arrival.
                if (seen.Add(c))
                {
                    wishes.Add(c.Require<Buttons>().cakewanted);
                }
            }
            // Serving keeps the queue moving.
            if (!ShiftPlayer.TryServe(game))
            {
                game.Host.Step();
            }
        }
        // Guards against a stalled queue, with which the loop below would check little or nothing.
        Assert.True(wishes.Count > 40, "customers: " + wishes.Count);
        for (int i = 1; i < wishes.Count; i++)
        {
            Assert.NotEqual(wishes[i - 1], wishes[i]);
            Assert.InRange(wishes[i], 1, 11);
        }
        // The last recorded wish equals the game's own memory of it, so no later arrival was
        // missed.
        Assert.Equal(wishes[^1], LevelManager.PreviousWantedCake);
    }

    [Fact]
    public void Layered_customers_are_tinted_from_the_colour_tables()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1, seed: 17);
        int males = 0, females = 0;
        for (int i = 0; i < 150; i++)
        {
            // Created straight from the prefab, so the number of customers does not depend on
            // arrivals or free places.
            GameObject c = game.Engine.Instantiate("Prefabs3/Customer2");
            Buttons b = c.Require<Buttons>();
            Image body = c.Require<Image>(), top = Layer(c, 3), hair = Layer(c, 4), beard = Layer(c, 5), bottoms = Layer(c, 6);

            Assert.Contains(body.Color, CustomerLooks.Skin);
            Assert.Contains(hair.Color, CustomerLooks.Hair);
            Assert.Equal(hair.Color, beard.Color);
            Assert.Contains(bottoms.Color, CustomerLooks.Bottoms);
            Assert.Equal(new Sprite(Sheets.PlayerMaleBottoms, 0), bottoms.Sprite);
            // Tops 6 to 9 stay white, which leaves the picture's own colours unchanged; only lower
            // numbers are tinted.
            if (b.topselected < 6)
            {
                Assert.Contains(top.Color, CustomerLooks.Tops);
            }
            else
            {
                Assert.Equal(Color4.White, top.Color);
            }

            if (hair.Sprite!.Value.Sheet == Sheets.PlayerHairFemale)
            {
                females++;
                Assert.InRange(b.topselected, 0, 5);
                Assert.Equal(new Sprite(Sheets.PlayerFemaleTops, (int)b.topselected), top.Sprite);
                // A woman still has the beard layer, set to sprite 10 rather than removed.
                Assert.Equal(new Sprite(Sheets.PlayerBeards, 10), beard.Sprite);
            }
            else
            {
                males++;
                Assert.InRange(b.topselected, 0, 9);
                Assert.Equal(new Sprite(Sheets.PlayerMaleTops, (int)b.topselected), top.Sprite);
                Assert.Equal(Sheets.PlayerBeards, beard.Sprite!.Value.Sheet);
            }
            // Cake numbers start at 1 and sprite indices at 0, so cake 1 shows sprite 0.
            Assert.Equal(new Sprite(Sheets.Cakes, (int)b.cakewanted - 1), Layer(c, 1).Sprite);
            game.Engine.Remove(c);
            game.Host.Step();
        }
        // Two in three are men.
        Assert.InRange(males, 80, 120);
        // Of 150 customers about 100 are men and 50 women, each with 20 either way. The two counts
        // add up to 150, so both ranges say the same thing.
        Assert.InRange(females, 30, 70);
    }

    [Fact]
    public void A_whole_figure_customer_gets_one_untinted_picture()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1, seed: 4);
        var pictures = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            // Has to be read before the customer is created, since its creation replaces the value
            // with its own wish.
            float previous = LevelManager.PreviousWantedCake;
            GameObject c = game.Engine.Instantiate("Prefabs3/Customer1");
            Image figure = c.Require<Image>();
            Assert.Equal(Sheets.PlayerMinis, figure.Sprite!.Value.Sheet);
            Assert.InRange(figure.Sprite.Value.Index, 0, 81);
            Assert.Equal(Color4.White, figure.Color);
            Buttons b = c.Require<Buttons>();
            // cakerng holds the number as drawn, at most 6 without cake upgrades; cakewanted is
            // that number after the repeat rule.
            Assert.InRange(b.cakerng, 1, 6);
            Assert.Equal(CustomerLooks.AvoidRepeat(b.cakerng, previous), b.cakewanted);
            pictures.Add(figure.Sprite.Value.Index);
            game.Engine.Remove(c);
            game.Host.Step();
        }
        // Forty even draws from 82 pictures give about 32 different ones on average, so more than
        // 20 leaves a wide margin.
        Assert.True(pictures.Count > 20);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_wanted_cake_carries_its_number_only_in_colour_blind_mode(bool colourblind)
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = -1;
            r.Colourblind = colourblind;
        });
        GameObject customer = Assert.Single(ShiftPlayer.Customers(game));
        // The label exists in both modes and is merely empty when the mode is off. On a customer
        // it sits under the wanted cake, on a belt cake directly under the cake.
        string text = customer.GetChild(1).GetChild(0).Require<TextLabel>().Text;
        Assert.Equal(colourblind ? NumberText.Format(customer.Require<Buttons>().cakewanted) : string.Empty, text);
        GameObject cake = Assert.Single(ShiftPlayer.Cakes(game));
        Assert.Equal(colourblind ? Buttons.CakeNumberText(cake) : string.Empty, cake.GetChild(0).Require<TextLabel>().Text);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void An_arriving_customer_rings_the_bell_unless_sound_effects_are_muted(bool muted, int bells)
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = -1;
            r.MuteSFX = muted;
        });
        Assert.Single(ShiftPlayer.Customers(game));
        Assert.Equal(bells, game.Audio.Played.Count(p => p == ("Bell", 0.15f)));
        // Together with the count above, this shows that muting plays no bell at all, rather than
        // one at another volume.
        Assert.DoesNotContain(game.Audio.Played, p => p.Clip == "Bell" && p.Volume != 0.15f);
    }

    private static Image Layer(GameObject customer, int child) => customer.GetChild(child).Require<Image>();

    /// <summary>
    /// Draws ManyDraws times and returns the share of each whole number, indexed by that number.
    /// The fixed seed gives the same shares on every run. Thirteen slots hold 0 to 12; a draw of 13
    /// or more would throw. The counts are doubles so that the division keeps its fraction.
    /// </summary>
    private static double[] Shares(Func<IRandom, float> draw)
    {
        var random = new SeededRandom(12345);
        var counts = new double[13];
        for (int i = 0; i < ManyDraws; i++)
        {
            counts[(int)draw(random)]++;
        }
        return counts.Select(c => c / ManyDraws).ToArray();
    }
}
