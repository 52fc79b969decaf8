using System.Numerics;
using Honeyloft.Game.Daily;
using Honeyloft.Game.Elements;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Tests.Daily;

/// <summary>Plays the daily run the way a player does: a finger over the falling cakes, or kept away.</summary>
internal sealed class DailyDriver
{
    /// <summary>Cakes above this lie under the points plaque and the pause button; a finger waits for them.</summary>
    private const float ReachableBelow = 350;

    private readonly List<GameObject> _scratch = new();

    public DailyDriver(TestGame game)
    {
        Game = game;
    }

    public TestGame Game { get; }

    public Engine Engine => Game.Engine;

    public Mechanics Mechanics => Game.Host.Get("Mechanics").Require<Mechanics>();

    public List<GameObject> Cakes()
    {
        Engine.CollectWithTag("Cakes", _scratch);
        return _scratch.Where(c => !c.IsRemoved).ToList();
    }

    public List<GameObject> Shadows() => Children("ShadowHolder").Where(o => o.Name == "Shadow(Clone)" && !o.IsRemoved).ToList();

    public List<GameObject> Splats() => Children("CakeHolder").Where(o => o.Name == "CakeSplat(Clone)").ToList();

    public List<GameObject> Children(string holder) => Game.Host.Get(holder).Children.Where(o => !o.IsDestroyed).ToList();

    public string Label(string name) => Game.Host.Get(name).Require<TextLabel>().Text;

    public void TakeFingerAway() => Engine.PointerLeave();

    /// <summary>Taps the tutorial panel's tap element once.</summary>
    public void TapTutorial() => Game.Host.Tap(0, -300);

    /// <summary>
    /// Collects cakes until <paramref name="points"/> have been collected in the run, always the lowest
    /// reachable cake, so that none reaches its shadow meanwhile. The finger is taken away after each.
    /// </summary>
    public void CollectUntil(float points, int maxFrames = 20_000)
    {
        for (int i = 0; i < maxFrames && Mechanics.Points < points; i++)
        {
            GameObject? lowest = Cakes().Where(c => c.WorldPosition.Y < ReachableBelow).OrderBy(c => c.WorldPosition.Y).FirstOrDefault();
            if (lowest is null)
            {
                Game.Host.Step();
                continue;
            }
            Collect(lowest);
        }
        Assert.Equal(points, Mechanics.Points);
    }

    /// <summary>Moves the finger onto a cake for one frame, then away.</summary>
    public void Collect(GameObject cake)
    {
        Vector3 p = cake.WorldPosition;
        Game.Host.Move(p.X, p.Y);
        Game.Host.Step();
        TakeFingerAway();
    }

    /// <summary>Steps until a cake exists that has fallen below a height.</summary>
    public GameObject WaitForCakeBelow(float y)
    {
        GameObject? found = null;
        Assert.True(Game.Host.StepUntil(() => (found = Cakes().FirstOrDefault(c => c.WorldPosition.Y < y)) is not null, maxFrames: 2000));
        return found!;
    }

    /// <summary>Keeps the finger away until a cake lands on a shadow and ends the run.</summary>
    public void MissUntilGameOver()
    {
        TakeFingerAway();
        Assert.True(Game.Host.StepUntil(() => Mechanics.GameOver, maxFrames: 2000));
    }

    /// <summary>The end panel's two labels, each time they change, until the tally has stopped every routine.</summary>
    public List<string> WatchTally()
    {
        Mechanics m = Mechanics;
        Assert.True(Game.Host.StepUntil(() => Game.Host.Find("FailedUI") is not null, maxFrames: 200));
        var seen = new List<string>();
        for (int i = 0; i < 600; i++)
        {
            Game.Host.Step();
            string now = Label("CakesCollected") + "/" + Label("TotalCurrency");
            if (seen.Count == 0 || seen[^1] != now)
            {
                seen.Add(now);
            }
            if (Engine.RunningRoutines(m) == 0)
            {
                // One more frame: the labels show what the last tick left.
                Game.Host.Step();
                now = Label("CakesCollected") + "/" + Label("TotalCurrency");
                if (seen[^1] != now)
                {
                    seen.Add(now);
                }
                return seen;
            }
        }
        Assert.Fail("The tally did not finish: " + string.Join(" ", seen));
        return seen;
    }

    public static PlayerData Record => SaveFiles.sf;

    /// <summary>
    /// Puts a chosen random source under the running game. The test host offers only a seed, and an edge
    /// of a real-number draw comes up once in sixteen million draws, so a test that needs it sets it.
    /// </summary>
    public static Buttons Element(GameObject o) => o.Require<Buttons>();
}
