using System.Numerics;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Raylib_cs;
using PlatformImage = Honeyloft.Platform.Components.Image;

namespace Honeyloft.Desktop.Rendering;

/// <summary>
/// Draws the scene tree onto the 640 × 1136 canvas: every active object in scene order (later on top),
/// its picture (or its animation's frame), its entry field and its label. The canvas is kept between
/// frames, and each frame draws again only where something changed: every object's look is compared
/// with the one it had when last drawn, and the places it left and took, and the places of objects
/// that came, went or changed their order, are cleared and drawn again, under a scissor, with every
/// object that reaches into them, in scene order. The result is the same, pixel for pixel, as drawing
/// the whole scene.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Color Backdrop = new(255, 246, 226, 255);

    private readonly TextureCache _textures;
    private readonly TextRenderer _text;
    private readonly List<GameObject> _objects = new();
    private readonly Dictionary<GameObject, Tracked> _tracked = new(ReferenceEqualityComparer.Instance);
    private readonly List<Tracked> _drawn = new();
    private readonly DirtyRegion _dirty = new();
    private readonly List<PixelRect> _lastRects = new();
    private readonly Func<TextInput, bool> _caretShown;
    private double _realTime;
    private int _stamp;

    /// <param name="pictures">Where the pictures come from; by default they are drawn at every start and kept nowhere.</param>
    public SceneRenderer(string? fontPath, Action<string> log, TextureCache? pictures = null)
    {
        _textures = pictures ?? new TextureCache();
        _text = new TextRenderer(fontPath, log);
        Canvas = Raylib.LoadRenderTexture(CanvasWidth, CanvasHeight);
        Raylib.SetTextureFilter(Canvas.Texture, TextureFilter.Bilinear);
        _caretShown = field => CaretShown(field, _realTime);
        _dirty.AddWhole();
    }

    public const int CanvasWidth = Engine.CanvasWidth;
    public const int CanvasHeight = Engine.CanvasHeight;

    public RenderTexture2D Canvas { get; }

    public TextRenderer Text => _text;

    /// <summary>The pictures the canvas is drawn with, for whatever else the window draws them in.</summary>
    public TextureCache Pictures => _textures;

    /// <summary>The area drawn again by the last frame, in pixels.</summary>
    public long LastDrawnArea => _lastRects.Sum(r => r.Area);

    /// <summary>The rectangles drawn again by the last frame.</summary>
    public IReadOnlyList<PixelRect> LastDrawnRects => _lastRects;

    /// <summary>Starts putting every picture on the GPU (drawing in the background those without a file), so that no screen waits for its pictures.</summary>
    public void StartLoadingPictures() => _textures.StartLoading();

    /// <summary>Waits for the background pictures (a test of the first frame compares with a settled one).</summary>
    public void WaitForPictures() => _textures.WaitUntilAllDrawn();

    /// <summary>Canvas units (origin at the centre, y up) to render-target pixels (origin top left, y down).</summary>
    public static Vector2 ToPixels(Vector2 p) => new(p.X + CanvasWidth / 2f, CanvasHeight / 2f - p.Y);

    /// <summary>Draws again what changed since the last frame.</summary>
    /// <returns>Whether the canvas changed.</returns>
    public bool DrawIfChanged(Engine engine, double realTime)
    {
        Track(engine, realTime);
        return Redraw();
    }

    /// <summary>Draws the whole canvas again, whatever changed (screenshots compare it with the frame-by-frame canvas).</summary>
    public void Draw(Engine engine, double realTime)
    {
        Track(engine, realTime);
        _dirty.AddWhole();
        Redraw();
    }

    /// <summary>
    /// Reads every shown object's look and marks where the canvas differs from it: the old and new
    /// places of what changed, the places of what came and went, and of what drew in another order.
    /// </summary>
    private void Track(Engine engine, double realTime)
    {
        _realTime = realTime;
        _stamp++;
        _drawn.Clear();
        engine.CollectObjects(_objects, activeOnly: true);
        int latestEarlier = -1;
        for (int i = 0; i < _objects.Count; i++)
        {
            GameObject o = _objects[i];
            if (o.IsDestroyed)
            {
                continue;
            }
            ObjectLook look = ObjectLook.Of(o, _caretShown);
            if (!look.DrawsAnything)
            {
                continue;
            }
            if (!_tracked.TryGetValue(o, out Tracked? t))
            {
                t = new Tracked();
                _tracked.Add(o, t);
                Settle(t, look);
                _dirty.Add(t.Bounds);
            }
            else
            {
                if (look != t.Look)
                {
                    _dirty.Add(t.Bounds);
                    Settle(t, look);
                    _dirty.Add(t.Bounds);
                }
                // Drawn before something it was drawn after: where the two overlap, the other is now on top.
                if (t.Order < latestEarlier)
                {
                    _dirty.Add(t.Bounds);
                }
                latestEarlier = Math.Max(latestEarlier, t.Order);
            }
            t.Order = _drawn.Count;
            t.Stamp = _stamp;
            _drawn.Add(t);
        }
        foreach (KeyValuePair<GameObject, Tracked> entry in _tracked)
        {
            if (entry.Value.Stamp != _stamp)
            {
                _dirty.Add(entry.Value.Bounds);
                _tracked.Remove(entry.Key);
            }
        }
    }

    /// <summary>Takes a new look: lays its text out again if the text changed, and finds its bounds.</summary>
    private void Settle(Tracked t, ObjectLook look)
    {
        if (look.HasLabel && (t.Layout is null || !t.Look.HasLabel || !look.SameLayout(t.Look)))
        {
            t.Layout ??= new TextLayout();
            _text.Layout(t.Layout, look.Text, look.FontSize, look.LabelBox, look.OneLine);
        }
        t.Look = look;
        t.Bounds = BoundsOf(t);
    }

    private PixelRect BoundsOf(Tracked t)
    {
        ref readonly ObjectLook look = ref t.Look;
        PixelRect bounds = default;
        if (look.HasImage)
        {
            float rad = look.RotationDegrees * MathF.PI / 180f;
            float c = MathF.Abs(MathF.Cos(rad)), s = MathF.Abs(MathF.Sin(rad));
            float w = look.ImageSize.X, h = look.ImageSize.Y;
            if (look.Sprite is null && look.CornerRadius > 0)
            {
                // Rounded rectangles are drawn unrotated.
                c = 1;
                s = 0;
            }
            float hw = (c * w + s * h) / 2f, hh = (s * w + c * h) / 2f;
            bounds = bounds.Union(PixelRect.Around(look.Centre.X - hw, look.Centre.Y - hh, 2 * hw, 2 * hh, 1f));
        }
        if (look.HasField)
        {
            Rectangle r = FieldRect(look);
            bounds = bounds.Union(PixelRect.Around(r.X, r.Y, r.Width, r.Height, 6f));
        }
        if (look.HasLabel && t.Layout is not null)
        {
            bounds = bounds.Union(_text.Bounds(t.Layout, look.Centre, look.LabelBox, look.Align, look.Outline));
        }
        return bounds;
    }

    /// <summary>Clears and draws every dirty rectangle, each under its own scissor.</summary>
    private bool Redraw()
    {
        if (_dirty.IsEmpty)
        {
            _lastRects.Clear();
            return false;
        }
        _lastRects.Clear();
        Raylib.BeginTextureMode(Canvas);
        IReadOnlyList<PixelRect> rects = _dirty.Rects;
        for (int r = 0; r < rects.Count; r++)
        {
            PixelRect rect = rects[r];
            _lastRects.Add(rect);
            Raylib.BeginScissorMode(rect.X, rect.Y, rect.Width, rect.Height);
            Raylib.ClearBackground(Backdrop);
            for (int i = 0; i < _drawn.Count; i++)
            {
                Tracked t = _drawn[i];
                if (t.Bounds.Intersects(rect))
                {
                    DrawOne(t);
                }
            }
            Raylib.EndScissorMode();
        }
        Raylib.EndTextureMode();
        _dirty.Clear();
        return true;
    }

    private void DrawOne(Tracked t)
    {
        ref readonly ObjectLook look = ref t.Look;
        if (look.HasImage)
        {
            DrawImage(look);
        }
        if (look.HasField)
        {
            DrawField(look);
        }
        if (look.HasLabel && t.Layout is not null)
        {
            _text.Draw(t.Layout, look.Centre, look.LabelBox, look.Align, look.LabelColor, look.Outline);
        }
    }

    private void DrawImage(in ObjectLook look)
    {
        Vector2 size = look.ImageSize;
        Vector2 centre = look.Centre;
        Color tint = look.Tint;
        if (look.Sprite is { } s)
        {
            Texture2D tex = _textures.Get(s);
            var source = new Rectangle(0, 0, look.Scale.X < 0 ? -tex.Width : tex.Width, look.Scale.Y < 0 ? -tex.Height : tex.Height);
            var dest = new Rectangle(centre.X, centre.Y, size.X, size.Y);
            // An opaque picture hides what is under it: drawn without blending, the rasteriser does not
            // read the canvas back, and the pixels are the same.
            bool opaque = tint.A == 255 && _textures.Opaque(s);
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
            }
            Raylib.DrawTexturePro(tex, source, dest, size / 2f, -look.RotationDegrees, tint);
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
        }
        else if (look.CornerRadius > 0)
        {
            var rect = new Rectangle(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
            float roundness = MathF.Min(1f, 2f * look.CornerRadius / MathF.Max(1f, MathF.Min(size.X, size.Y)));
            Raylib.DrawRectangleRounded(rect, roundness, 8, tint);
        }
        else
        {
            Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, size.X, size.Y), size / 2f, -look.RotationDegrees, tint);
        }
    }

    /// <summary>The entry field's box, in canvas units at scale 1.</summary>
    public static readonly Vector2 FieldSize = TextInput.BoxSize;

    private const float FieldPadding = 18f;
    private const float CaretWidth = 3f;

    private static Rectangle FieldRect(in ObjectLook look)
    {
        Vector2 size = FieldSize * Vector2.Abs(look.Scale);
        return new Rectangle(look.Centre.X - size.X / 2f, look.Centre.Y - size.Y / 2f, size.X, size.Y);
    }

    private void DrawField(in ObjectLook look)
    {
        Rectangle rect = FieldRect(look);
        float centreY = look.Centre.Y;
        Raylib.DrawRectangleRounded(rect, 0.3f, 8, new Color(255, 255, 255, 255));
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.3f, 8, 3f, new Color(190, 130, 60, 255));
        float left = rect.X + FieldPadding;
        string shown = look.FieldText.Length > 0 ? look.FieldText : look.Placeholder;
        // A long name shrinks to stay inside the box, with room left for the caret after it.
        float textSize = FittedSize(shown, rect.Height * 0.5f, rect.Width - 2 * FieldPadding - CaretWidth - 2);
        Color ink = look.FieldText.Length > 0 ? new Color(84, 52, 34, 255) : new Color(170, 150, 130, 255);
        Raylib.DrawTextEx(_text.Font, shown, new Vector2(left, centreY - textSize / 2f), textSize, 1f, ink);
        if (look.CaretShown)
        {
            int caret = Math.Clamp(look.Caret, 0, look.FieldText.Length);
            float x = left + _text.Measure(look.FieldText[..caret], textSize) + 2;
            float caretHeight = rect.Height * 0.5f;
            Raylib.DrawRectangleRec(new Rectangle(x, centreY - caretHeight / 2f, CaretWidth, caretHeight), new Color(84, 52, 34, 255));
        }
    }

    /// <summary>
    /// The caret position a click puts in an entry field, <paramref name="fromLeft"/> canvas units from
    /// the box's left edge: before the character whose middle lies right of the click, as text boxes do.
    /// </summary>
    public int CaretAt(TextInput field, float fromLeft)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (field.Text.Length == 0)
        {
            return 0;
        }
        float textSize = FittedSize(field.Text, FieldSize.Y * 0.5f, FieldSize.X - 2 * FieldPadding - CaretWidth - 2);
        float x = fromLeft - FieldPadding;
        for (int i = 0; i < field.Text.Length; i++)
        {
            float middle = (_text.Measure(field.Text[..i], textSize) + _text.Measure(field.Text[..(i + 1)], textSize)) / 2;
            if (x < middle)
            {
                return i;
            }
        }
        return field.Text.Length;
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

/// <summary>What the canvas holds of one object: its look when last drawn, where, and in which place of the order.</summary>
internal sealed class Tracked
{
    public ObjectLook Look;
    public PixelRect Bounds;
    public TextLayout? Layout;
    public int Order;
    public int Stamp;
}
