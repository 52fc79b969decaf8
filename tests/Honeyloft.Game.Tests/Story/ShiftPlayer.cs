using System.Numerics;
using Honeyloft.Game.Elements;
using Honeyloft.Platform;
using Honeyloft.Platform.Hosting;

namespace Honeyloft.Game.Tests.Story;

/// <summary>Plays a shift the way a player does: watches the counter and drags matching cakes with the pointer.</summary>
internal static class ShiftPlayer
{
    /// <summary>A record whose upgrade steps were bought <paramref name="purchases"/> times, step by step as the shop adds them.</summary>
    public static float Step(int purchases)
    {
        float step = 1f;
        for (int i = 0; i < purchases; i++)
        {
            step += 0.33f;
        }
        return step;
    }

    public static List<GameObject> Customers(TestGame game) => Customers(game.Engine);

    public static List<GameObject> Customers(Engine engine)
    {
        var customers = new List<GameObject>();
        engine.CollectWithTag("Customer", customers);
        return customers;
    }

    /// <summary>The waiting customers whose order is showing.</summary>
    public static List<GameObject> OrderingCustomers(TestGame game) => OrderingCustomers(game.Engine);

    public static List<GameObject> OrderingCustomers(Engine engine) =>
        Customers(engine).FindAll(c => c.Require<Buttons>().OrderIn && c.GetChild(0).ActiveSelf);

    public static List<GameObject> Cakes(TestGame game) => Cakes(game.Engine);

    public static List<GameObject> Cakes(Engine engine)
    {
        var cakes = new List<GameObject>();
        engine.CollectWithTag("Cakes", cakes);
        return cakes;
    }

    /// <summary>Cakes a player can see and reach on the belt.</summary>
    public static List<GameObject> BeltCakes(TestGame game) => BeltCakes(game.Engine);

    public static List<GameObject> BeltCakes(Engine engine) =>
        Cakes(engine).FindAll(c => c.WorldPosition.X is > -280 and < 280 && !c.IsRemoved && !c.Require<Buttons>().dragging);

    public static float Number(GameObject cake) => float.Parse(Buttons.CakeNumberText(cake), System.Globalization.CultureInfo.InvariantCulture);

    public static Vector2 At(GameObject o) => new(o.WorldPosition.X, o.WorldPosition.Y);

    /// <summary>Drags a cake from where it is to a point and lets go.</summary>
    public static void DragTo(TestGame game, GameObject cake, Vector2 to) => game.Host.Drag(At(cake), to, 6);

    /// <summary>A customer with its order showing and a reachable cake it wants, if there is such a pair now.</summary>
    public static (GameObject Customer, GameObject Cake)? Match(TestGame game, Func<GameObject, bool>? which = null) => Match(game.Engine, which);

    public static (GameObject Customer, GameObject Cake)? Match(Engine engine, Func<GameObject, bool>? which = null)
    {
        foreach (GameObject customer in OrderingCustomers(engine))
        {
            if (which is not null && !which(customer))
            {
                continue;
            }
            float wanted = customer.Require<Buttons>().cakewanted;
            if (BeltCakes(engine).Find(c => Number(c) == wanted) is { } cake)
            {
                return (customer, cake);
            }
        }
        return null;
    }

    /// <summary>Steps until a matching pair exists and returns it.</summary>
    public static (GameObject Customer, GameObject Cake) WaitForMatch(TestGame game, Func<GameObject, bool>? which = null)
    {
        (GameObject, GameObject)? found = null;
        Assert.True(game.Host.StepUntil(() => (found = Match(game, which)) is not null, 7000), "no customer ever wanted a cake on the belt");
        return found!.Value;
    }

    /// <summary>Drags the first cake that some ordering customer wants onto that customer. False when no pair exists.</summary>
    public static bool TryServe(TestGame game) => TryServe(game.Engine, game.Host);

    public static bool TryServe(Engine engine, HeadlessHost host)
    {
        if (Match(engine) is not { } pair)
        {
            return false;
        }
        host.Drag(At(pair.Cake), At(pair.Customer), 6);
        host.Step(2);
        return true;
    }

    /// <summary>Serves whatever can be served while <paramref name="keepServing"/> holds, until the shift scene ends.</summary>
    public static void PlayUntilShiftEnds(TestGame game, Func<bool>? keepServing = null, int maxFrames = 40_000)
    {
        for (int i = 0; i < maxFrames && game.Engine.ActiveScene == "Level" && game.Engine.PendingScene is null; i++)
        {
            if ((keepServing?.Invoke() ?? true) && TryServe(game))
            {
                continue;
            }
            game.Host.Step();
        }
    }
}
