namespace Honeyloft.Platform.Components;

/// <summary>A one-line text entry field. The host types into the active field that is shown.</summary>
public sealed class TextInput : Component
{
    /// <summary>The field's box on the canvas, in local units: the window draws it this size, and a focus ring goes round it.</summary>
    public static readonly System.Numerics.Vector2 BoxSize = new(420, 70);

    public string Text { get; set; } = string.Empty;

    /// <summary>Caret position, 0 to the text's length.</summary>
    public int Caret { get; set; }

    public int MaxLength { get; set; } = 16;

    /// <summary>Shown in grey while the field is empty.</summary>
    public string Placeholder { get; set; } = string.Empty;

    /// <summary>Typing one character at the caret, as a keyboard does.</summary>
    public void Type(char c)
    {
        if (Text.Length >= MaxLength)
        {
            return;
        }
        int at = Math.Clamp(Caret, 0, Text.Length);
        Text = Text.Insert(at, c.ToString());
        Caret = at + 1;
    }

    public void Backspace()
    {
        int at = Math.Clamp(Caret, 0, Text.Length);
        if (at == 0)
        {
            return;
        }
        Text = Text.Remove(at - 1, 1);
        Caret = at - 1;
    }
}
