using System.Numerics;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Raylib_cs;
using PlatformImage = Honeyloft.Platform.Components.Image;

namespace Honeyloft.Desktop.Rendering;

/// <summary>
/// Everything that decides how one object's pixels look on the canvas, read off the scene tree. The
/// renderer draws from this record alone, so two equal records draw the same pixels: comparing last
/// frame's record with this frame's is the whole of the change tracking.
/// </summary>
internal struct ObjectLook : IEquatable<ObjectLook>
{
    /// <summary>The object's centre in canvas pixels (origin top left, y down).</summary>
    public Vector2 Centre;

    /// <summary>Signed world scale: negative when mirrored.</summary>
    public Vector2 Scale;

    public float RotationDegrees;

    public bool HasImage;
    public Sprite? Sprite;
    public Color Tint;
    public Vector2 ImageSize;
    public float CornerRadius;

    public bool HasField;
    public string FieldText;
    public string Placeholder;
    public int Caret;
    public bool CaretShown;

    public bool HasLabel;
    public string Text;
    public Vector2 LabelBox;
    public float FontSize;
    public TextAlign Align;
    public Color LabelColor;
    public bool Outline;
    public bool OneLine;

    public readonly bool DrawsAnything => HasImage || HasField || HasLabel;

    /// <summary>Reads an object's look; the caret's blink comes from the caller, which keeps its clock.</summary>
    public static ObjectLook Of(GameObject o, Func<TextInput, bool> caretShown)
    {
        Transform2D t = o.WorldTransform;
        var look = new ObjectLook
        {
            Centre = SceneRenderer.ToPixels(t.Translation),
            Scale = t.Scale,
            RotationDegrees = t.RotationDegrees,
            FieldText = string.Empty,
            Placeholder = string.Empty,
            Text = string.Empty,
        };
        if (o.Get<PlatformImage>() is { } image)
        {
            Color tint = SceneRenderer.ToColor(image.Color);
            // A fully transparent picture leaves no pixel behind.
            if (tint.A != 0)
            {
                look.HasImage = true;
                look.Tint = tint;
                look.Sprite = o.Get<Animation>() is { Sheet.Length: > 0 } anim ? new Sprite(anim.Sheet, anim.CurrentFrame) : image.Sprite;
                look.ImageSize = new Vector2(image.Size.X * MathF.Abs(look.Scale.X), image.Size.Y * MathF.Abs(look.Scale.Y));
                look.CornerRadius = image.CornerRadius;
                look.Centre = OnWholePixels(look.Centre, look.ImageSize, look.RotationDegrees);
            }
        }
        if (o.Get<TextInput>() is { } field)
        {
            look.HasField = true;
            look.FieldText = field.Text;
            look.Placeholder = field.Placeholder;
            look.Caret = field.Caret;
            look.CaretShown = caretShown(field);
        }
        if (o.Get<TextLabel>() is { } label)
        {
            Vector2 scale = Vector2.Abs(look.Scale);
            look.LabelBox = label.Size * scale;
            look.FontSize = label.FontSize * scale.Y;
            // Empty text or a box too small for any text draws nothing.
            if (label.Text.Length > 0 && look.LabelBox.X > 1 && look.LabelBox.Y > 1)
            {
                look.HasLabel = true;
                look.Text = label.Text;
                look.Align = label.Align;
                look.LabelColor = SceneRenderer.ToColor(label.Color);
                look.Outline = label.Outline;
                look.OneLine = label.OneLine;
            }
        }
        return look;
    }

    /// <summary>
    /// The centre moved so that an upright picture's corner lies on a whole canvas pixel. A picture that
    /// glides half a pixel a frame (the menu's cakes, the belt's) then changes its pixels every other
    /// frame, not every frame, and the frames between need no drawing and no present; it is also drawn
    /// crisp instead of alternately sharp and blurred by the filtering. A turned picture keeps its exact
    /// place: its edges lie between pixels anyway.
    /// </summary>
    private static Vector2 OnWholePixels(Vector2 centre, Vector2 size, float rotationDegrees)
    {
        if (rotationDegrees % 360f != 0f)
        {
            return centre;
        }
        Vector2 half = size / 2f;
        Vector2 corner = centre - half;
        return new Vector2(MathF.Floor(corner.X + 0.5f), MathF.Floor(corner.Y + 0.5f)) + half;
    }

    /// <summary>Whether the label's text must be laid out again: its words, size or box changed.</summary>
    public readonly bool SameLayout(in ObjectLook other) =>
        string.Equals(Text, other.Text, StringComparison.Ordinal) && FontSize == other.FontSize && LabelBox == other.LabelBox && OneLine == other.OneLine;

    public readonly bool Equals(ObjectLook other) =>
        Centre == other.Centre && Scale == other.Scale && RotationDegrees == other.RotationDegrees
        && HasImage == other.HasImage && Sprite == other.Sprite && Same(Tint, other.Tint) && ImageSize == other.ImageSize && CornerRadius == other.CornerRadius
        && HasField == other.HasField && Caret == other.Caret && CaretShown == other.CaretShown
        && string.Equals(FieldText, other.FieldText, StringComparison.Ordinal) && string.Equals(Placeholder, other.Placeholder, StringComparison.Ordinal)
        && HasLabel == other.HasLabel && SameLayout(other) && Align == other.Align && Same(LabelColor, other.LabelColor) && Outline == other.Outline;

    public override readonly bool Equals(object? obj) => obj is ObjectLook other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Centre, Sprite, Text);

    public static bool operator ==(ObjectLook left, ObjectLook right) => left.Equals(right);

    public static bool operator !=(ObjectLook left, ObjectLook right) => !left.Equals(right);

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
}
