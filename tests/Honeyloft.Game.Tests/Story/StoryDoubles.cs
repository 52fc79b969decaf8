using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Tests.Story;

/// <summary>Whole-number draws given by the test, with the ranges the game asked for kept.</summary>
internal sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> _draws;

    public ScriptedRandom(params int[] draws)
    {
        _draws = new Queue<int>(draws);
    }

    public List<(int Min, int Max)> Asked { get; } = new();

    public int Range(int min, int max)
    {
        Asked.Add((min, max));
        int v = _draws.Dequeue();
        Assert.InRange(v, min, max - 1);
        return v;
    }

    public float Range(float min, float max) => throw new InvalidOperationException("No real draw is expected here.");
}

/// <summary>Adverts that are always loaded; the interstitial counts how often it was shown.</summary>
internal sealed class RecordingAdverts : IAdvertising, IRewardedVideo, IInterstitial
{
    public int InterstitialsShown { get; private set; }

    public IRewardedVideo RewardedVideo => this;

    bool IRewardedVideo.IsLoaded => false;

    bool IInterstitial.IsLoaded => true;

    event Action? IRewardedVideo.Rewarded { add { } remove { } }

    event Action? IRewardedVideo.Closed { add { } remove { } }

    event Action? IInterstitial.Closed { add { } remove { } }

    public void Initialize(string appId)
    {
    }

    public IInterstitial CreateInterstitial(string unitId) => this;

    void IRewardedVideo.Load(AdRequest request, string unitId)
    {
    }

    void IRewardedVideo.Show()
    {
    }

    void IInterstitial.Load(AdRequest request)
    {
    }

    void IInterstitial.Show() => InterstitialsShown++;
}

/// <summary>One draw the game made: its range as asked and what came out.</summary>
internal readonly record struct Draw(float Min, float Max, float Value, bool Real)
{
    /// <summary>The range as the rules write it: whole draws to max − 1, real draws to max, marked "r".</summary>
    public override string ToString() =>
        NumberText.Format(Min) + "-" + (Real ? NumberText.Format(Max) + "r" : NumberText.Format(Max - 1));
}

/// <summary>Seeded draws, each written down in the order the game makes them.</summary>
internal sealed class RecordingRandom : IRandom
{
    private readonly SeededRandom _source;

    public RecordingRandom(int seed)
    {
        _source = new SeededRandom(seed);
    }

    public List<Draw> Draws { get; } = new();

    public int Range(int min, int max)
    {
        int v = _source.Range(min, max);
        Draws.Add(new Draw(min, max, v, Real: false));
        return v;
    }

    public float Range(float min, float max)
    {
        float v = _source.Range(min, max);
        Draws.Add(new Draw(min, max, v, Real: true));
        return v;
    }
}

/// <summary>
/// The real game in the headless host, like <see cref="TestGame"/>, but with its random draws written down,
/// so a test can check which draws each step makes and in which order (a seed replays a game only if it does).
/// </summary>
internal sealed class RecordedDrawsGame : IDisposable
{
    private readonly HttpClientService _http;
    private readonly string _dir;

    private RecordedDrawsGame(string dir, int seed)
    {
        _dir = dir;
        Random = new RecordingRandom(seed);
        ClassWide.Reset(typeof(HoneyloftGame).Assembly);
        Engine? engine = null;
        GameSettings settings = TestGame.OfflineSettings();
        _http = new HttpClientService(a => engine!.Post(a), TimeSpan.FromSeconds(settings.HttpTimeoutSeconds));
        EngineServices plain = HeadlessHost.TestServices(dir, _http, new RecordingAdverts(), seed);
        var services = new EngineServices
        {
            Random = Random,
            Clock = plain.Clock,
            Files = plain.Files,
            Http = plain.Http,
            Log = plain.Log,
            Audio = plain.Audio,
            Browser = plain.Browser,
            Advertising = plain.Advertising,
        };
        engine = HoneyloftGame.Start(services, settings);
        Engine = engine;
        Host = new HeadlessHost(engine);
    }

    public RecordingRandom Random { get; }

    public Engine Engine { get; }

    public HeadlessHost Host { get; }

    /// <summary>Opens a shift on a record prepared like <see cref="TestGame.Start"/> prepares it.</summary>
    public static RecordedDrawsGame StartShift(Action<PlayerData> record, int seed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "honeyloft-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var data = new PlayerData { level = 1, upgradespeed = 1, upgradepatience = 1, upgradedays = 1, upgradecakes = 1, NameGranted = true, ID = 7, Name = "TESTER" };
        record(data);
        using (FileStream f = File.Create(Path.Combine(dir, "honeyloft-playersavefile.dat")))
        {
            SaveFileFormat.Write(f, data);
        }
        var game = new RecordedDrawsGame(dir, seed);
        game.Host.Step();
        game.Engine.LoadScene("Level");
        game.Host.Step();
        return game;
    }

    public void Dispose()
    {
        _http.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
