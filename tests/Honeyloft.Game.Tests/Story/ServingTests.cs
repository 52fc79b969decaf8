/*
 * Drags cakes around a running shift with a simulated pointer and checks which drops count as a
 * serve and what each outcome leaves behind. The shift tests find customers and cakes through
 * ShiftPlayer, drop or hold a cake, step a few frames and read the Buttons component that both
 * kinds of object carry. Money, drag and contact state sit in static fields of LevelManager and
 * Buttons, so they are read from the classes themselves. A storytutorial of -1 starts the shift
 * without the tutorial overlay, which would hold back cakes and customers.
 */
using System.Numerics;
using Honeyloft.Game.Elements;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.Story;

/// <summary>
/// Shift state is static, and xUnit runs the tests of one collection one after another, so these
/// tests cannot overwrite each other's shift.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ServingTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_matching_cake_dropped_on_a_customer_serves_it_and_the_customer_walks_off_to_the_right(bool muted)
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = -1;
            r.MuteSFX = muted;
        });
        (GameObject customer, GameObject cake) = ShiftPlayer.WaitForMatch(game);
        Buttons b = customer.Require<Buttons>();
        // Read before the drop, because a serve gives the customer's place back and the count is
        // compared with this one afterwards.
        int places = Buttons.TakenPos.Count;
        game.Audio.ClearPlayed();

        ShiftPlayer.DragTo(game, cake, ShiftPlayer.At(customer));
        Assert.True(game.Host.StepUntil(() => b.Served, 3));

        Assert.True(cake.IsRemoved);
        Assert.Equal(CustomerLooks.Earnings(b.cakewanted), LevelManager.DailyCurrency);
        Assert.Equal(0, b.customerpos);
        Assert.Equal(places - 1, Buttons.TakenPos.Count);
        // ShiftPlayer finds customers by tag, so losing the tag also takes a served customer out
        // of later matching.
        Assert.Equal("Untagged", customer.Tag);
        Assert.Equal("CustomerServedHolder", customer.Parent?.Name);
        Assert.False(customer.Require<ContactArea>().Enabled);
        Assert.False(customer.Require<PhysicsBody>().Kinematic);
        // These flags are shared by all cakes, so a serve has to return them to idle before the
        // next drag.
        Assert.False(LevelManager.dragging);
        Assert.False(LevelManager.colliding);
        Assert.Equal(0, Buttons.collcounter);
        Assert.Equal(muted ? 0 : 1, game.Audio.Played.Count(p => p == ("Purchase", 1.5f)));
        // The count above matches clip and volume together; this catches a purchase sound played
        // at some other volume.
        Assert.DoesNotContain(game.Audio.Played, p => p.Clip == "Purchase" && p.Volume != 1.5f);

        // The label is given one more frame to pick up the new total.
        game.Host.Step();
        Assert.Equal("TODAY'S EARNINGS: " + NumberText.Format(LevelManager.DailyCurrency) + "/100", game.Host.Get("DailyEarnings").Require<TextLabel>().Text);

        // Up to the walking height, drifting right a little, then off at two units a frame.
        Assert.True(game.Host.StepUntil(() => customer.LocalPosition.Y == -220, 25));
        Vector3 at = customer.LocalPosition;
        game.Host.Step();
        // The last argument is a number of decimal places, which absorbs float rounding in the
        // position.
        Assert.Equal(at.X + 2, customer.LocalPosition.X, 3);
        Assert.True(game.Host.StepUntil(() => customer.IsDestroyed, 200));
        Assert.True(customer.LocalPosition.X >= 400);
    }

    /// <summary>
    /// The rows sit on the edges of the price bands: 5 still earns 10 and 6 already 25, 9 still
    /// earns 25, then 10 and 11 have prices of their own.
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(5, 10)]
    [InlineData(6, 25)]
    [InlineData(9, 25)]
    [InlineData(10, 35)]
    [InlineData(11, 50)]
    public void A_serve_earns_by_the_cake_number(float wanted, float coins)
    {
        Assert.Equal(coins, CustomerLooks.Earnings(wanted));
    }

    [Fact]
    public void A_cake_dropped_on_nothing_goes_back_to_the_belt_where_it_would_have_ridden_to()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1);
        // The first cake comes at once and the next is due after six seconds without upgrades, so
        // at five seconds there is exactly one.
        game.Host.StepSeconds(5);
        GameObject cake = Assert.Single(ShiftPlayer.Cakes(game));
        float x = cake.LocalPosition.X;

        // A press frame, six frames of moving and a release frame: eight frames at half a unit each.
        ShiftPlayer.DragTo(game, cake, new Vector2(0, 300));

        // The belt's drift during the drag is credited on return: a cake picked up at X -50 lands
        // at -50 + 4 = -46, as if it had not been lifted.
        Assert.Equal(new Vector3(x + 8 * 0.5f, -400, 0), cake.LocalPosition);
        Buttons b = cake.Require<Buttons>();
        // The gathered drift must be back at zero once applied, or the next drag would add it
        // again.
        Assert.Equal(0, b.movements);
        Assert.False(b.dragging);
        Assert.False(LevelManager.dragging);
    }

    [Fact]
    public void A_cake_follows_the_pointer_while_it_is_held()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1);
        game.Host.StepSeconds(5);
        GameObject cake = Assert.Single(ShiftPlayer.Cakes(game));
        Vector2 from = ShiftPlayer.At(cake);
        // Press, move and release are sent by hand because the cake has to be inspected in the
        // middle of the drag.
        game.Host.Press(from.X, from.Y);
        game.Host.Step();
        game.Host.Move(-100, 250);
        game.Host.Step();
        Assert.Equal(new Vector3(-100, 250, 0), cake.WorldPosition);
        Assert.True(cake.Require<Buttons>().dragging);
        Assert.True(LevelManager.dragging);
        game.Host.Step(30);
        // Held still, it stays under the finger and gathers the belt's drift.
        Assert.Equal(new Vector3(-100, 250, 0), cake.WorldPosition);
        // 31 * 0.5 = 15.5: one move frame and thirty still ones.
        Assert.Equal(31 * 0.5f, cake.Require<Buttons>().movements);
        game.Host.Release(-100, 250);
        game.Host.Step();
        Assert.Equal(-400, cake.LocalPosition.Y);
    }

    [Fact]
    public void A_cake_of_another_number_is_refused_and_goes_back_to_the_belt()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1, seed: 6);
        // Assigned inside the wait below on each frame, so afterwards they hold the pair from the
        // frame that ended it.
        GameObject? customer = null, cake = null;
        Assert.True(game.Host.StepUntil(() =>
        {
            customer = ShiftPlayer.OrderingCustomers(game).FirstOrDefault();
            // Only the first ordering customer is considered; without a mismatched cake in reach
            // this stays null and the wait goes on.
            cake = customer is null ? null : ShiftPlayer.BeltCakes(game).Find(c => ShiftPlayer.Number(c) != customer.Require<Buttons>().cakewanted);
            return cake is not null;
        }, 3000));

        ShiftPlayer.DragTo(game, cake!, ShiftPlayer.At(customer!));
        game.Host.Step(3);

        Assert.True(Buttons.WrongCake);
        Assert.False(customer!.Require<Buttons>().Served);
        Assert.Equal(-400, cake!.LocalPosition.Y);
        Assert.False(cake.IsRemoved);
        Assert.Equal(0, LevelManager.DailyCurrency);
    }

    [Fact]
    public void A_matching_cake_dropped_on_a_customer_still_walking_in_goes_back_to_the_belt()
    {
        GameObject? customer = null, cake = null;
        // Catching a customer mid-walk with its cake on the belt depends on the run, so up to
        // twenty seeds are tried and the first that offers the case ends the loop.
        for (int seed = 1; seed <= 20 && cake is null; seed++)
        {
            using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1, seed: seed);
            bool found = game.Host.StepUntil(() =>
            {
                customer = ShiftPlayer.Customers(game).Find(c => !c.Require<Buttons>().InPos && c.WorldPosition.X is > -250 and < 150);
                cake = customer is null ? null : ShiftPlayer.BeltCakes(game).Find(c => ShiftPlayer.Number(c) == customer.Require<Buttons>().cakewanted);
                return cake is not null;
            }, 6000);
            if (!found)
            {
                cake = null;
                continue;
            }
            // The customer walks on while the cake is carried there: aim where it will be.
            Vector2 aim = ShiftPlayer.At(customer!) + new Vector2(7, 0);
            ShiftPlayer.DragTo(game, cake!, aim);
            game.Host.Step(3);

            Assert.False(customer!.Require<Buttons>().Served);
            // The number matches here, so the refusal comes from the customer not yet being in
            // position.
            Assert.True(Buttons.WrongCake);
            Assert.Equal(-400, cake!.LocalPosition.Y);
            Assert.Equal(0, LevelManager.DailyCurrency);
        }
        // If no seed produced the case, the checks in the loop never ran; this makes the test fail
        // then.
        Assert.NotNull(cake);
    }

    [Fact]
    public void A_cake_touching_two_customers_is_not_served_by_either()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1, seed: 9);
        GameObject? front = null, next = null, cake = null;
        Assert.True(game.Host.StepUntil(() =>
        {
            List<GameObject> ordering = ShiftPlayer.OrderingCustomers(game);
            front = ordering.Find(c => c.Require<Buttons>().customerpos == 1 && c.Require<Buttons>().customerpatience < 40);
            next = ordering.Find(c => c.Require<Buttons>().customerpos == 2);
            if (front is null || next is null)
            {
                return false;
            }
            float a = front.Require<Buttons>().cakewanted, b = next.Require<Buttons>().cakewanted;
            // The cake fits at least one of the two, so a wrong number cannot explain why it is
            // not served.
            cake = ShiftPlayer.BeltCakes(game).Find(c => ShiftPlayer.Number(c) == a || ShiftPlayer.Number(c) == b);
            return cake is not null;
        }, 7000));

        Vector2 between = (ShiftPlayer.At(front!) + ShiftPlayer.At(next!)) / 2;
        Vector2 from = ShiftPlayer.At(cake!);
        game.Host.Press(from.X, from.Y);
        game.Host.Step();
        // Stepped by hand because the contact count must be read before the release. At i = 6 the
        // fraction is 1, so the last move lands exactly on the midpoint.
        for (int i = 1; i <= 6; i++)
        {
            Vector2 p = Vector2.Lerp(from, between, i / 6f);
            game.Host.Move(p.X, p.Y);
            game.Host.Step();
        }
        game.Host.Step();
        Assert.Equal(2, Buttons.collcounter);
        game.Host.Release(between.X, between.Y);
        // A serve can take a few frames after the release, so both customers are checked on each
        // of three frames.
        for (int i = 0; i < 3; i++)
        {
            game.Host.Step();
            Assert.False(front!.Require<Buttons>().Served);
            Assert.False(next!.Require<Buttons>().Served);
        }
        Assert.Equal(0, LevelManager.DailyCurrency);
    }
}
