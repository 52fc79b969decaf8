using System.Numerics;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Platform.Tests;

/// <summary>An engine with scenes made by the test, in the headless host.</summary>
internal sealed class EngineFixture
{
    /// <summary>
    /// The catalog is filled before the engine receives it. No scene is loaded here, so a test that
    /// uses this constructor has to call LoadScene and step by itself.
    /// </summary>
    public EngineFixture(Action<ContentCatalog> content, int seed = 1)
    {
        var catalog = new ContentCatalog();
        content(catalog);
        Log = new MemoryLog();
        // The seeded random source and the fixed clock make runs repeatable. There is no
        // advertising service here; a test that needs adverts makes its own.
        Engine = new Engine(new EngineServices
        {
            Random = new SeededRandom(seed),
            Clock = new SettableClock(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local)),
            Files = new FolderFiles(Path.GetTempPath()),
            Http = new UnansweredHttp(),
            Log = Log,
            Audio = new SilentAudio(),
            Browser = new RecordingBrowser(),
            Advertising = null!,
        }, catalog);
        Host = new HeadlessHost(Engine);
    }

    public Engine Engine { get; }

    public HeadlessHost Host { get; }

    public MemoryLog Log { get; }

    /// <summary>An engine showing one scene built by <paramref name="build"/>, after its first frame.</summary>
    public static EngineFixture WithScene(Action<Engine> build, Action<ContentCatalog>? more = null)
    {
        var f = new EngineFixture(c =>
        {
            c.AddScene("Test", build);
            // An empty scene for tests that need somewhere to switch to.
            c.AddScene("Other", _ => { });
            more?.Invoke(c);
        });
        f.Engine.LoadScene("Test");
        // LoadScene only asks for the scene; this step brings it in and runs its first frame.
        // Probes have therefore already recorded create, start, fixed and frame, and tests often
        // clear the journal first.
        f.Host.Step();
        return f;
    }

    /// <summary>
    /// Makes a square contact area. The position is local, so with a parent it counts from the
    /// parent.
    /// </summary>
    public static GameObject Box(Engine e, string name, float x, float y, float size, bool trigger = true, GameObject? parent = null)
    {
        GameObject o = e.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        o.Add(new ContactArea { Size = new Vector2(size, size), IsTrigger = trigger });
        return o;
    }

}

/// <summary>A behaviour that writes every handler call into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    /// <summary>
    /// Shared with the test and often with other probes; entries read "label.handler", with a
    /// detail after a colon where the handler has one.
    /// </summary>
    private readonly List<string> _journal;

    public Probe(List<string> journal, string name)
    {
        _journal = journal;
        Label = name;
    }

    public string Label { get; }

    /// <summary>
    /// Runs on every frame until it is set to null, so an action meant to happen once has to clear
    /// itself.
    /// </summary>
    public Action<Probe>? OnFrameDo { get; set; }

    public Action<Probe>? OnCreateDo { get; set; }

    public Action<Probe>? OnReleaseDo { get; set; }

    protected override void OnCreate()
    {
        // The entry is written before the hook runs, so whatever the hook records comes after it.
        // The other handlers with hooks keep the same order.
        _journal.Add($"{Label}.create");
        OnCreateDo?.Invoke(this);
    }

    protected override void OnStart() => _journal.Add($"{Label}.start");

    protected override void OnFixedStep() => _journal.Add($"{Label}.fixed");

    protected override void OnFrame()
    {
        _journal.Add($"{Label}.frame");
        OnFrameDo?.Invoke(this);
    }

    protected override void OnPressReleased()
    {
        _journal.Add($"{Label}.released");
        OnReleaseDo?.Invoke(this);
    }

    protected override void OnPointerOver() => _journal.Add($"{Label}.over");

    protected override void OnDrag() => _journal.Add($"{Label}.drag");

    protected override void OnDragEnd() => _journal.Add($"{Label}.dragend");

    protected override void OnCollisionBegin(GameObject other) => _journal.Add($"{Label}.collision:{other.Name}");

    protected override void OnTriggerBegin(ContactArea other) => _journal.Add($"{Label}.begin:{other.Owner.Name}");

    protected override void OnTriggerStay(ContactArea other) => _journal.Add($"{Label}.stay:{other.Owner.Name}");

    protected override void OnTriggerEnd(ContactArea other) => _journal.Add($"{Label}.end:{other.Owner.Name}");

    protected override void OnFocusChanged(bool focused) => _journal.Add($"{Label}.focus:{focused}");

    protected override void OnPauseChanged(bool paused) => _journal.Add($"{Label}.pause:{paused}");

    protected override void OnQuit() => _journal.Add($"{Label}.quit");
}
