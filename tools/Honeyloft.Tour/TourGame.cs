using System.Numerics;
using Honeyloft.Game;
using Honeyloft.Game.Ads;
using Honeyloft.Game.Data;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Tour;

/// <summary>
/// One fresh run of the real game, as the window runs it but without reading the mouse: the house
/// adverts tick every frame and the game's frames stop while an advert covers it. Each run has its own
/// data folder, so a screen can start from exactly the save file it needs.
/// </summary>
internal sealed class TourGame : IDisposable
{
    public const string SaveFileName = "honeyloft-playersavefile.dat";

    /// <summary>Where nothing answers: screens that need no leaderboard stay quiet and quick.</summary>
    public const string NowhereUrl = "http://127.0.0.1:9";

    /// <summary>A calm weekday before the holidays; the daily run is open on it.</summary>
    public static readonly DateTime Today = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);

    private readonly GameRun _run;
    private readonly GameHost _frames;

    /// <summary>Runs after every frame of every tour game, as the window draws after each frame.</summary>
    public static Action<TourGame>? FrameRun { get; set; }

    private TourGame(string dataDir, GameSettings settings, int seed)
    {
        ClassWide.Reset(typeof(HoneyloftGame).Assembly);
        DataDir = dataDir;
        Log = new MemoryLog();
        _run = GameRun.Start(settings, posts => HeadlessHost.TestServices(dataDir,
            new HttpClientService(posts.Post, TimeSpan.FromSeconds(settings.HttpTimeoutSeconds)), HouseAdverts.Create(posts.Post), seed, Today, Log));
        Engine = _run.Engine;
        Ads = (HouseAdvertising)_run.Services.Advertising;
        // As the window steps it: adverts every frame, the start's focus after the first.
        // The camera draws after every host frame, as the window does.
        _frames = _run.CreateHost(focusOnStart: true, timePassed: _ => FrameRun?.Invoke(this));
        Adverts = _frames.Adverts!;
        Host = new HeadlessHost(_frames);
    }

    public string DataDir { get; }

    public Engine Engine { get; }

    public HeadlessHost Host { get; }

    public HouseAdvertising Ads { get; }

    public HouseAdvertisingHost Adverts { get; }

    public MemoryLog Log { get; }

    /// <summary>
    /// A player who has been around for a while: three days in, a name, no tutorial left. The caller
    /// changes what its screen needs.
    /// </summary>
    public static PlayerData Regular() => new()
    {
        storytutorial = -1,
        dailytutorial = -1,
        ID = 7,
        Name = "BAKERBEE",
        NameGranted = true,
        HasPlayed = true,
        level = 3,
        totalcakes = 14,
        currency = 480,
        upgradespeed = 1,
        upgradepatience = 1,
        upgradedays = 1,
        upgradecakes = 1,
    };

    /// <summary>Starts the game on the splash with the record written first (none: a first launch).</summary>
    public static TourGame Start(PlayerData? record, int seed = 1, GameSettings? settings = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "honeyloft-tour-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (record is not null)
        {
            using FileStream f = File.Create(Path.Combine(dir, SaveFileName));
            SaveFileFormat.Write(f, record);
        }
        settings ??= new GameSettings { LeaderboardUrl = NowhereUrl, LeaderboardKey = "TOURKEY00000", HttpTimeoutSeconds = 10 };
        var game = new TourGame(dir, settings, seed);
        game.Step();
        return game;
    }

    /// <summary>Starts on the splash and waits for the main menu, as a player does.</summary>
    public static TourGame AtMenu(PlayerData? record, int seed = 1, GameSettings? settings = null)
    {
        TourGame game = Start(record, seed, settings);
        game.StepUntil(() => game.Engine.ActiveScene == Scenes.MainMenu, 200, "the splash opens the main menu");
        game.Step();
        return game;
    }

    /// <summary>Host frames of 1/60 s: the adverts tick, the game runs unless an advert covers it.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _frames.RunFrame(Engine.FixedStep);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Steps until the condition holds, giving the network real time; the tour stops if it never does.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames, string what)
    {
        if (!_frames.RunUntil(condition, Engine.FixedStep, maxFrames, TimeSpan.FromSeconds(60)))
        {
            throw new TourException("Never happened: " + what + ". Game log:\n" + string.Join("\n", Log.Lines));
        }
    }

    public void Tap(string objectName)
    {
        Vector3 p = Get(objectName).WorldPosition;
        Tap(p.X, p.Y);
    }

    public void Tap(float x, float y)
    {
        Host.Press(x, y);
        Step();
        Host.Release(x, y);
        Step();
    }

    /// <summary>Taps a button and runs the frame that builds the screen it opens.</summary>
    public void Open(string button, string scene)
    {
        Tap(button);
        if (Engine.PendingScene != scene && Engine.ActiveScene != scene)
        {
            throw new TourException($"{button} did not open \"{scene}\" (now \"{Engine.ActiveScene}\").");
        }
        Step(2);
    }

    /// <summary>Moves the held pointer in steps of at most 40 units, one frame each.</summary>
    public void MoveAlong(Vector2 from, Vector2 to)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / 40));
        for (int i = 1; i <= steps; i++)
        {
            Vector2 p = Vector2.Lerp(from, to, i / (float)steps);
            Host.Move(p.X, p.Y);
            Step();
        }
    }

    public GameObject Get(string name) =>
        Engine.Find(name) ?? throw new TourException($"No shown object \"{name}\" on \"{Engine.ActiveScene}\".");

    public string Text(string name) => Get(name).Require<TextLabel>().Text;

    public List<GameObject> Tagged(string tag)
    {
        var found = new List<GameObject>();
        Engine.CollectWithTag(tag, found);
        return found.FindAll(o => !o.IsRemoved && !o.IsDestroyed);
    }

    public void Dispose()
    {
        Engine.SendQuit();
        _run.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The tour could not reach a screen; its message says which step failed.</summary>
internal sealed class TourException(string message) : Exception(message);
