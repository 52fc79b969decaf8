using System.Diagnostics;
using System.Numerics;
using Honeyloft.Desktop.Rendering;
using Honeyloft.Platform;
using Honeyloft.Platform.Hosting;
using Raylib_cs;

namespace Honeyloft.Desktop;

/// <summary>
/// The native window: it feeds real time, the mouse (the finger), the keyboard and the window's
/// focus and minimise state to the engine, and draws the canvas letterboxed into the window.
/// </summary>
internal delegate void ComposeCanvas(ref Raylib_cs.Image canvas);

internal sealed class GameWindow : IDisposable
{
    /// <summary>How often the window shows every pixel of the canvas again, still or not.</summary>
    private const double StillRefreshSeconds = 0.25;


    private readonly GameHost _host;
    private readonly Engine _engine;
    private readonly CommandLine _options;
    private readonly Action<string> _log;
    private readonly Action<string> _note;
    private bool _allPicturesLoaded;
    private bool _startFinished;
    private double _firstFrameAt;
    private double _lastMemoryLine;
    private TimeSpan _loadingTime;
    private readonly SceneRenderer _renderer;
    private readonly CanvasPresenter _presenter;
    private readonly WindowIcon _icon;
    private readonly string? _fontPath;
    private bool _shown;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly WindowInput _input;
    private readonly WindowLifecycle _lifecycle = new();
    private readonly WindowMemory _memory;
    private readonly WindowNotes _notes;
    private (int Width, int Height) _windowSize;
    private Rectangle _lastDest;
    private double _lastWholeShown = double.NegativeInfinity;
    private readonly Action<Rectangle> _drawOver;
    private bool _mustPresent = true;
    private bool _wasCovered;

    /// <param name="dataFolder">Where the window keeps its size and place between runs; none forgets them.</param>
    /// <param name="host">The game, being made on another thread while the window opens.</param>
    /// <param name="icon">The icon of the window <see cref="Open"/> opened, drawn once the start is done.</param>
    /// <param name="note">The log's plain lines (the terminal shows them only with --verbose); none writes them nowhere.</param>
    public GameWindow(WindowIcon icon, Task<GameHost> host, CommandLine options, string? fontPath, Action<string> log, string? dataFolder = null, Action<string>? note = null)
    {
        ArgumentNullException.ThrowIfNull(icon);
        ArgumentNullException.ThrowIfNull(host);
        _options = options;
        _input = new WindowInput { FixedStep = options.FixedStep };
        _log = log;
        _fontPath = fontPath;
        _icon = icon;
        _memory = WindowMemory.Restore(dataFolder, FitToMonitor, log);
        Raylib.SetWindowMinSize(Letterbox.CanvasWidth / 4, Letterbox.CanvasHeight / 4);
        // The loop paces itself (Pace) by sleeping: raylib's own limiter spins through the last part
        // of every frame, which costs a still screen a good part of a core.
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        _note = note ?? (_ => { });
        _renderer = new SceneRenderer(fontPath, log, new TextureCache(Pictures.PictureFolders.OfThisProgram(), _note));
        _renderer.Pictures.StartReading();
        _input.CaretAt = _renderer.CaretAt;
        _notes = new WindowNotes(_renderer.Text);
        WindowBuffers buffers = WindowBuffers.Detect(WindowTestMode.PresentPathWanted);
        _note($"The window presents through {buffers.Api}: {buffers.Path}.");
        _presenter = new CanvasPresenter(_renderer, buffers, WindowTestMode.Marker);
        _drawOver = dest =>
        {
            Overlay?.Invoke(dest);
            _notes.Draw(dest);
        };
        _windowSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        try
        {
            _host = host.GetAwaiter().GetResult();
        }
        catch
        {
            _renderer.Dispose();
            Raylib.CloseWindow();
            throw;
        }
        _engine = _host.Engine;
    }

    /// <summary>
    /// Opens the native window, which the <see cref="GameWindow"/> made next takes over (or which is
    /// closed, if the program cannot go on).
    /// </summary>
    public static WindowIcon Open()
    {
        var icon = new WindowIcon();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Without AlwaysRun raylib stops the loop inside its event wait while the window is minimised,
        // so the game would never hear that it was paused, nor save, and the music would starve.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Letterbox.CanvasWidth, Letterbox.CanvasHeight, "Honeyloft");
        return icon;
    }

    /// <summary>The canvas's renderer, whose text and pictures whatever else the window draws borrows.</summary>
    public SceneRenderer CanvasRenderer => _renderer;

    /// <summary>Draws the canvas of the last frame, letterboxed; an overlay (an advert) may draw over it.</summary>
    public Action<Rectangle>? Overlay { get; set; }

    /// <summary>Draws the overlay into a screenshot of the canvas.</summary>
    public ComposeCanvas? Compose { get; set; }

    /// <summary>Esc while the game is covered: closes the cover if it may be closed.</summary>
    public Action? EscapeCovered
    {
        get => _input.CloseCovered;
        set => _input.CloseCovered = value;
    }

    /// <summary>Called once per window frame after the game's frames, covered or not.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>
    /// Called once, when the start's own work is done: every picture is on the GPU, or a second has
    /// passed since the first frame was shown (pictures still being drawn on a first start from source).
    /// </summary>
    public Action? StartFinished { get; set; }

    /// <summary>Whether the window is minimised or has lost focus; the game then stands still, as a phone's game does in the background.</summary>
    public bool Away => _lifecycle.Away;

    /// <summary>Whether the window is minimised: nothing of it can be seen, so nothing is drawn.</summary>
    private bool Minimised { get; set; }

    public void Run()
    {
        double previous = _clock.Elapsed.TotalSeconds;
        double deadline = previous;
        while (!Raylib.WindowShouldClose())
        {
            _icon.ApplyIfDrawn();
            // Time.
            double now = _clock.Elapsed.TotalSeconds;
            double real = Math.Min(now - previous, 0.1);
            previous = now;

            // Input: the window's own keys and state first, then what the game gets.
            ReadInput();
            HandleWindowKeys(now);
            if (_host.Frames > 0)
            {
                FollowWindowState(now);
            }

            // Update: adverts, then the game's frames unless an advert covers it or the player is away
            // (the frame in which the player leaves still runs, to open the pause panel).
            _host.Held = Away && !_input.Leaving;
            _host.RunFrame((float)real, _input);
            AfterFrame?.Invoke();

            // Draw and present.
            ApplyScreenRequests();
            _memory.Follow();
            if (_notes.Update(_engine, _input.Mouse, _input.MouseOnWindow && !_host.Covered && !Away, _input.ButtonDown, CanvasRect(), now))
            {
                // A note that comes or goes changes the window, not the canvas: the window is drawn whole.
                _mustPresent = true;
            }
            Present(_host.Covered, now);

            if (_options.Frames is { } limit && _host.Frames >= limit)
            {
                break;
            }
            LoadPictures();
            if (WindowTestMode.MemoryLogSeconds is { } every && now - _lastMemoryLine >= every)
            {
                _lastMemoryLine = now;
                _note(MemoryAccount.Line(_renderer));
            }
            if (_shown && !_startFinished && (_allPicturesLoaded || now - _firstFrameAt >= 1))
            {
                // What the player sees comes first; what else the start does waits for it.
                _startFinished = true;
                _icon.Draw();
                StartFinished?.Invoke();
            }
            Pace(ref deadline);
            if (!_shown)
            {
                // The first frame is on the screen: what the start put off begins now. The pictures
                // are put on the GPU ahead of need from here; one needed before its turn is loaded at once.
                _shown = true;
                _note($"The first frame ({_engine.ActiveScene}) is shown {SinceStart()}.");
                _renderer.StartLoadingPictures();
                _firstFrameAt = now;
                Text.FontAtlas.Prepare(_fontPath);
            }
        }
        (int whole, int areas) = _presenter.Copies;
        _note($"Presents copied the whole canvas {whole} times and only its changed areas {areas} times.");
        if (_options.Screenshot is { } file)
        {
            SaveScreenshot(file);
        }
        if (WindowTestMode.WindowShot is { } windowShot)
        {
            WindowTestMode.SaveWindowPixels(windowShot, _log);
        }
        _engine.SendQuit();
    }

    /// <summary>
    /// Draws the window when something shows a change (the canvas, an advert, the window's size). A
    /// still screen is then only looked at for input: drawing the canvas again costs a software
    /// renderer most of a core. Now and then the window shows every pixel of the canvas again, so a part
    /// of it that another window covered and uncovered does not stay spoilt where no compositor keeps
    /// the picture (nothing reports such areas); a present that copies only changed areas does not.
    /// </summary>
    private void Present(bool covered, double now)
    {
        if (Minimised)
        {
            Raylib.PollInputEvents();
            return;
        }
        bool changed = _renderer.DrawIfChanged(_engine, now);

        Rectangle dest = CanvasRect();
        // A cover drawn over the window (an advert) or a new window size shows a change of its own.
        bool refresh = covered || _wasCovered || _mustPresent || Raylib.IsWindowResized() || !SameRect(dest, _lastDest);
        _mustPresent = false;
        _wasCovered = covered;
        _lastDest = dest;
        bool repair = now - _lastWholeShown >= StillRefreshSeconds;
        if (changed || refresh || repair)
        {
            IReadOnlyList<PixelRect> areas = changed ? _renderer.LastDrawnRects : [];
            if (_presenter.Present(dest, areas, refresh, repair, covered || _notes.Showing, _drawOver))
            {
                _lastWholeShown = now;
            }
        }
        else
        {
            Raylib.PollInputEvents();
        }
    }

    /// <summary>
    /// Puts a few more pictures on the GPU in what is left of the frame's time, from the second frame on,
    /// so that no screen the player opens later waits for its pictures.
    /// </summary>
    private void LoadPictures()
    {
        if (!_shown || _allPicturesLoaded)
        {
            return;
        }
        long start = Stopwatch.GetTimestamp();
        bool done = _renderer.Pictures.LoadSome(TimeSpan.FromMilliseconds(6));
        _loadingTime += Stopwatch.GetElapsedTime(start);
        if (done)
        {
            _allPicturesLoaded = true;
            _note(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"All {_renderer.Pictures.Count} pictures are on the GPU {SinceStart()} ({_loadingTime.TotalSeconds:0.000} s of the window's time went to loading them)."));
        }
    }

    /// <summary>The time and the processor time since the process started, for the log.</summary>
    private static string SinceStart()
    {
        using var self = Process.GetCurrentProcess();
        double wall = (DateTime.Now - self.StartTime).TotalSeconds;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{wall:0.000} s after the start, after {self.TotalProcessorTime.TotalSeconds:0.000} s of processor time");
    }

    /// <summary>Sleeps until the next sixtieth of a second; a frame that ran late starts the count again.</summary>
    private void Pace(ref double deadline)
    {
        deadline += FrameSteps.Step;
        double wait = deadline - _clock.Elapsed.TotalSeconds;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        else if (wait < -FrameSteps.Step)
        {
            deadline = _clock.Elapsed.TotalSeconds;
        }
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
        (int mw, int mh) = WorkArea(monitor);
        if (mh <= 0 || mw <= 0)
        {
            return;
        }
        float fit = MathF.Min(1f, MathF.Min(mh / (float)Letterbox.CanvasHeight, mw / (float)Letterbox.CanvasWidth));
        if (fit < 1f)
        {
            int w = (int)(Letterbox.CanvasWidth * fit);
            int h = (int)(Letterbox.CanvasHeight * fit);
            Raylib.SetWindowSize(w, h);
            Vector2 origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (Raylib.GetMonitorWidth(monitor) - w) / 2, (int)origin.Y + (Raylib.GetMonitorHeight(monitor) - h) / 2);
        }
    }

    /// <summary>The monitor less room for a title bar and a desktop's panels.</summary>
    private static (int Width, int Height) WorkArea(int monitor) =>
        (Raylib.GetMonitorWidth(monitor) - 40, Raylib.GetMonitorHeight(monitor) - 80);

    private static bool SameRect(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    /// <summary>The canvas's place in the window: as large as fits, centred, its aspect kept.</summary>
    private static Rectangle CanvasRect() => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>
    /// This frame's mouse, and its key presses in the order they came, with Backspace's repeats while held.
    /// </summary>
    private void ReadInput()
    {
        _input.Keys.Clear();
        _input.Characters.Clear();
        int k;
        while ((k = Raylib.GetKeyPressed()) != 0)
        {
            _input.Keys.Add((KeyboardKey)k);
        }
        foreach (KeyboardKey repeating in RepeatingKeys)
        {
            if (Raylib.IsKeyPressedRepeat(repeating))
            {
                _input.Keys.Add(repeating);
            }
        }
        _input.Held.Clear();
        foreach (KeyboardKey steering in KeyboardFeed.SteeringKeys)
        {
            if (Raylib.IsKeyDown(steering))
            {
                _input.Held.Add(steering);
            }
        }
        _input.ShiftDown = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        _input.Pad = ReadPad();
        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            _input.Characters.Add(c);
        }
        _input.Mouse = Raylib.GetMousePosition();
        _input.MouseOnWindow = Raylib.IsCursorOnScreen();
        _input.ButtonDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        _input.Canvas = CanvasRect();
    }

    /// <summary>The first gamepad through raylib's gamepad API: its D-pad, A, B, Start and left stick.</summary>
    private static PadState ReadPad()
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            return PadState.None;
        }
        PadButtons held = PadButtons.None;
        foreach ((GamepadButton button, PadButtons meaning) in PadMap)
        {
            if (Raylib.IsGamepadButtonDown(0, button))
            {
                held |= meaning;
            }
        }
        return new PadState(held, new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
    }

    private static readonly (GamepadButton, PadButtons)[] PadMap =
    [
        (GamepadButton.LeftFaceUp, PadButtons.Up),
        (GamepadButton.LeftFaceDown, PadButtons.Down),
        (GamepadButton.LeftFaceLeft, PadButtons.Left),
        (GamepadButton.LeftFaceRight, PadButtons.Right),
        (GamepadButton.RightFaceDown, PadButtons.Accept),
        (GamepadButton.RightFaceRight, PadButtons.Back),
        (GamepadButton.MiddleRight, PadButtons.Start),
    ];

    /// <summary>Keys that repeat while held: a name's Backspace and caret, the focus and the highlight.</summary>
    private static readonly KeyboardKey[] RepeatingKeys =
        [KeyboardKey.Backspace, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];

    private void HandleWindowKeys(double now)
    {
        if (_input.Keys.Contains(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
            _lifecycle.FullScreenSwitched(now);
            _mustPresent = true;
        }
    }

    private void FollowWindowState(double now)
    {
        Minimised = Raylib.IsWindowMinimized();
        if (_lifecycle.Follow(_engine, Raylib.IsWindowFocused(), Minimised, now))
        {
            _mustPresent = true;
        }
        if (_lifecycle.PauseOwed)
        {
            _lifecycle.PauseOwed = false;
            _input.NoteLeft(_engine);
        }
    }

    /// <summary>
    /// The game asks for a portrait screen while rotation is off: a window the player resizes then
    /// keeps the canvas's shape, following the side that was pulled. The game's request for a full
    /// phone screen is not applied; F11 is the player's choice on a desktop.
    /// </summary>
    private void ApplyScreenRequests()
    {
        if (!Raylib.IsWindowResized())
        {
            return;
        }
        (int Width, int Height) now = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        (int Width, int Height) before = _windowSize;
        _windowSize = now;
        if (_engine.Screen.Orientation != ScreenOrientation.Portrait || Raylib.IsWindowFullscreen()
            || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMaximized())
        {
            return;
        }
        (int Width, int Height) want = Letterbox.KeepShape(before, now, WorkArea(Raylib.GetCurrentMonitor()));
        if (Math.Abs(want.Width - now.Width) > 2 || Math.Abs(want.Height - now.Height) > 2)
        {
            Raylib.SetWindowSize(want.Width, want.Height);
            _windowSize = want;
        }
    }

    /// <summary>A link could not be opened: the window says so for a moment. May be called from any thread.</summary>
    public void NoteBrowserFailure() => _notes.BrowserFailed();

    public void Dispose()
    {
        _memory.Save();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
