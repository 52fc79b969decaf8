using BenchmarkDotNet.Attributes;
using Honeyloft.Game;
using Honeyloft.Platform;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Benchmarks;

/// <summary>
/// One steady frame of the game on a busy screen. The engine's own share of a frame should allocate
/// nothing; the memory column shows what the game's per-frame steps still allocate.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Engine _engine = null!;
    private string _dir = null!;

    [Params("Main Menu", "Upgrades", "Level")]
    public string Scene { get; set; } = "Main Menu";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "honeyloft-bench-" + Guid.NewGuid().ToString("N"));
        _engine = GameRun.Start(new GameSettings { LeaderboardUrl = "http://127.0.0.1:9" },
            posts => HeadlessHost.TestServices(_dir, new UnansweredHttp(), new HouseAdvertising(posts.Post)), Scene).Engine;
        // Let the screen settle: the first frames create its objects, a shift fills its belt.
        for (int i = 0; i < 600; i++)
        {
            _engine.RunFrame(Engine.FixedStep);
        }
    }

    [Benchmark]
    public void SteadyFrame() => _engine.RunFrame(Engine.FixedStep);

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
