using System.Numerics;
using Honeyloft.Game.Elements;
using Honeyloft.Game.Story;
using Honeyloft.Platform;

namespace Honeyloft.Game.Tests.Story;

[Collection(GameCollection.Name)]
public sealed class ShiftSpeedTests
{
    /// <summary>Every motion of the shift measured over single frames, with and without the speed bought three times.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_speed_upgrade_quickens_the_belt_the_walk_in_and_the_unserved_walk_but_not_the_served_walk_or_the_drift(int purchases)
    {
        float s = ShiftPlayer.Step(purchases);
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = -1;
            r.upgradespeed = s;
        }, seed: 4);
        GameObject cake = Assert.Single(ShiftPlayer.Cakes(game));
        GameObject first = Assert.Single(ShiftPlayer.Customers(game));
        Vector3 cakeAt = cake.LocalPosition, customerAt = first.LocalPosition;
        game.Host.Step();
        Assert.Equal(cakeAt.X + 0.5f * s, cake.LocalPosition.X, 3);
        Assert.Equal(customerAt.X + s, first.LocalPosition.X, 3);

        // A held cake gathers half a unit a frame of drift, whatever the belt's speed.
        Vector2 from = ShiftPlayer.At(cake);
        game.Host.Press(from.X, from.Y);
        game.Host.Step();
        game.Host.Move(from.X, from.Y + 200);
        game.Host.Step(20);
        Buttons held = cake.Require<Buttons>();
        Assert.True(held.dragging);
        Assert.Equal(20 * 0.5f, held.movements);
        Vector3 start = held.StartingPos;
        game.Host.Release(from.X, from.Y + 200);
        game.Host.Step();
        // Back on the belt at its start plus the drift, and it rode on in the frame step after the release.
        Assert.Equal(start.X + 20 * 0.5f + 0.5f * s, cake.LocalPosition.X, 3);
        Assert.Equal(-400, cake.LocalPosition.Y);

        // Served: up to the walking height and off to the right at the same pace for every speed.
        (GameObject served, GameObject dish) = ShiftPlayer.WaitForMatch(game);
        ShiftPlayer.DragTo(game, dish, ShiftPlayer.At(served));
        Assert.True(game.Host.StepUntil(() => served.Require<Buttons>().Served, 3));
        AssertWalk(game, served, rising: new Vector2(0.1f, 1), walking: new Vector2(2, 0));

        // Unserved: the same path to the left, scaled by the speed.
        GameObject? leaving = null;
        Assert.True(game.Host.StepUntil(() => (leaving = Leaving(game)) is not null, 4000));
        AssertWalk(game, leaving!, rising: new Vector2(-0.1f * s, 1), walking: new Vector2(-2 * s, 0));
    }

    private static GameObject? Leaving(TestGame game)
    {
        var all = new List<GameObject>();
        game.Engine.Find(LevelManager.ServedHolderName)?.Children.ToList().ForEach(all.Add);
        return all.Find(c => c.Require<Buttons>().Unserved);
    }

    /// <summary>One frame while the customer rises to the walking height, then one frame once it walks there.</summary>
    private static void AssertWalk(TestGame game, GameObject customer, Vector2 rising, Vector2 walking)
    {
        Vector3 at = customer.LocalPosition;
        Assert.True(at.Y < -220);
        game.Host.Step();
        Assert.Equal(at.X + rising.X, customer.LocalPosition.X, 3);
        Assert.Equal(at.Y + rising.Y, customer.LocalPosition.Y, 3);

        Assert.True(game.Host.StepUntil(() => customer.LocalPosition.Y >= -220, 30));
        at = customer.LocalPosition;
        game.Host.Step();
        Assert.Equal(at.X + walking.X, customer.LocalPosition.X, 3);
        Assert.Equal(-220, customer.LocalPosition.Y);
    }
}
