using System.Numerics;
using Honeyloft.Game;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;
using Raylib_cs;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>
/// The real game with the window's input layer in front of it: each <see cref="Frame"/> is one
/// window frame, with the mouse in window pixels, the keys pressed in it and the real time it took,
/// handed to the engine by the same pointer, keyboard and frame-step code the window uses.
/// </summary>
internal sealed class WindowedGame
{
    private readonly GameHost _host;
    private readonly WindowInput _input = new();
    private readonly List<GameObject> _cakes = new();

    private WindowedGame(Engine engine, RecordingHttp http, int windowWidth, int windowHeight)
    {
        Engine = engine;
        Http = http;
        _host = new GameHost(engine);
        Resize(windowWidth, windowHeight);
    }

    public Engine Engine { get; }

    public RecordingHttp Http { get; }

    public PointerFeed Pointer => _input.Pointer;

    /// <summary>The window's focus and minimise state as the game hears it; see <see cref="Window"/>.</summary>
    public WindowLifecycle Lifecycle { get; } = new();

    /// <summary>The canvas's place in the window.</summary>
    public Rectangle Canvas
    {
        get => _input.Canvas;
        private set => _input.Canvas = value;
    }

    /// <summary>The steering keys held down, as the window reads them at each frame's end.</summary>
    public List<KeyboardKey> HeldKeys { get; } = new();

    /// <summary>The gamepad's state in each frame, as the window reads it through raylib's gamepad API.</summary>
    public PadState Pad { get; set; } = PadState.None;

    /// <summary>A Shift key held (Shift+Tab).</summary>
    public bool ShiftDown
    {
        get => _input.ShiftDown;
        set => _input.ShiftDown = value;
    }

    /// <summary>Game frames run so far.</summary>
    public int GameFrames { get; private set; }

    /// <summary>Starts the game at a screen, on a save file of a player past both tutorials.</summary>
    public static WindowedGame Start(string scene, Action<PlayerData>? record = null, int windowWidth = 640, int windowHeight = 1136)
    {
        ClassWide.Reset(typeof(HoneyloftGame).Assembly);
        string dir = Path.Combine(Path.GetTempPath(), "honeyloft-windowed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        WritePlayerPastTutorials(dir, record);
        var http = new RecordingHttp();
        Engine engine = GameRun.Start(new GameSettings { LeaderboardUrl = "http://127.0.0.1:9" },
            posts => HeadlessHost.TestServices(dir, http, new HouseAdvertising(posts.Post)), scene).Engine;
        var game = new WindowedGame(engine, http, windowWidth, windowHeight);
        game.Frames(2);
        return game;
    }

    /// <summary>Writes into <paramref name="dir"/> the save file of a named player past both tutorials, changed by <paramref name="record"/>.</summary>
    public static void WritePlayerPastTutorials(string dir, Action<PlayerData>? record = null)
    {
        var data = new PlayerData
        {
            level = 1,
            storytutorial = -1,
            dailytutorial = -1,
            NameGranted = true,
            ID = 7,
            Name = "TESTER",
            upgradespeed = 1,
            upgradepatience = 1,
            upgradedays = 1,
            upgradecakes = 1,
        };
        record?.Invoke(data);
        using FileStream f = File.Create(Path.Combine(dir, "honeyloft-playersavefile.dat"));
        SaveFileFormat.Write(f, data);
    }

    public void Resize(int width, int height) => Canvas = Letterbox.Fit(width, height);

    /// <summary>One window frame: the mouse where it is now, the keys of the frame, then the game frames it owes.</summary>
    public void Frame(Vector2 mouse, bool buttonDown, bool onWindow = true, double seconds = FrameSteps.Step, KeyboardKey[]? keys = null, string typed = "")
    {
        _input.Held.Clear();
        _input.Held.AddRange(HeldKeys);
        _input.Pad = Pad;
        _input.Mouse = mouse;
        _input.MouseOnWindow = onWindow;
        _input.ButtonDown = buttonDown;
        _input.Keys.Clear();
        _input.Keys.AddRange(keys ?? []);
        _input.Characters.Clear();
        // A frame without keys allocates nothing, as the window's own does: tests measure that.
        foreach (char c in typed)
        {
            _input.Characters.Add(c);
        }
        long before = Engine.FrameCount;
        // As the window does while the player is elsewhere: no input, no game frames, but for the
        // frame in which the player left, which opens the pause panel.
        if (Lifecycle.PauseOwed)
        {
            Lifecycle.PauseOwed = false;
            _input.NoteLeft(Engine);
        }
        _host.Held = Lifecycle.Away && !_input.Leaving;
        _host.RunFrame((float)seconds, _input);
        GameFrames += (int)(Engine.FrameCount - before);
    }

    /// <summary>The window's state changes, as the window reads it at the start of a frame.</summary>
    public void Window(bool focused, bool minimised = false, double now = double.PositiveInfinity) => Lifecycle.Follow(Engine, focused, minimised, now);

    /// <summary>Window frames at 60 a second with the mouse resting outside the window.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(new Vector2(-50, -50), buttonDown: false, onWindow: false);
        }
    }

    public void Keys(params KeyboardKey[] keys) => Frame(new Vector2(-50, -50), false, onWindow: false, keys: keys);

    public void Type(string text) => Frame(new Vector2(-50, -50), false, onWindow: false, typed: text);

    /// <summary>The window pixel over a canvas point (origin at the centre, y up).</summary>
    public Vector2 PixelOf(Vector2 canvas) => Letterbox.ToWindow(canvas, Canvas);

    public Vector2 PixelOf(GameObject o) => PixelOf(new Vector2(o.WorldPosition.X, o.WorldPosition.Y));

    /// <summary>Where a click puts an entry field's caret; the window measures its font for it.</summary>
    public Func<Honeyloft.Platform.Components.TextInput, float, int>? CaretAt
    {
        get => _input.CaretAt;
        set => _input.CaretAt = value;
    }

    /// <summary>A click on an object: the button goes down and up a few frames apart, the mouse still.</summary>
    public void Click(GameObject o) => ClickAt(new Vector2(o.WorldPosition.X, o.WorldPosition.Y));

    /// <summary>A click at a canvas point.</summary>
    public void ClickAt(Vector2 canvasPoint)
    {
        Vector2 at = PixelOf(canvasPoint);
        Frame(at, buttonDown: false);
        Frame(at, buttonDown: true);
        Frame(at, buttonDown: true);
        Frame(at, buttonDown: false);
    }

    /// <summary>
    /// One window frame of a daily run with the finger held on the lowest falling cake, as a player's
    /// sweeps; off the window when no cake is low enough.
    /// </summary>
    public void FrameOnLowestCake()
    {
        Engine.CollectWithTag("Cakes", _cakes);
        GameObject? lowest = null;
        foreach (GameObject c in _cakes)
        {
            // Above this a cake lies under the points plaque and the pause button.
            if (!c.IsRemoved && c.WorldPosition.Y < 350 && (lowest is null || c.WorldPosition.Y < lowest.WorldPosition.Y))
            {
                lowest = c;
            }
        }
        Frame(lowest is null ? new Vector2(-50, -50) : PixelOf(lowest), buttonDown: lowest is not null, onWindow: lowest is not null);
    }

    public GameObject? Find(string name) => Engine.Find(name);

    public List<GameObject> Tagged(string tag)
    {
        var found = new List<GameObject>();
        Engine.CollectWithTag(tag, found);
        return found;
    }

    /// <summary>Answers nothing; keeps every address asked for.</summary>
    internal sealed class RecordingHttp : IHttp
    {
        public List<string> Addresses { get; } = new();

        public HttpRequest Get(string address)
        {
            Addresses.Add(address);
            return new HttpRequest(address);
        }
    }
}
