using System.Numerics;

namespace Honeyloft.Game.Keys;

/// <summary>
/// The keys and gamepad buttons the game answers, as the window names them: the window turns its own
/// key codes and pad buttons into these, so the game never learns which device a press came from.
/// </summary>
public enum GameKey
{
    Tab,
    BackTab,
    Up,
    Down,
    Left,
    Right,
    Enter,
    Space,
    Escape,
    Backspace,

    /// <summary>The letter keys that move a shift's highlight; in a name they are typed like any letter.</summary>
    A,
    D,
    Digit1,
    Digit2,
    Digit3,
    Digit4,

    /// <summary>A gamepad's Start: pauses or resumes a shift or a daily run.</summary>
    Pause,
}

/// <summary>One window frame of keys and pad: the presses in the order they came, the typed characters, the held direction.</summary>
public sealed class KeyInput
{
    public List<GameKey> Pressed { get; } = new();

    /// <summary>Letters, digits and spaces typed, for a name.</summary>
    public List<char> Typed { get; } = new();

    /// <summary>
    /// The direction held (arrows, WASD, D-pad or the left stick): x to the right, y upwards, no longer
    /// than 1. A stick held half-way gives half the length.
    /// </summary>
    public Vector2 Steer { get; set; }

    public void Clear()
    {
        Pressed.Clear();
        Typed.Clear();
        Steer = Vector2.Zero;
    }
}
