using System.Numerics;
using Honeyloft.Platform;
using Raylib_cs;

namespace Honeyloft.Desktop;

/// <summary>
/// Turns the mouse, read once a window frame, into the engine's finger: a press begins only on the
/// canvas, and once begun it lasts until the button is let go, wherever the mouse has gone meanwhile
/// (over a bar, outside the window), so a dragged cake is always put down. As on a touch screen, where
/// nothing hovers, the game knows of the pointer only while the button is held: a mouse that rests on
/// the play area collects no falling cake.
/// </summary>
internal sealed class PointerFeed
{
    private bool _buttonWasDown;
    private Vector2? _last;

    /// <summary>Whether the engine holds a press that this feed began.</summary>
    public bool Pressing { get; private set; }

    public void Update(Engine engine, Vector2 mouse, bool mouseOnWindow, bool buttonDown, Rectangle canvas)
    {
        if (Pressing)
        {
            // The window keeps the mouse while its button is down, even outside the window.
            Vector2 held = Letterbox.ToCanvasClamped(mouse, canvas);
            MoveTo(engine, held);
            if (!buttonDown)
            {
                engine.PointerUp(held);
                Pressing = false;
                Lift(engine);
            }
        }
        // A button that went down off the canvas and slid onto it is no press.
        else if (buttonDown && !_buttonWasDown && (mouseOnWindow ? Letterbox.ToCanvas(mouse, canvas) : null) is { } point)
        {
            MoveTo(engine, point);
            engine.PointerDown(point);
            Pressing = true;
        }
        else
        {
            Lift(engine);
        }
        _buttonWasDown = buttonDown;
    }

    /// <summary>
    /// Ends the press where the pointer is, as lifting the finger would (a key press that works a button
    /// must not leave a dragged cake in the air). The button is still down, so no new press begins until
    /// it has been let go.
    /// </summary>
    public void EndPress(Engine engine)
    {
        if (!Pressing)
        {
            return;
        }
        engine.PointerUp(_last ?? Vector2.Zero);
        Pressing = false;
        _buttonWasDown = true;
        Lift(engine);
    }

    /// <summary>While the game takes no input (an advert covers it): a press ends and none begins.</summary>
    public void Suspend(Engine engine, bool buttonDown)
    {
        EndPress(engine);
        _buttonWasDown = buttonDown;
    }

    /// <summary>The finger is off the screen: the game has no pointer position until the next press.</summary>
    private void Lift(Engine engine)
    {
        if (_last is not null)
        {
            engine.PointerLeave();
            _last = null;
        }
    }

    private void MoveTo(Engine engine, Vector2 point)
    {
        if (_last != point)
        {
            engine.PointerMove(point);
            _last = point;
        }
    }
}
