namespace Honeyloft.Platform.Components;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line or block of text in a box centred on the object.</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = string.Empty;

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Wanted text height in local units; the host shrinks the text when it would not fit the box.</summary>
    public float FontSize { get; set; } = 32;

    public System.Numerics.Vector2 Size { get; set; } = new(400, 60);

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Draws a dark outline around the letters so they read on busy pictures.</summary>
    public bool Outline { get; set; }

    /// <summary>
    /// Keeps the text on one line inside its box: it shrinks a little, and what still does not fit is cut
    /// short with an ellipsis. For text from outside the game, such as a downloaded name, of any length.
    /// </summary>
    public bool OneLine { get; set; }
}
