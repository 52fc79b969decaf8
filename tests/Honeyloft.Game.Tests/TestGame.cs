using Honeyloft.Game.Ads;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;
using Microsoft.Extensions.Time.Testing;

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
    private readonly GameRun _run;
    private readonly bool _ownsFolder;

    private TestGame(string dataDir, bool ownsFolder, Func<Action<Action>, IAdvertising>? ads, GameSettings settings, int seed, DateTime? now, IRandom? random)
    {
        ClassWide.Reset(typeof(HoneyloftGame).Assembly);
        DataDir = dataDir;
        _ownsFolder = ownsFolder;
        Log = new MemoryLog();
        Settings = settings;
        // The HTTP time limit runs on the frames' virtual time: a server that never answers fails at
        // the limit after that many frames, however fast or slow the machine is.
        NetworkTime = new FakeTimeProvider();
        _run = GameRun.Start(settings, posts =>
        {
            var http = new HttpClientService(posts.Post, TimeSpan.FromSeconds(settings.HttpTimeoutSeconds), time: NetworkTime);
            // The real house adverts; nothing loads unless a test ticks them.
            EngineServices services = HeadlessHost.TestServices(dataDir, http, ads?.Invoke(posts.Post) ?? HouseAdverts.Create(posts.Post), seed, now, Log);
            return random is null ? services : new EngineServices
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
        });
        Services = _run.Services;
        Engine = _run.Engine;
        Host = new HeadlessHost(new GameHost(Engine) { TimePassed = NetworkTime.Advance });
    }

    /// <summary>The clock of the HTTP time limit; it moves with the frames the test steps.</summary>
    public FakeTimeProvider NetworkTime { get; }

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
        GameSettings? settings = null, IAdvertising? ads = null, string? dataDir = null, IRandom? random = null) =>
        Start(scene, record, seed, now, settings, ads is null ? null : _ => ads, dataDir, random);

    /// <summary>As above, with an advertising service made from the post queue of the run.</summary>
    public static TestGame Start(string? scene, Action<PlayerData>? record, int seed, DateTime? now,
        GameSettings? settings, Func<Action<Action>, IAdvertising>? ads, string? dataDir = null, IRandom? random = null)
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
        _run.Dispose();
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
