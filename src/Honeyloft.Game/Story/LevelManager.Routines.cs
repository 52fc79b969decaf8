using System.Numerics;
using Honeyloft.Game.Elements;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Story;

/// <summary>The three timed routines of a shift. Each runs one step, waits, and starts a fresh copy of itself.</summary>
public sealed partial class LevelManager
{
    public const string CakeHolderName = "CakeHolder";
    public const string CustomerHolderName = "CustomerHolder";
    public const string ServedHolderName = "CustomerServedHolder";

    /// <summary>Where a new cake enters the belt and a new customer enters the café, under their holders.</summary>
    public static readonly Vector3 CakeEntry = new(-400, -400, 0);
    public static readonly Vector3 CustomerEntry = new(-400, -240, 0);

    /// <summary>Puts a numbered cake at the start of the belt every interval.</summary>
    private IEnumerator<object?> Spawns()
    {
        if (!cakelimitreached && !GameManager.Paused && !InTutorial)
        {
            float n = DrawCakeNumber(Engine.Services.Random, CakeLimit, Buttons.PrevCakes);
            cakerng = n;
            SetCake = Place("Prefabs2/Cake" + NumberText.Format(n), CakeHolderName, CakeEntry);
        }
        yield return new WaitSeconds(CakeSpawnRate);
        StartRoutine(Spawns());
    }

    /// <summary>Lets a customer walk in every interval while the counter has room.</summary>
    private IEnumerator<object?> CustomerSpawns()
    {
        if (!customerlimitreached && !GameManager.Paused && !InTutorial)
        {
            int r = Engine.Services.Random.Range(1, 12);
            CustomerSelected = r > 9 ? 1 : 2;
            SetCake = Place("Prefabs3/Customer" + NumberText.Format(CustomerSelected), CustomerHolderName, CustomerEntry);
        }
        yield return new WaitSeconds(CakeSpawnRate);
        StartRoutine(CustomerSpawns());
    }

    /// <summary>One game minute per second of game time.</summary>
    private IEnumerator<object?> DayClock()
    {
        if (!GameManager.Paused && !InTutorial)
        {
            CurrentMins += 1;
        }
        yield return new WaitSeconds(1);
        StartRoutine(DayClock());
    }

    private GameObject Place(string template, string holder, Vector3 at)
    {
        GameObject o = Engine.Instantiate(template);
        o.SetParent(Engine.Find(holder));
        o.LocalPosition = at;
        o.LocalScale = Vector3.One;
        return o;
    }

    /// <summary>
    /// A cake number for the belt: the first draw widens with the cake variety, and a number among the
    /// recent cakes is drawn again from a range that always holds more numbers than the recent list.
    /// </summary>
    public static float DrawCakeNumber(IRandom random, float cakeLimit, List<float> recent)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(recent);
        float n;
        int from, to;
        if (cakeLimit == 6)
        {
            n = random.Range(1, 7);
            (from, to) = (1, 7);
        }
        else if (cakeLimit > 6 && cakeLimit < 10)
        {
            int t = random.Range(1, 16);
            if (t < 7)
            {
                n = random.Range(1, 7);
                (from, to) = (1, 7);
            }
            else
            {
                n = random.Range(7, 10);
                (from, to) = (5, 10);
            }
        }
        else if (cakeLimit > 9 && cakeLimit < 11)
        {
            int t = random.Range(1, 19);
            if (t >= 16)
            {
                n = 10;
                (from, to) = (5, 11);
            }
            else if (t >= 7)
            {
                n = random.Range(7, 10);
                (from, to) = (5, 10);
            }
            else
            {
                n = random.Range(1, 7);
                (from, to) = (1, 7);
            }
        }
        else if (cakeLimit > 10)
        {
            int t = random.Range(1, 21);
            if (t >= 19)
            {
                n = 11;
                (from, to) = (6, 12);
            }
            else if (t >= 16)
            {
                n = 10;
                (from, to) = (5, 11);
            }
            else if (t >= 7)
            {
                n = random.Range(7, 10);
                (from, to) = (5, 10);
            }
            else
            {
                n = random.Range(1, 7);
                (from, to) = (1, 7);
            }
        }
        else
        {
            // Below 6 the shift set-up never goes; keep to the smallest variety rather than draw nothing.
            n = random.Range(1, 7);
            (from, to) = (1, 7);
        }
        while (recent.Contains(n))
        {
            n = random.Range(from, to);
        }
        return n;
    }
}
