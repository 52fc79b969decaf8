using System.Numerics;
using Honeyloft.Desktop.Rendering;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Raylib_cs;

namespace Honeyloft.Desktop;

/// <summary>
/// Small notes the window draws over the canvas, outside the game: the caption of a main-menu icon
/// button the mouse rests on, and, for two seconds, that a link could not be opened for want of a
/// browser. Each is drawn in the canvas's scale at its place in the window, after the canvas.
/// </summary>
internal sealed class WindowNotes
{
    public const string NoBrowser = "COULD NOT OPEN A BROWSER";

    /// <summary>How long the browser note stays.</summary>
    public const double NoBrowserSeconds = 2;

    private const float CaptionSize = 22;
    private const float ToastSize = 30;

    /// <summary>Where the browser note goes on the canvas: over the menu's drifting cakes, under the link buttons.</summary>
    private const float ToastY = -500;

    private static readonly Color NoteBack = new(58, 36, 22, 230);
    private static readonly Color NoteInk = new(255, 246, 226, 255);

    private readonly TextRenderer _text;
    private int _browserFailed;
    private double _toastUntil = double.NegativeInfinity;
    private string? _hovered;
    private double _hoverSince;
    private (string Text, Vector2 Below)? _caption;
    private bool _toastShown;

    /// <param name="text">The canvas's own text renderer: its font is loaded once, before any note needs it.</param>
    public WindowNotes(TextRenderer text)
    {
        _text = text;
    }

    /// <summary>The caption shown now, if any.</summary>
    public string? Caption => _caption?.Text;

    /// <summary>Whether anything is drawn over the canvas now.</summary>
    public bool Showing => _caption is not null || _toastShown;

    /// <summary>Whether the browser note shows now.</summary>
    public bool ShowsNoBrowser => _toastShown;

    /// <summary>A link could not be opened; may be called from any thread.</summary>
    public void BrowserFailed() => Interlocked.Exchange(ref _browserFailed, 1);

    /// <summary>
    /// Follows the mouse (window pixels; not pressed, over the window) and the clock. True when what the
    /// notes show changed, so the window must be drawn whole again.
    /// </summary>
    public bool Update(Engine engine, Vector2 mouse, bool mouseOnWindow, bool buttonDown, Rectangle canvas, double now)
    {
        if (Interlocked.Exchange(ref _browserFailed, 0) == 1)
        {
            _toastUntil = now + NoBrowserSeconds;
        }
        bool toast = now < _toastUntil;

        (string Text, Vector2 Below)? under = null;
        if (mouseOnWindow && !buttonDown && Letterbox.ToCanvas(mouse, canvas) is { } point)
        {
            under = HoverCaptions.At(engine, point);
        }
        else if (Game.Keys.KeyPlay.RingShown && Game.Keys.KeyPlay.Focused is { IsDestroyed: false, ActiveInHierarchy: true } focused)
        {
            // A link button that keys have focused is named as one the mouse rests on.
            under = HoverCaptions.At(engine, Game.Keys.FocusOrder.PlaceOf(focused));
        }
        if (under?.Text != _hovered)
        {
            _hovered = under?.Text;
            _hoverSince = now;
        }
        // The browser note takes the captions' place, over the menu's row of cakes, while it shows.
        (string Text, Vector2 Below)? caption = !toast && under is not null && now - _hoverSince >= HoverCaptions.RestSeconds ? under : null;

        bool changed = toast != _toastShown || caption?.Text != _caption?.Text;
        _toastShown = toast;
        _caption = caption;
        return changed;
    }

    /// <summary>Draws what shows now over the canvas at its place in the window.</summary>
    public void Draw(Rectangle canvas)
    {
        if (_caption is null && !_toastShown)
        {
            return;
        }
        float scale = canvas.Width / Letterbox.CanvasWidth;
        if (_caption is { } c)
        {
            Vector2 at = Letterbox.ToWindow(c.Below + new Vector2(0, -24), canvas);
            Note(c.Text, at, CaptionSize * scale, canvas);
        }
        if (_toastShown)
        {
            Note(NoBrowser, Letterbox.ToWindow(new Vector2(0, ToastY), canvas), ToastSize * scale, canvas);
        }
    }

    /// <summary>A line of text on a dark rounded plate, kept inside the canvas.</summary>
    private void Note(string text, Vector2 centre, float size, Rectangle canvas)
    {
        float pad = size * 0.6f;
        float w = _text.Measure(text, size) + 2 * pad;
        float h = size * 1.6f;
        float x = Math.Clamp(centre.X - w / 2, canvas.X + 4, canvas.X + canvas.Width - w - 4);
        var plate = new Rectangle(x, centre.Y - h / 2, w, h);
        Raylib.DrawRectangleRounded(plate, 0.5f, 8, NoteBack);
        _text.Draw(text, new Vector2(x + w / 2, centre.Y), new Vector2(w, h), size, TextAlign.Center, NoteInk, outline: false);
    }
}
