using System.Numerics;
using Honeyloft.Game.Keys;

namespace Honeyloft.Desktop;

/// <summary>The buttons of a gamepad the game answers, as raylib's gamepad API reads them.</summary>
[Flags]
internal enum PadButtons
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 4,
    Right = 8,

    /// <summary>The bottom face button (A on most pads).</summary>
    Accept = 16,

    /// <summary>The right face button (B on most pads).</summary>
    Back = 32,
    Start = 64,
}

/// <summary>One window frame of a gamepad: the buttons held and the left stick (x right, y down, as raylib gives it).</summary>
internal readonly record struct PadState(PadButtons Held, Vector2 Stick)
{
    public static readonly PadState None = new(PadButtons.None, Vector2.Zero);
}

/// <summary>
/// Turns a gamepad into the game's keys: the D-pad and the left stick as the arrows, A as Enter, B as
/// Esc, Start as pause. A button counts once, on the frame it goes down; the stick counts as an arrow
/// when pushed past half-way and again only after it has come back. In a daily run the stick steers
/// the finger with its own strength, past a small dead zone.
/// </summary>
internal sealed class GamepadFeed
{
    /// <summary>A stick pushed less than this far is at rest (pads drift a little).</summary>
    public const float DeadZone = 0.2f;

    /// <summary>A stick pushed this far counts as an arrow for menus.</summary>
    public const float ArrowThreshold = 0.5f;

    private PadButtons _before;

    public void Read(PadState pad, KeyInput into)
    {
        PadButtons held = pad.Held | StickArrows(pad.Stick);
        PadButtons went = held & ~_before;
        _before = held;
        Add(went, PadButtons.Up, GameKey.Up, into);
        Add(went, PadButtons.Down, GameKey.Down, into);
        Add(went, PadButtons.Left, GameKey.Left, into);
        Add(went, PadButtons.Right, GameKey.Right, into);
        Add(went, PadButtons.Accept, GameKey.Enter, into);
        Add(went, PadButtons.Back, GameKey.Escape, into);
        Add(went, PadButtons.Start, GameKey.Pause, into);

        Vector2 stick = new(pad.Stick.X, -pad.Stick.Y);
        float strength = stick.Length();
        if (strength > DeadZone)
        {
            // From the edge of the dead zone the stick's strength runs from 0 to 1.
            into.Steer = stick / strength * MathF.Min(1f, (strength - DeadZone) / (1f - DeadZone));
        }
        else if (into.Steer == Vector2.Zero)
        {
            into.Steer = DPad(pad.Held);
        }
    }

    /// <summary>Forgets the buttons held (the game stood still): a button still held then counts anew when pressed again.</summary>
    public void Reset(PadState pad) => _before = pad.Held | StickArrows(pad.Stick);

    private static Vector2 DPad(PadButtons held)
    {
        Vector2 d = Vector2.Zero;
        d += (held & PadButtons.Up) != 0 ? Vector2.UnitY : Vector2.Zero;
        d -= (held & PadButtons.Down) != 0 ? Vector2.UnitY : Vector2.Zero;
        d -= (held & PadButtons.Left) != 0 ? Vector2.UnitX : Vector2.Zero;
        d += (held & PadButtons.Right) != 0 ? Vector2.UnitX : Vector2.Zero;
        return d == Vector2.Zero ? d : Vector2.Normalize(d);
    }

    private static PadButtons StickArrows(Vector2 stick)
    {
        PadButtons b = PadButtons.None;
        if (stick.Y < -ArrowThreshold)
        {
            b |= PadButtons.Up;
        }
        if (stick.Y > ArrowThreshold)
        {
            b |= PadButtons.Down;
        }
        if (stick.X < -ArrowThreshold)
        {
            b |= PadButtons.Left;
        }
        if (stick.X > ArrowThreshold)
        {
            b |= PadButtons.Right;
        }
        return b;
    }

    // Bit tests rather than HasFlag, which boxes in an unoptimised build, and this runs every frame.
    private static void Add(PadButtons went, PadButtons button, GameKey key, KeyInput into)
    {
        if ((went & button) != 0)
        {
            into.Pressed.Add(key);
        }
    }
}
