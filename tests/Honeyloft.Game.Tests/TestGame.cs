using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Tests;

/// <summary>Tests that run the game share class-wide values, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game";
}

/// <summary>
/// A fresh run of the real game in the headless host, on its own data folder. Every class-wide value
/// of the game is back at its initial value when it starts.
/// </summary>
public sealed class TestGame : IDisposable
{
    private readonly HttpClientService _http;
    private readonly bool _ownsFolder;

    private TestGame(string dataDir, bool ownsFolder, IAdvertising? ads, GameSettings settings, int seed, DateTime? now, IRandom? random)
    {
        ClassWide.Reset(typeof(HoneyloftGame).Assembly);
        DataDir = dataDir;
        _ownsFolder = ownsFolder;
        Log = new MemoryLog();
        Engine? engine = null;
        _http = new HttpClientService(a => engine!.Post(a), TimeSpan.FromSeconds(settings.HttpTimeoutSeconds));
        // The real house adverts; nothing loads unless a test ticks them.
        EngineServices services = HeadlessHost.TestServices(dataDir, _http, ads ?? new HouseAdvertising(a => engine!.Post(a)), seed, now, Log);
        Services = random is null ? services : new EngineServices
        {
            Random = random,
            Clock = services.Clock,
            Files = services.Files,
            Http = services.Http,
            Log = services.Log,
            Audio = services.Audio,
            Browser = services.Browser,
            Advertising = services.Advertising,
        };
        Settings = settings;
        engine = HoneyloftGame.Start(Services, settings);
        Engine = engine;
        Host = new HeadlessHost(engine);
    }

    public string DataDir { get; }

    public EngineServices Services { get; }

    public GameSettings Settings { get; }

    public Engine Engine { get; }

    public HeadlessHost Host { get; }

    public MemoryLog Log { get; }

    public SilentAudio Audio => (SilentAudio)Services.Audio;

    public RecordingBrowser Browser => (RecordingBrowser)Services.Browser;

    public SettableClock Clock => (SettableClock)Services.Clock;

    /// <summary>Settings for tests: a leaderboard address where nothing answers.</summary>
    public static GameSettings OfflineSettings() => new()
    {
        LeaderboardUrl = "http://127.0.0.1:9",
        LeaderboardKey = "TESTKEY12345",
        HttpTimeoutSeconds = 10,
    };

    /// <summary>
    /// Starts the game on the splash scene, then (with <paramref name="scene"/>) goes straight to that
    /// screen after the first frame. <paramref name="record"/> prepares the save file first;
    /// <paramref name="random"/> replaces the seeded draws (for scripted ones).
    /// </summary>
    public static TestGame Start(string? scene = null, Action<PlayerData>? record = null, int seed = 1, DateTime? now = null,
        GameSettings? settings = null, IAdvertising? ads = null, string? dataDir = null, IRandom? random = null)
    {
        bool owns = dataDir is null;
        string dir = dataDir ?? Path.Combine(Path.GetTempPath(), "honeyloft-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (record is not null)
        {
            var data = new PlayerData { level = 1, upgradespeed = 1, upgradepatience = 1, upgradedays = 1, upgradecakes = 1, NameGranted = true, ID = 7, Name = "TESTER" };
            record(data);
            using FileStream f = File.Create(Path.Combine(dir, "honeyloft-playersavefile.dat"));
            SaveFileFormat.Write(f, data);
        }
        var game = new TestGame(dir, owns, ads, settings ?? OfflineSettings(), seed, now, random);
        game.Host.Step();
        if (scene is not null && scene != HoneyloftGame.FirstScene)
        {
            game.Engine.LoadScene(scene);
            game.Host.Step();
        }
        return game;
    }

    public void Dispose()
    {
        _http.Dispose();
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
