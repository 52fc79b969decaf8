/*
 * Gives the leaderboard tests their surroundings: private folders, real boards on loopback ports,
 * a game stepped by hand and a web service that only records. InProcessGame builds the desktop
 * game on a headless host, and nothing in it moves on until a test steps or waits. Answers come
 * over real sockets, so its waits are bounded by frames and by clock time. RecordingService runs
 * on background tasks beside the test thread and shares only its queue of request targets and its
 * stop signal with them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Honeyloft.Game;
using Honeyloft.Game.State;
using Honeyloft.LeaderboardService;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;
using Microsoft.Extensions.Logging;

namespace Honeyloft.Desktop.Tests.Online;

/// <summary>Boards, folders and a game of the desktop program for the leaderboard tests.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal static class BoardKit
{
    public static string TempFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "honeyloft-board-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A board on a free loopback port, on the folder's database, answering proofs as the game's own does.</summary>
    public static Task<LeaderboardHost> OpenBoard(string dir, string key) => LeaderboardServer.StartAsync(new LeaderboardServerOptions
    {
        Urls = ["http://127.0.0.1:0"],
        SqlitePath = Path.Combine(dir, "leaderboard.db"),
        Key = key,
        AnswersProof = true,
        ConfigureLogging = logging => logging.ClearProviders(),
    });

    /// <summary>
    /// Returns the board's plain text as served, one player reading as name and day, such as
    /// "PLAYER7 1".
    /// </summary>
    public static async Task<string> Download(string baseAddress)
    {
        using var client = new HttpClient();
        return await client.GetStringAsync(new Uri(baseAddress + "/getleaderboarddata.php?id=honeyloft"));
    }

    /// <summary>
    /// Owner read and write only, which is mode 600. A key file that others can read turns the
    /// built-in board off, so a test that plants a key has to write it this way.
    /// </summary>
    public static void WritePrivate(string path, string text)
    {
        File.WriteAllText(path, text);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}

/// <summary>The desktop program's game in this process, stepped by the test.</summary>
internal sealed class InProcessGame : IDisposable
{
    private readonly DesktopGame _game;
    private readonly HeadlessHost _host;
    private readonly MemoryLog _log;

    public InProcessGame(DesktopSettings settings, string dir, MemoryLog log, string scene = "Main Menu")
    {
        // Must come before Create: the game keeps state in static members, such as SaveFiles.sf,
        // which would otherwise carry over from an earlier game in this process.
        ClassWide.Reset(typeof(HoneyloftGame).Assembly);
        _log = log;
        _game = DesktopGame.Create(settings, new FolderFiles(dir), log, seed: 1, scene: scene, withSound: false);
        _host = new HeadlessHost(_game.Engine);
        // One frame is run here, so a caller never sees the game before its first step.
        _host.Step();
    }

    public Engine Engine => _game.Engine;

    public void Step(int frames) => _host.Step(frames);

    /// <summary>
    /// A missing object or one without a label reads as empty text, so a wait can poll for a label
    /// before its scene has made it.
    /// </summary>
    public string Label(string name) => _game.Engine.Find(name)?.Get<TextLabel>()?.Text ?? string.Empty;

    /// <summary>
    /// Gives up after 100,000 frames or 60 seconds, whichever comes first. The message is put
    /// together after the stepping, so it holds what was logged during the wait.
    /// </summary>
    public void WaitUntil(Func<bool> condition, string what) =>
        Assert.True(_host.StepUntil(condition, maxFrames: 100_000, realTimeout: TimeSpan.FromSeconds(60)),
            "never happened: " + what + "\n" + string.Join("\n", _log.Lines));

    public void WaitForLabel(string name, string text) => WaitUntil(() => Label(name) == text, name + " shows " + text);

    /// <summary>Waits until the identity chain has run to its end and returns the name it gave.</summary>
    public string WaitForIdentity()
    {
        GameObject manager = _game.Engine.Find("GameManager")!;
        var client = manager.Require<Game.Leaderboard.Leaderboards>();
        var chain = manager.Require<Game.Leaderboard.IdentityChain>();
        // The granted name alone is not enough, since the post under it may still be under way.
        // Only when neither component has a running routine can a test count on the post being
        // finished. Name is null-checked because the wait may begin before there is one.
        WaitUntil(() => SaveFiles.sf.Name?.StartsWith("PLAYER", StringComparison.Ordinal) == true && SaveFiles.sf.NameGranted
                        && _game.Engine.RunningRoutines(chain) == 0 && _game.Engine.RunningRoutines(client) == 0,
            "the player gets a name and posts under it");
        return SaveFiles.sf.Name!;
    }

    public void OpenLeaderboard()
    {
        _game.Engine.LoadScene(Game.Leaderboard.Leaderboards.SceneName);
        _host.Step();
    }

    public void Dispose() => _game.Dispose();
}

/// <summary>A web service on a free loopback port that answers every request alike and records its target.</summary>
internal sealed class RecordingService : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Connections are handled on separate tasks while the test reads, so the queue has to be a
    /// concurrent one.
    /// </summary>
    private readonly ConcurrentQueue<string> _targets = new();
    private readonly CancellationTokenSource _stop = new();

    public RecordingService(int status, string body)
        : this(status, () => body)
    {
    }

    /// <summary>Answers with whatever <paramref name="body"/> gives at the time of each request.</summary>
    public RecordingService(int status, Func<string> body)
    {
        // The listener has to start first: the system replaces port 0 with a real one only when it
        // binds. The accept loop is not awaited and runs until Dispose.
        _listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptAsync(status, body);
    }

    /// <summary>The status that makes the service close each connection once it has read the request, answering nothing.</summary>
    public const int DropsConnection = -1;

    public string BaseUrl { get; }

    /// <summary>
    /// A copy in order of arrival, which does not change under an assertion when another request
    /// comes in.
    /// </summary>
    public IReadOnlyList<string> Targets => _targets.ToArray();

    private async Task AcceptAsync(int status, Func<string> body)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Each connection gets its own task, so a slow client does not hold up the next one.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var reader = new StreamReader(client.GetStream(), Encoding.ASCII);
                        string? requestLine = await reader.ReadLineAsync(_stop.Token);
                        // Reads past the headers to the blank line that ends them, or to the end
                        // of the stream. A request body is not read.
                        while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token)))
                        {
                        }
                        if (requestLine is not null)
                        {
                            // The target is the second word: "GET /health HTTP/1.1" is recorded as
                            // "/health". It is recorded before any answer, so dropped requests
                            // count too.
                            _targets.Enqueue(requestLine.Split(' ')[1]);
                        }
                        if (status == DropsConnection)
                        {
                            // Leaving the using block closes the connection with nothing sent.
                            return;
                        }
                        byte[] bytes = Encoding.UTF8.GetBytes(body());
                        // Content-Length counts the encoded bytes, not the characters; the two
                        // differ as soon as the body holds anything beyond ASCII.
                        string head = $"HTTP/1.1 {status} Status\r\nContent-Type: text/plain\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                        await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes(head).Concat(bytes).ToArray(), _stop.Token);
                    }
                    catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
                    {
                    }
                }
            });
        }
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so the pending accept ends quietly; the source is
        // disposed last because the loop uses its token.
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
