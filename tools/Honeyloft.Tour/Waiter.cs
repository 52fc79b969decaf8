using System.Globalization;
using System.Numerics;
using Honeyloft.Game.Data;
using Honeyloft.Game.Elements;
using Honeyloft.Platform;

namespace Honeyloft.Tour;

/// <summary>Plays a story shift as a player does: watches the counter and drags the cake a customer wants onto them.</summary>
internal static class Waiter
{
    /// <summary>Customers waiting at the counter with their order bubble showing.</summary>
    public static List<GameObject> Ordering(TourGame game) =>
        game.Tagged("Customer").FindAll(c => c.Require<Buttons>().OrderIn && c.ChildCount > 0 && c.GetChild(0).ActiveSelf);

    /// <summary>Cakes a player can see and reach on the belt.</summary>
    public static List<GameObject> BeltCakes(TourGame game) =>
        game.Tagged("Cakes").FindAll(c => c.WorldPosition.X is > -280 and < 280 && !c.Require<Buttons>().dragging);

    public static float Number(GameObject cake) => float.Parse(Buttons.CakeNumberText(cake), CultureInfo.InvariantCulture);

    public static Vector2 At(GameObject o) => new(o.WorldPosition.X, o.WorldPosition.Y);

    /// <summary>A customer whose order shows and a cake on the belt that it wants, if there is one now.</summary>
    public static (GameObject Customer, GameObject Cake)? Match(TourGame game)
    {
        List<GameObject> belt = BeltCakes(game);
        foreach (GameObject customer in Ordering(game))
        {
            float wanted = customer.Require<Buttons>().cakewanted;
            if (belt.Find(c => Number(c) == wanted) is { } cake)
            {
                return (customer, cake);
            }
        }
        return null;
    }

    /// <summary>
    /// Presses the cake and carries it along the belt to below the customer, then part of the way up;
    /// the pointer is still held when it returns. A slanting path would brush the customer beside it.
    /// </summary>
    public static Vector2 PickUp(TourGame game, GameObject cake, GameObject customer, float share)
    {
        Vector2 from = At(cake);
        Vector2 to = At(customer);
        var under = new Vector2(to.X, from.Y);
        game.Host.Press(from.X, from.Y);
        game.Step();
        game.MoveAlong(from, under);
        Vector2 held = Vector2.Lerp(under, to, share);
        game.MoveAlong(under, held);
        return held;
    }

    /// <summary>Carries a held cake the rest of the way onto the customer and lets go.</summary>
    public static void Deliver(TourGame game, Vector2 held, GameObject customer)
    {
        Vector2 to = At(customer);
        game.MoveAlong(held, to);
        game.Host.Release(to.X, to.Y);
        game.Step(3);
    }

    public static void Serve(TourGame game, GameObject cake, GameObject customer) =>
        Deliver(game, PickUp(game, cake, customer, 0), customer);

    /// <summary>Serves whatever can be served while <paramref name="keepServing"/> holds, until the shift ends.</summary>
    public static void PlayUntilShiftEnds(TourGame game, Func<bool>? keepServing = null)
    {
        for (int frame = 0; frame < 40_000 && game.Engine.ActiveScene == Scenes.Level && game.Engine.PendingScene is null; frame++)
        {
            if ((keepServing?.Invoke() ?? true) && Match(game) is { } pair)
            {
                Serve(game, pair.Cake, pair.Customer);
                continue;
            }
            game.Step();
        }
        if (game.Engine.PendingScene is null && game.Engine.ActiveScene == Scenes.Level)
        {
            throw new TourException("The shift never ended.");
        }
        game.Step(2);
    }
}
