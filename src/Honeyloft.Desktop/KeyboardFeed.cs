using System.Numerics;
using Honeyloft.Game.Keys;
using Raylib_cs;

namespace Honeyloft.Desktop;

/// <summary>
/// Turns one window frame's keys into the game's: the key presses in the order the window queued them
/// (so a key tapped quicker than a frame is not lost, and two quick Backspaces remove two characters),
/// the characters typed, and the direction held by the arrows or WASD.
/// </summary>
internal static class KeyboardFeed
{
    /// <summary>The last code point the window's font draws (Latin-1 and Latin Extended-A).</summary>
    public const int LastDrawnCharacter = 0x17F;

    /// <summary>The keys whose holding steers a daily run's finger.</summary>
    public static readonly KeyboardKey[] SteeringKeys =
    [
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right,
        KeyboardKey.W, KeyboardKey.A, KeyboardKey.S, KeyboardKey.D,
    ];

    // Indexed loops: this runs every window frame, and a foreach over the interface would box its enumerator.
    public static void Read(IReadOnlyList<KeyboardKey> pressed, IReadOnlyList<int> characters, IReadOnlyList<KeyboardKey> held, bool shift, KeyInput into)
    {
        for (int i = 0; i < characters.Count; i++)
        {
            if (IsTypable(characters[i]))
            {
                into.Typed.Add((char)characters[i]);
            }
        }
        for (int i = 0; i < pressed.Count; i++)
        {
            if (ToGame(pressed[i], shift) is { } k)
            {
                into.Pressed.Add(k);
            }
        }
        into.Steer = Steer(held);
    }

    public static GameKey? ToGame(KeyboardKey key, bool shift) => key switch
    {
        KeyboardKey.Tab => shift ? GameKey.BackTab : GameKey.Tab,
        KeyboardKey.Up => GameKey.Up,
        KeyboardKey.Down => GameKey.Down,
        KeyboardKey.Left => GameKey.Left,
        KeyboardKey.Right => GameKey.Right,
        KeyboardKey.Enter or KeyboardKey.KpEnter => GameKey.Enter,
        KeyboardKey.Space => GameKey.Space,
        KeyboardKey.Escape => GameKey.Escape,
        KeyboardKey.Backspace => GameKey.Backspace,
        KeyboardKey.A => GameKey.A,
        KeyboardKey.D => GameKey.D,
        KeyboardKey.One or KeyboardKey.Kp1 => GameKey.Digit1,
        KeyboardKey.Two or KeyboardKey.Kp2 => GameKey.Digit2,
        KeyboardKey.Three or KeyboardKey.Kp3 => GameKey.Digit3,
        KeyboardKey.Four or KeyboardKey.Kp4 => GameKey.Digit4,
        _ => null,
    };

    /// <summary>The direction the held keys point, a unit length or none (up and down together cancel).</summary>
    public static Vector2 Steer(IReadOnlyList<KeyboardKey> held)
    {
        Vector2 d = Vector2.Zero;
        for (int i = 0; i < held.Count; i++)
        {
            d += held[i] switch
            {
                KeyboardKey.Up or KeyboardKey.W => Vector2.UnitY,
                KeyboardKey.Down or KeyboardKey.S => -Vector2.UnitY,
                KeyboardKey.Left or KeyboardKey.A => -Vector2.UnitX,
                KeyboardKey.Right or KeyboardKey.D => Vector2.UnitX,
                _ => Vector2.Zero,
            };
        }
        d = Vector2.Clamp(d, -Vector2.One, Vector2.One);
        return d == Vector2.Zero ? d : Vector2.Normalize(d);
    }

    /// <summary>Letters, digits and spaces that the font can draw; nothing else goes into a name.</summary>
    public static bool IsTypable(int c) => c is > 0 and <= LastDrawnCharacter && (c == ' ' || char.IsLetterOrDigit((char)c));
}
