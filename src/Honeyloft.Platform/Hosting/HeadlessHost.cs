using System.Numerics;
using Honeyloft.Platform.Services;

namespace Honeyloft.Platform.Hosting;

/// <summary>
/// Runs the engine without a window: a test steps frames with a chosen frame time, presses, moves and
/// releases the pointer at canvas points, sends lifecycle events and reads the scene tree.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Engine engine)
        : this(new GameHost(engine))
    {
    }

    /// <summary>Steps the game through a host of the caller's (with adverts, on virtual time).</summary>
    public HeadlessHost(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        GameHost = host;
    }

    public GameHost GameHost { get; }

    public Engine Engine => GameHost.Engine;

    /// <summary>Real seconds per frame; 1/60 unless the test says otherwise.</summary>
    public float FrameTime { get; set; } = Engine.FixedStep;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            GameHost.RunFrame(FrameTime);
        }
    }

    /// <summary>Steps seconds of frames at the current frame time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>
    /// Steps frames until the condition holds, giving a request on a real socket a moment between
    /// frames. False when it did not hold within the frame or real-time budget.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, TimeSpan? realTimeout = null) =>
        GameHost.RunUntil(condition, FrameTime, maxFrames, realTimeout ?? TimeSpan.FromSeconds(20));

    public void Press(float x, float y) => Engine.PointerDown(new Vector2(x, y));

    public void Move(float x, float y) => Engine.PointerMove(new Vector2(x, y));

    public void Release(float x, float y) => Engine.PointerUp(new Vector2(x, y));

    /// <summary>A press and a release at one point, one frame apart.</summary>
    public void Tap(float x, float y)
    {
        Press(x, y);
        Step();
        Release(x, y);
        Step();
    }

    /// <summary>Taps the centre of an object.</summary>
    public void Tap(GameObject o)
    {
        Vector3 p = o.WorldPosition;
        Tap(p.X, p.Y);
    }

    /// <summary>Presses at one point, moves in even steps (one frame each) to another, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Press(from.X, from.Y);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            Vector2 p = Vector2.Lerp(from, to, i / (float)steps);
            Move(p.X, p.Y);
            Step();
        }
        Release(to.X, to.Y);
        Step();
    }

    public void Focus(bool focused) => Engine.SendFocus(focused);

    public void Pause(bool paused) => Engine.SendPause(paused);

    public void Quit() => Engine.SendQuit();

    public GameObject? Find(string name) => Engine.Find(name);

    public GameObject Get(string name) => Engine.Find(name) ?? throw new InvalidOperationException($"No active object named \"{name}\".");

    /// <summary>Services that run anywhere: seeded random, a calendar the test sets, silent audio, a recording browser.</summary>
    public static EngineServices TestServices(string dataFolder, IHttp http, IAdvertising ads, int seed = 1, DateTime? now = null, ILog? log = null) => new()
    {
        Random = new SeededRandom(seed),
        Clock = new SettableClock(now ?? new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local)),
        Files = new FolderFiles(dataFolder),
        Http = http,
        Log = log ?? new MemoryLog(),
        Audio = new SilentAudio(),
        Browser = new RecordingBrowser(),
        Advertising = ads,
    };
}
