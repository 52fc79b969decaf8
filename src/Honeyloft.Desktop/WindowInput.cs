using System.Numerics;
using Honeyloft.Game.Keys;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Hosting;
using Raylib_cs;

namespace Honeyloft.Desktop;

/// <summary>
/// One window frame's input as the window read it (the mouse in window pixels, the keys and typed
/// characters in the order they came, the keys held, the gamepad), handed to the engine through the
/// pointer feed and the game's key play, with the game frames the frame's real time owes.
/// </summary>
internal sealed class WindowInput : IHostInput
{
    private readonly FrameSteps _steps = new();
    private readonly GamepadFeed _pad = new();
    private readonly KeyInput _keys = new();
    private bool _started;
    private Vector2? _lastMouse;
    private bool _buttonWasDown;

    public PointerFeed Pointer { get; } = new();

    /// <summary>Every frame owes exactly one game frame (a run on fixed steps).</summary>
    public bool FixedStep { get; init; }

    public Vector2 Mouse { get; set; }

    public bool MouseOnWindow { get; set; }

    public bool ButtonDown { get; set; }

    /// <summary>The canvas's place in the window.</summary>
    public Rectangle Canvas { get; set; }

    public List<KeyboardKey> Keys { get; } = new();

    public List<int> Characters { get; } = new();

    /// <summary>The steering keys held down at the frame's end (arrows, WASD).</summary>
    public List<KeyboardKey> Held { get; } = new();

    /// <summary>A Shift key is held (Shift+Tab goes back).</summary>
    public bool ShiftDown { get; set; }

    /// <summary>The first gamepad, or none.</summary>
    public PadState Pad { get; set; } = PadState.None;

    /// <summary>The player has just left the window during play: the next frame opens the pause panel of the shift or the run.</summary>
    public bool Leaving { get; private set; }

    /// <summary>
    /// The player left the window. During a shift or a run one more frame runs, which opens the pause
    /// panel; elsewhere the game stands still at once.
    /// </summary>
    public void NoteLeft(Engine engine) => Leaving = KeyPlay.PauseOnLeaving(engine) is not null;

    /// <summary>Where a click at a distance from an entry field's left edge puts its caret (the window measures its font).</summary>
    public Func<TextInput, float, int>? CaretAt { get; set; }

    /// <summary>A key or button closes whatever covers the game, if it may be closed (an advert).</summary>
    public Action? CloseCovered { get; set; }

    public int Feed(Engine engine, float realSeconds)
    {
        bool leaving = Leaving;
        if (leaving)
        {
            Leaving = false;
            Pointer.EndPress(engine);
            KeyPlay.LeftWindow(engine);
        }
        FollowMouse(engine);
        Pointer.Update(engine, Mouse, MouseOnWindow, ButtonDown, Canvas);

        ReadKeys();
        if (_keys.Pressed.Count > 0 || _keys.Typed.Count > 0 || _keys.Steer != Vector2.Zero)
        {
            // Keys take over the finger: a mouse's press in progress ends first.
            Pointer.EndPress(engine);
        }
        try
        {
            KeyPlay.Feed(engine, _keys);
        }
        catch (Exception e) when (engine.HandlerFault is { } fault)
        {
            // A fault in the game's key play is one in game code: logged, and the window goes on, as
            // for the game's handlers.
            fault(e);
        }

        // The first frame and a fixed-step run take exactly one game frame per window frame; leaving
        // takes one, so that the pause is in place before the game stands still.
        bool first = !_started;
        _started = true;
        int owed = first || FixedStep ? 1 : _steps.Advance(realSeconds);
        return leaving ? Math.Max(1, owed) : owed;
    }

    public void Hold(Engine engine)
    {
        ReadKeys();
        FollowMouse(null);
        if (_keys.Pressed.Count > 0)
        {
            KeyPlay.RingShown = true;
            if (_keys.Pressed.Exists(k => k is GameKey.Escape or GameKey.Enter or GameKey.Space))
            {
                CloseCovered?.Invoke();
            }
        }
        FingerKeys.Steer = Vector2.Zero;
        Pointer.Suspend(engine, ButtonDown);
        _steps.Reset();
        _started = true;
    }

    private void ReadKeys()
    {
        _keys.Clear();
        KeyboardFeed.Read(Keys, Characters, Held, ShiftDown, _keys);
        _pad.Read(Pad, _keys);
    }

    /// <summary>
    /// A mouse that moves over the window hides the focus ring; a press lets go of what the keys hold and,
    /// on the name field, puts its caret at the click.
    /// </summary>
    private void FollowMouse(Engine? engine)
    {
        bool moved = MouseOnWindow && _lastMouse is { } last && last != Mouse;
        _lastMouse = MouseOnWindow ? Mouse : null;
        if (moved)
        {
            KeyPlay.MouseMoved();
        }
        bool pressed = ButtonDown && !_buttonWasDown && MouseOnWindow;
        _buttonWasDown = ButtonDown;
        if (!pressed || engine is null)
        {
            return;
        }
        KeyPlay.MousePressed(engine);
        if (Letterbox.ToCanvas(Mouse, Canvas) is { } point)
        {
            ClickField(engine, point);
        }
    }

    private void ClickField(Engine engine, Vector2 point)
    {
        if (KeyPlay.ShownField(engine) is not { } o || o.Get<TextInput>() is not { } field)
        {
            return;
        }
        Vector2 centre = new(o.WorldPosition.X, o.WorldPosition.Y);
        Vector2 half = TextInput.BoxSize / 2;
        if (MathF.Abs(point.X - centre.X) > half.X || MathF.Abs(point.Y - centre.Y) > half.Y)
        {
            return;
        }
        KeyPlay.FieldClicked(o);
        if (CaretAt is not null)
        {
            field.Caret = Math.Clamp(CaretAt(field, point.X - (centre.X - half.X)), 0, field.Text.Length);
        }
    }
}
