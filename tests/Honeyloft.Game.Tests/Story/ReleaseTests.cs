using System.Numerics;
using Honeyloft.Game.Elements;
using Honeyloft.Game.Story;
using Honeyloft.Platform;

namespace Honeyloft.Game.Tests.Story;

/// <summary>What letting go of a held cake decides, as a player's pointer meets the queue's contact areas.</summary>
[Collection(GameCollection.Name)]
public sealed class ReleaseTests
{
    /// <summary>Two customers side by side, the first showing its order, and belt cakes as <paramref name="cakes"/> picks them.</summary>
    private sealed record Scene(TestGame Game, GameObject Wanting, GameObject Neighbour, GameObject[] Cakes);

    /// <summary>
    /// Plays shifts of several seeds until two neighbouring customers stand at their places, the one
    /// with its order showing and some patience left, and the belt holds the cakes asked for.
    /// </summary>
    private static Scene Find(Func<Buttons, Buttons, List<GameObject>, GameObject[]?> cakes)
    {
        for (int seed = 1; seed <= 30; seed++)
        {
            TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1, seed: seed);
            Scene? found = null;
            game.Host.StepUntil(() =>
            {
                List<GameObject> customers = ShiftPlayer.Customers(game);
                foreach (GameObject a in customers)
                {
                    Buttons wanting = a.Require<Buttons>();
                    if (!wanting.OrderIn || !wanting.InPos || wanting.customerpatience > 20)
                    {
                        continue;
                    }
                    foreach (GameObject n in customers)
                    {
                        Buttons neighbour = n.Require<Buttons>();
                        if (neighbour.InPos && MathF.Abs(neighbour.customerpos - wanting.customerpos) == 1
                            && cakes(wanting, neighbour, ShiftPlayer.BeltCakes(game)) is { } picked)
                        {
                            found = new Scene(game, a, n, picked);
                            return true;
                        }
                    }
                }
                return false;
            }, 4000);
            if (found is not null)
            {
                return found;
            }
            game.Dispose();
        }
        throw new InvalidOperationException("no seed gave the scene");
    }

    private static GameObject? Numbered(List<GameObject> belt, Func<float, bool> number, GameObject? not = null) =>
        belt.Find(c => c != not && number(ShiftPlayer.Number(c)));

    /// <summary>Presses a cake and carries it through the points, a few frames at each, still held at the last.</summary>
    private static void Carry(TestGame game, GameObject cake, params Vector2[] points)
    {
        Vector2 at = ShiftPlayer.At(cake);
        game.Host.Press(at.X, at.Y);
        game.Host.Step();
        MoveOn(game, at, points);
    }

    /// <summary>Moves the held pointer on from where it is through the points.</summary>
    private static void MoveOn(TestGame game, Vector2 at, params Vector2[] points)
    {
        foreach (Vector2 to in points)
        {
            for (int i = 1; i <= 4; i++)
            {
                Vector2 p = Vector2.Lerp(at, to, i / 4f);
                game.Host.Move(p.X, p.Y);
                game.Host.Step();
            }
            game.Host.Step(2);
            at = to;
        }
    }

    private static void LetGo(TestGame game, Vector2 at)
    {
        game.Host.Release(at.X, at.Y);
        game.Host.Step(3);
    }

    /// <summary>The point between a customer and its neighbour where a cake touches both.</summary>
    private static Vector2 Between(GameObject a, GameObject b) => (ShiftPlayer.At(a) + ShiftPlayer.At(b)) / 2;

    /// <summary>A point towards the neighbour where the cake still touches its own customer as well.</summary>
    private static Vector2 Brushing(GameObject a, GameObject towards) => Vector2.Lerp(ShiftPlayer.At(a), ShiftPlayer.At(towards), 0.55f);

    [Fact]
    public void A_matching_cake_that_brushed_the_neighbour_on_its_way_serves_its_customer_when_released_over_it_alone()
    {
        Scene s = Find((w, n, belt) => Numbered(belt, x => x == w.cakewanted && x != n.cakewanted) is { } c ? [c] : null);
        using TestGame game = s.Game;
        GameObject cake = s.Cakes[0];

        Carry(game, cake, ShiftPlayer.At(s.Wanting), Brushing(s.Wanting, s.Neighbour), ShiftPlayer.At(s.Wanting));
        LetGo(game, ShiftPlayer.At(s.Wanting));

        Assert.True(s.Wanting.Require<Buttons>().Served);
        Assert.True(cake.IsRemoved || cake.IsDestroyed);
        Assert.Equal(CustomerLooks.Earnings(s.Wanting.Require<Buttons>().cakewanted), LevelManager.DailyCurrency);
    }

    [Fact]
    public void After_a_refused_drop_a_cake_touching_two_customers_still_serves_neither()
    {
        Scene s = Find((w, n, belt) =>
            Numbered(belt, x => x == w.cakewanted && x != n.cakewanted) is { } match
            && Numbered(belt, x => x != n.cakewanted && x != w.cakewanted, match) is { } wrong ? [match, wrong] : null);
        using TestGame game = s.Game;
        GameObject match = s.Cakes[0], wrong = s.Cakes[1];

        // Refused by the neighbour: back to the belt, and the contact it leaves counts out to nothing.
        Carry(game, wrong, ShiftPlayer.At(s.Neighbour));
        LetGo(game, ShiftPlayer.At(s.Neighbour));
        Assert.Equal(-400, wrong.LocalPosition.Y);
        Assert.Equal(0, Buttons.collcounter);

        // Over the neighbour first, then onto the wanting customer too: the last contact accepts it.
        Carry(game, match, ShiftPlayer.At(s.Neighbour), Between(s.Wanting, s.Neighbour));
        Assert.Equal(2, Buttons.collcounter);
        game.Host.Release(Between(s.Wanting, s.Neighbour).X, Between(s.Wanting, s.Neighbour).Y);
        for (int i = 0; i < 3; i++)
        {
            game.Host.Step();
            Assert.False(s.Wanting.Require<Buttons>().Served);
            Assert.False(s.Neighbour.Require<Buttons>().Served);
        }
        Assert.Equal(0, LevelManager.DailyCurrency);
    }

    [Fact]
    public void A_cake_created_while_a_matching_cake_is_held_over_its_customer_alone_does_not_get_it_refused()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1, seed: 3);
        (GameObject customer, GameObject cake) = ShiftPlayer.WaitForMatch(game, c => c.Require<Buttons>().customerpatience < 20 || c.Require<Buttons>().customerpos > 1);
        Carry(game, cake, ShiftPlayer.At(customer));
        Assert.False(Buttons.WrongCake);

        int before = ShiftPlayer.Cakes(game).Count + ShiftPlayer.Customers(game).Count;
        Assert.True(game.Host.StepUntil(() => ShiftPlayer.Cakes(game).Count + ShiftPlayer.Customers(game).Count > before, 400));
        Assert.True(Buttons.WrongCake);

        LetGo(game, ShiftPlayer.At(customer));
        Assert.True(customer.Require<Buttons>().Served);
    }

    [Fact]
    public void A_matching_cake_held_over_the_front_customer_as_it_gives_up_goes_back_to_the_belt_when_released()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1, seed: 3);
        (GameObject front, GameObject cake) = ShiftPlayer.WaitForMatch(game, c => c.Require<Buttons>().customerpos == 1 && c.Require<Buttons>().customerpatience < 20);
        Buttons b = front.Require<Buttons>();
        Vector2 over = ShiftPlayer.At(front);

        // Held just clear of the customer until its patience is nearly out, then over it.
        Vector2 aside = over + new Vector2(0, -230);
        Carry(game, cake, aside);
        Assert.True(game.Host.StepUntil(() => b.customerpatience > 140, 1000));
        MoveOn(game, aside, over);
        Assert.True(game.Host.StepUntil(() => b.Unserved, 200));
        Assert.True(LevelManager.dragging, "the cake is still held");

        LetGo(game, over);
        Assert.Equal(-400, cake.LocalPosition.Y);
        Assert.False(cake.IsRemoved);
        Assert.Equal(0, Buttons.collcounter);
        Assert.Equal(0, LevelManager.DailyCurrency);
    }
}
