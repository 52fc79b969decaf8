using BenchmarkDotNet.Attributes;
using Honeyloft.Game;
using Honeyloft.Game.Daily;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Benchmarks;

/// <summary>
/// Steady frames of the game on its busiest screens, with the memory each allocates: the main menu,
/// the upgrades shop, a running shift (tutorial done, customers at the counter, cakes on the belt, the
/// clock running) and a daily run with cakes falling. Each iteration starts the screen afresh and
/// measures the same window of <see cref="Window"/> frames inside it: in a shift the frames after a
/// clock minute, in a daily run the frames after a cake has appeared, so that the window holds no
/// routine's restart and no new object, which allocate by their nature.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    /// <summary>Frames measured per iteration; a clock minute is 60 frames.</summary>
    public const int Window = 40;

    private readonly List<GameObject> _cakes = new();
    private Engine _engine = null!;
    private string _dir = null!;

    [Params("Main Menu", "Upgrades", "Level", "Daily")]
    public string Scene { get; set; } = "Main Menu";

    [IterationSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "honeyloft-bench-" + Guid.NewGuid().ToString("N"));
        BenchmarkSave.Write(_dir);
        _engine = GameRun.Start(new GameSettings { LeaderboardUrl = "http://127.0.0.1:9" },
            posts => HeadlessHost.TestServices(_dir, new UnansweredHttp(), new HouseAdvertising(posts.Post)), Scene).Engine;
        // The window reports focus once the first screen exists; the autosave runs from then on.
        _engine.RunFrame(Engine.FixedStep);
        _engine.SendFocus(true);
        if (Scene == "Daily")
        {
            // A player keeps the run going: a finger over the lowest cake, as it falls.
            for (int i = 0; i < 600; i++)
            {
                CollectLowest();
                _engine.RunFrame(Engine.FixedStep);
                _engine.PointerLeave();
            }
        }
        else
        {
            Frames(600);
        }
        if (Scene == "Level")
        {
            float minute = LevelManager.CurrentMins;
            FramesUntil(() => LevelManager.CurrentMins != minute);
            Frames(2);
        }
        else if (Scene == "Daily")
        {
            // Every cake collected, then the frames after the next one appears, the finger away.
            for (int i = 0; i < 2000 && FallingCakes() > 0; i++)
            {
                CollectLowest();
                _engine.RunFrame(Engine.FixedStep);
                _engine.PointerLeave();
            }
            FramesUntil(() => FallingCakes() > 0);
            Frames(2);
        }
        if (_engine.ActiveScene != Scene || (Scene == "Daily" && Mechanics.GameOver))
        {
            throw new InvalidOperationException($"The benchmark's screen is not running: {_engine.ActiveScene}.");
        }
    }

    [Benchmark(OperationsPerInvoke = Window)]
    public void SteadyFrame() => Frames(Window);

    [IterationCleanup]
    public void Cleanup()
    {
        _engine.SendQuit();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _engine.RunFrame(Engine.FixedStep);
        }
    }

    private void FramesUntil(Func<bool> condition)
    {
        for (int i = 0; i < 2000 && !condition(); i++)
        {
            _engine.RunFrame(Engine.FixedStep);
        }
    }

    private void CollectLowest()
    {
        FallingCakes();
        GameObject? lowest = null;
        foreach (GameObject c in _cakes)
        {
            // Above this a cake lies under the points plaque and the pause button.
            if (!c.IsRemoved && c.WorldPosition.Y < 350 && (lowest is null || c.WorldPosition.Y < lowest.WorldPosition.Y))
            {
                lowest = c;
            }
        }
        if (lowest is not null)
        {
            _engine.PointerMove(new System.Numerics.Vector2(lowest.WorldPosition.X, lowest.WorldPosition.Y));
        }
    }

    private int FallingCakes()
    {
        _engine.CollectWithTag("Cakes", _cakes);
        return _cakes.Count;
    }
}
