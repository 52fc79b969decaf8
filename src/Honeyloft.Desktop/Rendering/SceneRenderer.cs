using System.Numerics;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Raylib_cs;
using PlatformImage = Honeyloft.Platform.Components.Image;

namespace Honeyloft.Desktop.Rendering;

/// <summary>
/// Draws the scene tree onto the 640 × 1136 canvas: every active object in scene order (later on top),
/// its picture (or its animation's frame), its entry field and its label.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly TextRenderer _text;
    private readonly List<GameObject> _objects = new();

    public SceneRenderer(string? fontPath, Action<string> log)
    {
        _text = new TextRenderer(fontPath, log);
        Canvas = Raylib.LoadRenderTexture(CanvasWidth, CanvasHeight);
        Raylib.SetTextureFilter(Canvas.Texture, TextureFilter.Bilinear);
    }

    public const int CanvasWidth = Engine.CanvasWidth;
    public const int CanvasHeight = Engine.CanvasHeight;

    public RenderTexture2D Canvas { get; }

    public TextRenderer Text => _text;

    /// <summary>Has every picture drawn on background threads, so that no screen waits for its pictures.</summary>
    public void DrawPicturesInBackground() => _textures.DrawAllInBackground();

    /// <summary>Canvas units (origin at the centre, y up) to render-target pixels (origin top left, y down).</summary>
    public static Vector2 ToPixels(Vector2 p) => new(p.X + CanvasWidth / 2f, CanvasHeight / 2f - p.Y);

    private int? _lastFingerprint;

    /// <summary>
    /// Draws the scene onto the canvas unless it looks exactly as it did when last drawn: a still screen
    /// then costs one quad a frame instead of a whole redraw.
    /// </summary>
    /// <returns>Whether the canvas changed.</returns>
    public bool DrawIfChanged(Engine engine, double realTime)
    {
        int fingerprint = Fingerprint(engine, realTime);
        if (fingerprint == _lastFingerprint)
        {
            return false;
        }
        _lastFingerprint = fingerprint;
        Draw(engine, realTime);
        return true;
    }

    /// <summary>Everything that decides what the canvas shows, folded into one number.</summary>
    private int Fingerprint(Engine engine, double realTime)
    {
        var hash = new HashCode();
        engine.CollectObjects(_objects, activeOnly: true);
        foreach (GameObject o in _objects)
        {
            if (o.IsDestroyed)
            {
                continue;
            }
            hash.Add(o);
            hash.Add(o.WorldTransform.Matrix);
            IReadOnlyList<Component> components = o.Components;
            for (int k = 0; k < components.Count; k++)
            {
                switch (components[k])
                {
                    case PlatformImage i:
                        hash.Add(i.Sprite);
                        hash.Add(i.Color);
                        hash.Add(i.Size);
                        break;
                    case TextLabel l:
                        hash.Add(l.Text);
                        hash.Add(l.Color);
                        hash.Add(l.Size);
                        hash.Add(l.FontSize);
                        hash.Add(l.OneLine);
                        break;
                    case TextInput f:
                        hash.Add(f.Text);
                        hash.Add(f.Caret);
                        hash.Add(f.Placeholder);
                        hash.Add(CaretShown(f, realTime));
                        break;
                    case Animation a:
                        hash.Add(a.CurrentFrame);
                        break;
                }
            }
        }
        return hash.ToHashCode();
    }

    public void Draw(Engine engine, double realTime)
    {
        Raylib.BeginTextureMode(Canvas);
        Raylib.ClearBackground(new Color(255, 246, 226, 255));
        engine.CollectObjects(_objects, activeOnly: true);
        foreach (GameObject o in _objects)
        {
            if (o.IsDestroyed)
            {
                continue;
            }
            Transform2D t = o.WorldTransform;
            if (o.Get<PlatformImage>() is { } image)
            {
                DrawImage(o, image, t);
            }
            if (o.Get<TextInput>() is { } field)
            {
                DrawField(field, t, realTime);
            }
            if (o.Get<TextLabel>() is { } label)
            {
                Vector2 scale = Vector2.Abs(t.Scale);
                _text.Draw(label.Text, ToPixels(t.Translation), label.Size * scale, label.FontSize * scale.Y, label.Align, ToColor(label.Color), label.Outline, label.OneLine);
            }
        }
        Raylib.EndTextureMode();
    }

    private void DrawImage(GameObject o, PlatformImage image, Transform2D t)
    {
        Sprite? sprite = image.Sprite;
        if (o.Get<Animation>() is { Sheet.Length: > 0 } anim)
        {
            sprite = new Sprite(anim.Sheet, anim.CurrentFrame);
        }
        Vector2 scale = t.Scale;
        var size = new Vector2(image.Size.X * MathF.Abs(scale.X), image.Size.Y * MathF.Abs(scale.Y));
        Vector2 centre = ToPixels(t.Translation);
        Color tint = ToColor(image.Color);
        if (tint.A == 0)
        {
            return;
        }
        if (sprite is { } s)
        {
            Texture2D tex = _textures.Get(s);
            var source = new Rectangle(0, 0, scale.X < 0 ? -tex.Width : tex.Width, scale.Y < 0 ? -tex.Height : tex.Height);
            var dest = new Rectangle(centre.X, centre.Y, size.X, size.Y);
            Raylib.DrawTexturePro(tex, source, dest, size / 2f, -t.RotationDegrees, tint);
        }
        else if (image.CornerRadius > 0)
        {
            var rect = new Rectangle(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
            float roundness = MathF.Min(1f, 2f * image.CornerRadius / MathF.Max(1f, MathF.Min(size.X, size.Y)));
            Raylib.DrawRectangleRounded(rect, roundness, 8, tint);
        }
        else
        {
            Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, size.X, size.Y), size / 2f, -t.RotationDegrees, tint);
        }
    }

    /// <summary>The entry field's box, in canvas units at scale 1.</summary>
    public static readonly Vector2 FieldSize = new(420, 70);

    private const float FieldPadding = 18f;
    private const float CaretWidth = 3f;

    private void DrawField(TextInput field, Transform2D t, double realTime)
    {
        Vector2 centre = ToPixels(t.Translation);
        var size = FieldSize * Vector2.Abs(t.Scale);
        var rect = new Rectangle(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
        Raylib.DrawRectangleRounded(rect, 0.3f, 8, new Color(255, 255, 255, 255));
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.3f, 8, 3f, new Color(190, 130, 60, 255));
        float left = rect.X + FieldPadding;
        string shown = field.Text.Length > 0 ? field.Text : field.Placeholder;
        // A long name shrinks to stay inside the box, with room left for the caret after it.
        float textSize = FittedSize(shown, size.Y * 0.5f, rect.Width - 2 * FieldPadding - CaretWidth - 2);
        Color ink = field.Text.Length > 0 ? new Color(84, 52, 34, 255) : new Color(170, 150, 130, 255);
        Raylib.DrawTextEx(_text.Font, shown, new Vector2(left, centre.Y - textSize / 2f), textSize, 1f, ink);
        if (CaretShown(field, realTime))
        {
            int caret = Math.Clamp(field.Caret, 0, field.Text.Length);
            float x = left + _text.Measure(field.Text[..caret], textSize) + 2;
            float caretHeight = size.Y * 0.5f;
            Raylib.DrawRectangleRec(new Rectangle(x, centre.Y - caretHeight / 2f, CaretWidth, caretHeight), new Color(84, 52, 34, 255));
        }
    }

    /// <summary>The largest size up to <paramref name="wanted"/> at which the text is no wider than <paramref name="width"/>.</summary>
    private float FittedSize(string text, float wanted, float width)
    {
        float size = wanted;
        for (int i = 0; i < 8 && size > 1f; i++)
        {
            float measured = _text.Measure(text, size);
            if (measured <= width)
            {
                break;
            }
            size *= MathF.Max(0.5f, width / measured * 0.98f);
        }
        return size;
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextInput, FieldEdit> _edits = new();

    private sealed class FieldEdit
    {
        public string Text = string.Empty;
        public int Caret = -1;
        public double At;
    }

    /// <summary>
    /// The caret blinks twice a second, like a text box's, and shows steadily from each key press so
    /// the player sees where the next letter goes while typing.
    /// </summary>
    private bool CaretShown(TextInput field, double realTime)
    {
        FieldEdit edit = _edits.GetOrCreateValue(field);
        if (edit.Caret != field.Caret || !string.Equals(edit.Text, field.Text, StringComparison.Ordinal))
        {
            edit.Text = field.Text;
            edit.Caret = field.Caret;
            edit.At = realTime;
        }
        double since = Math.Max(0, realTime - edit.At);
        return (long)(since * 2) % 2 == 0;
    }

    public static Color ToColor(Color4 c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    /// <summary>The canvas as a picture (top row first), for screenshots and pixel tests.</summary>
    public Raylib_cs.Image CaptureCanvas()
    {
        Raylib_cs.Image image = Raylib.LoadImageFromTexture(Canvas.Texture);
        Raylib.ImageFlipVertical(ref image);
        return image;
    }

    public void Dispose()
    {
        _textures.Dispose();
        _text.Dispose();
        Raylib.UnloadRenderTexture(Canvas);
    }
}
