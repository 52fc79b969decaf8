using System.Numerics;
using Honeyloft.Game.Elements;
using Honeyloft.Platform;

namespace Honeyloft.Game.Keys;

/// <summary>
/// A shift by keys. Left and Right (A, D) move a highlight along the cakes on the belt; Space or Enter
/// lifts the highlighted cake, which the finger then holds just above the belt, out of every customer's
/// reach, under a marker on one of the four counter places; Left, Right or 1 to 4 move the marker, and
/// Space or Enter carries the cake into that place and lets go a frame later, as a quick mouse drop
/// would. Esc or Backspace puts a held cake back on the belt.
/// </summary>
public static class BeltKeys
{
    /// <summary>Where a lifted cake is held: above the belt and below every customer's contact area.</summary>
    public const float HoldY = -300;

    /// <summary>The height of a customer standing at a counter place.</summary>
    public const float PlaceY = 20;

    /// <summary>Cakes further out than this are off the screen or about to leave it.</summary>
    private const float VisibleX = 300;

    /// <summary>The highlighted cake.</summary>
    public static GameObject? Highlight;

    /// <summary>The cake the keys hold, if any.</summary>
    public static GameObject? Held;

    /// <summary>The counter place, 1 to 4, the marker stands on while a cake is held.</summary>
    public static int Marker;

    /// <summary>The frame in which the drop's carry was sent; its release follows in the next frame.</summary>
    public static long? DropSentAt;

    private static Vector2 _fingerAt;
    private static readonly List<GameObject> Cakes = new();
    private static readonly List<GameObject> Customers = new();

    /// <summary>Answers one key of a running shift; true when it pressed or dropped something.</summary>
    internal static bool Key(Engine engine, GameKey key, bool wasShown)
    {
        if (DropSentAt is not null)
        {
            return false;
        }
        if (Held is not null)
        {
            return HeldKey(engine, key);
        }
        switch (key)
        {
            case GameKey.Left or GameKey.A:
                Step(engine, -1, wasShown);
                return false;
            case GameKey.Right or GameKey.D:
                Step(engine, +1, wasShown);
                return false;
            case GameKey.Space or GameKey.Enter:
                if (IsOnBelt(Highlight) && wasShown)
                {
                    Lift(engine, Highlight!);
                    return true;
                }
                Highlight = Default(engine);
                return false;
            case GameKey.Escape or GameKey.Pause:
                return KeyPlay.PauseKey(engine);
            default:
                return false;
        }
    }

    private static bool HeldKey(Engine engine, GameKey key)
    {
        switch (key)
        {
            // Place 1 is the front of the queue, at the right: Left goes to higher places.
            case GameKey.Left or GameKey.A:
                MoveMarker(engine, Math.Min(Marker + 1, 4));
                return false;
            case GameKey.Right or GameKey.D:
                MoveMarker(engine, Math.Max(Marker - 1, 1));
                return false;
            case GameKey.Digit1 or GameKey.Digit2 or GameKey.Digit3 or GameKey.Digit4:
                MoveMarker(engine, key - GameKey.Digit1 + 1);
                return false;
            case GameKey.Space or GameKey.Enter:
                Drop(engine);
                return true;
            case GameKey.Escape or GameKey.Backspace:
                PutBack(engine);
                return true;
            case GameKey.Pause:
                PutBack(engine);
                return KeyPlay.PauseKey(engine);
            default:
                return false;
        }
    }

    /// <summary>The finger goes down on the cake and lifts it above the belt, under the marker's place.</summary>
    private static void Lift(Engine engine, GameObject cake)
    {
        Marker = PlaceFor(engine, cake);
        engine.PointerDown(FocusOrder.PlaceOf(cake));
        Held = cake;
        _fingerAt = HoldPoint(Marker);
        engine.PointerMove(_fingerAt);
    }

    private static void MoveMarker(Engine engine, int place)
    {
        Marker = place;
        _fingerAt = HoldPoint(place);
        engine.PointerMove(_fingerAt);
    }

    /// <summary>Into the place, now; the release comes with the next frame (<see cref="KeyPlayStep"/>).</summary>
    private static void Drop(Engine engine)
    {
        _fingerAt = DropPoint(engine, Marker);
        engine.PointerMove(_fingerAt);
        DropSentAt = engine.FrameCount;
    }

    /// <summary>Runs in a frame's own step: lets go of a dropped cake once its carry has been taken.</summary>
    internal static void Frame(Engine engine)
    {
        if (DropSentAt is { } sent && engine.FrameCount > sent)
        {
            DropSentAt = null;
            engine.PointerUp(_fingerAt);
            engine.PointerLeave();
            Held = null;
            Highlight = null;
        }
        if (DropSentAt is null && Held is not null && (Held.IsRemoved || Held.IsDestroyed || KeyPlay.ModeOf(engine) != KeyPlay.Mode.Belt))
        {
            PutBack(engine);
        }
        if (Held is null && Highlight is not null && !IsOnBelt(Highlight))
        {
            // The highlighted cake left the screen or was taken: the highlight goes to the next one.
            Highlight = KeyPlay.RingShown && KeyPlay.ModeOf(engine) == KeyPlay.Mode.Belt ? Default(engine) : null;
        }
    }

    /// <summary>Lets go of a held cake where it is held, above the belt: it goes back onto the belt.</summary>
    internal static void PutBack(Engine engine)
    {
        if (Held is null)
        {
            return;
        }
        if (DropSentAt is not null)
        {
            DropSentAt = null;
        }
        engine.PointerUp(_fingerAt);
        engine.PointerLeave();
        Held = null;
    }

    /// <summary>The counter place of a customer whose bubble shows that cake, the leftmost of them; else the first place.</summary>
    public static int PlaceFor(Engine engine, GameObject cake)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(cake);
        string number = Buttons.CakeNumberText(cake);
        engine.CollectWithTag(Buttons.CustomerTag, Customers);
        Buttons? leftmost = null;
        foreach (GameObject o in Customers)
        {
            if (o.Get<Buttons>() is { Customer: true, OrderIn: true, Served: false } c && c.customerpos is >= 1 and <= 4
                && NumberText.Format(c.cakewanted) == number && (leftmost is null || o.WorldPosition.X < leftmost.Owner.WorldPosition.X))
            {
                leftmost = c;
            }
        }
        Customers.Clear();
        return leftmost is null ? 1 : (int)leftmost.customerpos;
    }

    public static Vector2 HoldPoint(int place) => new(Buttons.PlaceX(place) ?? 0, HoldY);

    /// <summary>The middle of the customer at the place (one may still be walking up), else of the place.</summary>
    private static Vector2 DropPoint(Engine engine, int place)
    {
        engine.CollectWithTag(Buttons.CustomerTag, Customers);
        Vector2 at = new(Buttons.PlaceX(place) ?? 0, PlaceY);
        foreach (GameObject o in Customers)
        {
            if (o.Get<Buttons>() is { Customer: true, Served: false } c && c.customerpos == place)
            {
                at = FocusOrder.PlaceOf(o);
            }
        }
        Customers.Clear();
        return at;
    }

    private static void Step(Engine engine, int direction, bool wasShown)
    {
        if (!IsOnBelt(Highlight) || !wasShown)
        {
            Highlight = Default(engine);
            return;
        }
        float x = Highlight!.WorldPosition.X;
        GameObject? next = null;
        foreach (GameObject cake in VisibleCakes(engine))
        {
            float cx = cake.WorldPosition.X;
            if (direction * (cx - x) > 0 && (next is null || MathF.Abs(cx - x) < MathF.Abs(next.WorldPosition.X - x)))
            {
                next = cake;
            }
        }
        Cakes.Clear();
        Highlight = next ?? Highlight;
    }

    /// <summary>Where the highlight starts: the cake nearest the end of the belt, the next one to leave.</summary>
    private static GameObject? Default(Engine engine)
    {
        GameObject? best = null;
        foreach (GameObject cake in VisibleCakes(engine))
        {
            if (best is null || cake.WorldPosition.X > best.WorldPosition.X)
            {
                best = cake;
            }
        }
        Cakes.Clear();
        return best;
    }

    private static List<GameObject> VisibleCakes(Engine engine)
    {
        engine.CollectWithTag("Cakes", Cakes);
        Cakes.RemoveAll(c => !IsOnBelt(c));
        return Cakes;
    }

    private static bool IsOnBelt(GameObject? cake) =>
        cake is { IsRemoved: false, IsDestroyed: false } && cake.ActiveInHierarchy && cake.Get<Buttons>() is { CakeMain: true, dragging: false }
        && MathF.Abs(cake.WorldPosition.X) <= VisibleX;
}
