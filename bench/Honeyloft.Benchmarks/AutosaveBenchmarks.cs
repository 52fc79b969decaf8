using BenchmarkDotNet.Attributes;
using Honeyloft.Game.State;
using Honeyloft.Platform.Hosting;

namespace Honeyloft.Benchmarks;

/// <summary>
/// One save of the autosave, which runs every frame: of a record the file already holds (the usual
/// frame, which should cost next to nothing and allocate nothing) and of a changed record (written
/// beside the file, flushed to the disk and renamed over it).
/// </summary>
[MemoryDiagnoser]
public class AutosaveBenchmarks
{
    private string _dir = null!;
    private float _coins;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "honeyloft-bench-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        SaveFiles.Init(_dir, new MemoryLog());
        SaveFiles.Load();
        PlayerData sf = SaveFiles.sf;
        sf.level = 4;
        sf.currency = 1250;
        sf.upgradespeed = 1.33f;
        sf.upgradepatience = 1;
        sf.upgradedays = 1;
        sf.upgradecakes = 1;
        sf.Name = "BAKERBEA";
        sf.NameGranted = true;
        sf.LastCompleted = new DateTime(2026, 12, 23, 18, 30, 0, DateTimeKind.Local);
        SaveFiles.Save();
        _coins = sf.currency;
    }

    [Benchmark]
    public void UnchangedRecord() => SaveFiles.Save();

    [Benchmark]
    public void ChangedRecord()
    {
        _coins += 1;
        SaveFiles.sf.currency = _coins;
        SaveFiles.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (SaveFiles.Problem != SaveProblem.None)
        {
            throw new InvalidOperationException("The benchmark's saves failed: " + SaveFiles.Problem);
        }
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
