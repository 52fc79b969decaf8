/*
 * Times one fixed-step frame of a single engine, which setup builds, loads with a scene made in
 * code and runs in; the measured calls then share it, so state carries over from frame to frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Benchmarks;

/// <summary>The engine's frame with nothing of the game in it: a tree of 200 objects, 40 contact areas.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = new ContentCatalog();
        content.AddScene("Busy", e =>
        {
            for (int i = 0; i < 40; i++)
            {
                GameObject holder = e.CreateObject("Holder" + i);
                // Centres run from -300 to 285 in steps of 15, less than the areas' width of 20,
                // so neighbours overlap by 5.
                holder.LocalPosition = new Vector3(i * 15 - 300, 0, 0);
                holder.Add(new ContactArea { Size = new Vector2(20, 20) });
                holder.Add(new Idle());
                for (int k = 0; k < 4; k++)
                {
                    e.CreateObject("Child" + k, holder).Add(new Image());
                }
            }
        });
        string dir = Path.Combine(Path.GetTempPath(), "honeyloft-bench-engine");
        _engine = new Engine(HeadlessHost.TestServices(dir, new UnansweredHttp(), null!), content);
        _engine.LoadScene("Busy");
        // Work that only the first frames after loading do stays out of the figure.
        for (int i = 0; i < 10; i++)
        {
            _engine.RunFrame(Engine.FixedStep);
        }
    }

    [Benchmark]
    public void SteadyFrame() => _engine.RunFrame(Engine.FixedStep);

    /// <summary>
    /// The empty override gives each holder a frame callback that adds no work of its own.
    /// </summary>
    private sealed class Idle : Behaviour
    {
        protected override void OnFrame()
        {
        }
    }
}
