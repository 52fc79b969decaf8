using System.Numerics;
using Honeyloft.Platform;
using Honeyloft.Platform.Hosting;
using Raylib_cs;

namespace Honeyloft.Desktop;

/// <summary>
/// One window frame's input as the window read it (the mouse in window pixels, the keys and typed
/// characters in the order they came), handed to the engine through the pointer and keyboard feeds,
/// with the game frames the frame's real time owes.
/// </summary>
internal sealed class WindowInput : IHostInput
{
    private readonly List<GameObject> _scratch = new();
    private readonly FrameSteps _steps = new();
    private bool _started;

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

    /// <summary>Esc while the game stands still: closes a covering advert if it may be closed.</summary>
    public Action? EscapeHeld { get; set; }

    public int Feed(Engine engine, float realSeconds)
    {
        Pointer.Update(engine, Mouse, MouseOnWindow, ButtonDown, Canvas);
        KeyboardFeed.Apply(engine, Keys, Characters, Pointer, _scratch);
        // The first frame and a fixed-step run take exactly one game frame per window frame.
        bool first = !_started;
        _started = true;
        return first || FixedStep ? 1 : _steps.Advance(realSeconds);
    }

    public void Hold(Engine engine)
    {
        if (Keys.Contains(KeyboardKey.Escape))
        {
            EscapeHeld?.Invoke();
        }
        Pointer.Suspend(engine, ButtonDown);
        _steps.Reset();
        _started = true;
    }
}
