using System.Diagnostics;
using System.Numerics;
using Honeyloft.Desktop.Rendering;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Raylib_cs;

namespace Honeyloft.Desktop;

/// <summary>
/// The native window: it feeds real time, the mouse (the finger), the keyboard and the window's
/// focus and minimise state to the engine, and draws the canvas letterboxed into the window.
/// </summary>
internal delegate void ComposeCanvas(ref Raylib_cs.Image canvas);

internal sealed class GameWindow : IDisposable
{
    private const int TargetFps = 60;
    private readonly Engine _engine;
    private readonly CommandLine _options;
    private readonly Action<string> _log;
    private readonly SceneRenderer _renderer;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<GameObject> _scratch = new();
    private bool _focused;
    private bool _minimised;
    private bool _wasHeld;
    private Vector2? _lastPointer;
    private int _stillFrames;
    private Rectangle _lastDest;

    public GameWindow(Engine engine, CommandLine options, string? fontPath, Action<string> log)
    {
        _engine = engine;
        _options = options;
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(SceneRenderer.CanvasWidth, SceneRenderer.CanvasHeight, "Honeyloft");
        FitToMonitor();
        Raylib.SetWindowMinSize(SceneRenderer.CanvasWidth / 4, SceneRenderer.CanvasHeight / 4);
        // The rules count frames (the belt moves by a step per frame), so the game runs at 60 frames a
        // second whatever the monitor's refresh rate; the wait between frames sleeps.
        Raylib.SetTargetFPS(TargetFps);
        Raylib.SetExitKey(KeyboardKey.Null);
        _renderer = new SceneRenderer(fontPath, log);
        WindowIcon.Apply();
    }

    /// <summary>Draws the canvas of the last frame, letterboxed; an overlay (an advert) may draw over it.</summary>
    public Action<Rectangle>? Overlay { get; set; }

    /// <summary>Draws the overlay into a screenshot of the canvas.</summary>
    public ComposeCanvas? Compose { get; set; }

    /// <summary>While true the game does not advance and takes no input (a full-screen advert covers it).</summary>
    public Func<bool>? Covered { get; set; }

    /// <summary>Called once per window frame with the real frame time, covered or not.</summary>
    public Action<float>? Tick { get; set; }

    public void Run()
    {
        long frame = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                break;
            }
            float real = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
            float gameDelta = _options.FixedStep ? Engine.FixedStep : (frame == 0 ? Engine.FixedStep : real);
            Tick?.Invoke(real);

            HandleWindowKeys();
            if (frame == 0)
            {
                // A phone's platform reports focus when the app starts; the autosave begins with it.
                _focused = true;
                _engine.SendFocus(true);
            }
            else
            {
                FollowWindowState();
            }

            bool covered = Covered?.Invoke() ?? false;
            if (!covered)
            {
                FeedPointer();
                FeedKeyboard();
                _engine.RunFrame(gameDelta);
            }
            ApplyScreenRequests();

            bool changed = _renderer.DrawIfChanged(_engine, _clock.Elapsed.TotalSeconds);
            Rectangle dest = CanvasRect();
            // Both buffers of the window already hold a still canvas after two frames of it, so
            // presenting it again only costs time (a software renderer spends a core on it).
            _stillFrames = changed || covered || Raylib.IsWindowResized() || !SameRect(dest, _lastDest) ? 0 : _stillFrames + 1;
            _lastDest = dest;
            Raylib.BeginDrawing();
            if (_stillFrames < 3)
            {
                Raylib.ClearBackground(new Color(30, 20, 14, 255));
                Raylib.DrawTexturePro(_renderer.Canvas.Texture, new Rectangle(0, 0, SceneRenderer.CanvasWidth, -SceneRenderer.CanvasHeight), dest, Vector2.Zero, 0, Color.White);
                Overlay?.Invoke(dest);
            }
            Raylib.EndDrawing();

            frame++;
            if (_options.Frames is { } limit && frame >= limit)
            {
                break;
            }
        }
        if (_options.Screenshot is { } file)
        {
            SaveScreenshot(file);
        }
        _engine.SendQuit();
    }

    private void SaveScreenshot(string file)
    {
        Raylib_cs.Image image = _renderer.CaptureCanvas();
        Compose?.Invoke(ref image);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }
        if (!Raylib.ExportImage(image, file))
        {
            _log($"Could not write the screenshot {file}.");
        }
        Raylib.UnloadImage(image);
    }

    private void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor);
        int mw = Raylib.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0)
        {
            return;
        }
        float fit = MathF.Min(1f, MathF.Min((mh - 80) / (float)SceneRenderer.CanvasHeight, (mw - 40) / (float)SceneRenderer.CanvasWidth));
        if (fit < 1f)
        {
            Raylib.SetWindowSize((int)(SceneRenderer.CanvasWidth * fit), (int)(SceneRenderer.CanvasHeight * fit));
        }
    }

    private static bool SameRect(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    /// <summary>The canvas's place in the window: as large as fits, centred, its aspect kept.</summary>
    private static Rectangle CanvasRect()
    {
        float w = Raylib.GetScreenWidth();
        float h = Raylib.GetScreenHeight();
        float scale = MathF.Min(w / SceneRenderer.CanvasWidth, h / SceneRenderer.CanvasHeight);
        float cw = SceneRenderer.CanvasWidth * scale;
        float ch = SceneRenderer.CanvasHeight * scale;
        return new Rectangle((w - cw) / 2f, (h - ch) / 2f, cw, ch);
    }

    /// <summary>Window pixels to canvas units (origin at the centre, y up); none outside the canvas.</summary>
    private static Vector2? ToCanvas(Vector2 window)
    {
        Rectangle r = CanvasRect();
        float x = (window.X - r.X) / r.Width * SceneRenderer.CanvasWidth;
        float y = (window.Y - r.Y) / r.Height * SceneRenderer.CanvasHeight;
        if (x < 0 || y < 0 || x > SceneRenderer.CanvasWidth || y > SceneRenderer.CanvasHeight)
        {
            return null;
        }
        return new Vector2(x - SceneRenderer.CanvasWidth / 2f, SceneRenderer.CanvasHeight / 2f - y);
    }

    private void FeedPointer()
    {
        Vector2? p = Raylib.IsCursorOnScreen() ? ToCanvas(Raylib.GetMousePosition()) : null;
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (p is { } point)
        {
            if (_lastPointer != point)
            {
                _engine.PointerMove(point);
            }
            if (held && !_wasHeld)
            {
                _engine.PointerDown(point);
            }
            else if (!held && _wasHeld)
            {
                _engine.PointerUp(point);
            }
        }
        else
        {
            if (!held && _wasHeld && _lastPointer is { } last)
            {
                _engine.PointerUp(last);
            }
            if (_lastPointer is not null)
            {
                _engine.PointerLeave();
            }
        }
        _wasHeld = held && (p is not null || _wasHeld);
        _lastPointer = p;
    }

    /// <summary>The keyboard goes to the entry field that is shown (the last one in scene order).</summary>
    private void FeedKeyboard()
    {
        TextInput? field = null;
        _engine.CollectObjects(_scratch, activeOnly: true);
        foreach (GameObject o in _scratch)
        {
            if (o.Get<TextInput>() is { } f)
            {
                field = f;
            }
        }
        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            if (field is not null && c < 0x10000 && (char.IsLetterOrDigit((char)c) || c == ' '))
            {
                field.Type((char)c);
            }
        }
        if (field is not null && (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)))
        {
            field.Backspace();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            EscapeKey.Press(_engine, _scratch);
        }
    }

    private static void HandleWindowKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    private void FollowWindowState()
    {
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            _engine.SendPause(minimised);
        }
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _engine.SendFocus(focused);
        }
    }

    private void ApplyScreenRequests()
    {
        ScreenSettings screen = _engine.Screen;
        if (screen.Orientation == ScreenOrientation.Portrait && !Raylib.IsWindowFullscreen() && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            // Held in portrait: the window keeps the canvas's shape when the player resizes it.
            int w = Raylib.GetScreenWidth();
            int h = Raylib.GetScreenHeight();
            int wantW = (int)MathF.Round(h * SceneRenderer.CanvasWidth / (float)SceneRenderer.CanvasHeight);
            if (Math.Abs(wantW - w) > 2 && Raylib.IsWindowResized())
            {
                Raylib.SetWindowSize(wantW, h);
            }
        }
    }

    public void Dispose()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
