using Honeyloft.Game.Elements;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Raylib_cs;

namespace Honeyloft.Desktop;

/// <summary>
/// The keys of one window frame, handed to the game: typed characters and Backspace go to the entry
/// field that is shown, Enter sends it, Esc presses the screen's own close, resume, pause or back button.
/// Keys are taken from the window's queue of presses rather than from the keys held at the frame's end,
/// so a key tapped quicker than a frame is not lost and two quick Backspaces remove two characters.
/// </summary>
internal static class KeyboardFeed
{
    /// <summary>The last code point the window's font draws (Latin-1 and Latin Extended-A).</summary>
    public const int LastDrawnCharacter = 0x17F;

    public static void Apply(Engine engine, IReadOnlyList<KeyboardKey> pressed, IReadOnlyList<int> characters, PointerFeed pointer, List<GameObject> scratch)
    {
        TextInput? field = ShownField(engine, scratch);
        if (field is not null)
        {
            foreach (int c in characters)
            {
                if (IsTypable(c))
                {
                    field.Type((char)c);
                }
            }
        }
        foreach (KeyboardKey key in pressed)
        {
            switch (key)
            {
                case KeyboardKey.Backspace:
                    field?.Backspace();
                    break;
                case KeyboardKey.Escape:
                    pointer.EndPress(engine);
                    EscapeKey.Press(engine, scratch);
                    break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter when field is not null:
                    pointer.EndPress(engine);
                    EnterKey.Press(engine, scratch);
                    break;
            }
        }
    }

    /// <summary>Letters, digits and spaces that the font can draw; nothing else goes into a name.</summary>
    public static bool IsTypable(int c) => c is > 0 and <= LastDrawnCharacter && (c == ' ' || char.IsLetterOrDigit((char)c));

    /// <summary>The entry field the keyboard types into: the last shown one in scene order.</summary>
    public static TextInput? ShownField(Engine engine, List<GameObject> scratch)
    {
        engine.CollectObjects(scratch, activeOnly: true);
        for (int i = scratch.Count - 1; i >= 0; i--)
        {
            if (!scratch[i].IsDestroyed && scratch[i].Get<TextInput>() is { } f)
            {
                return f;
            }
        }
        return null;
    }
}
