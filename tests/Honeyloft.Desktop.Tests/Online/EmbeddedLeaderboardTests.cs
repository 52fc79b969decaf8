/*
 * Tests the leaderboard that the desktop game runs for itself when no address is set, and how the
 * game behaves with a board that the player has configured. Most tests prepare a data folder, run
 * an InProcessGame on it until an identity, a label or a log line appears, dispose the game and
 * then examine the folder's files and the log. One test runs the real program twice as separate
 * processes instead. The key, port and database files in the folder are what passes from one run
 * to the next, so tests plant or damage them before the game starts.
 */
using System.Diagnostics;
using Honeyloft.Desktop.Online;
using Honeyloft.Game;
using Honeyloft.Game.Leaderboard;
using Honeyloft.Game.State;
using Honeyloft.LeaderboardService;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Hosting;
using static Honeyloft.Desktop.Tests.Online.BoardKit;

namespace Honeyloft.Desktop.Tests.Online;

/// <summary>
/// In the game run collection because each in-process game resets and then uses the game's static
/// state; two at once would overwrite each other's save and name.
/// </summary>
[Collection(GameRunCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class EmbeddedLeaderboardTests
{
    [Fact]
    public async Task The_games_own_board_holds_its_database_against_a_second_service_and_carries_no_metrics()
    {
        string dir = TempFolder();
        using (var game = new InProcessGame(DefaultSettings(), dir, new MemoryLog()))
        {
            // The player has a name only once the board has answered, so the database is certainly
            // open when the second service tries it.
            game.WaitForIdentity();
            var second = new LeaderboardServerOptions
            {
                Urls = ["http://127.0.0.1:0"],
                SqlitePath = Path.Combine(dir, BoardFolder.DatabaseFile),
                Key = "ANOTHERKEY12",
                ConfigureLogging = _ => { },
            };

            // ThrowsAnyAsync also takes a type derived from IOException, where ThrowsAsync would
            // insist on the exact type.
            var refusal = await Assert.ThrowsAnyAsync<IOException>(() => LeaderboardServer.StartAsync(second));
            Assert.Contains("already open in another leaderboard service", refusal.Message, StringComparison.Ordinal);
        }
        // The standalone program's metrics library stays with it.
        Assert.Empty(Directory.GetFiles(AppContext.BaseDirectory, "Prometheus*.dll"));
    }

    [Fact]
    public void A_new_player_with_the_default_settings_finds_their_own_name_on_their_own_board()
    {
        string dir = TempFolder();
        var log = new MemoryLog();
        string name;
        using (var game = new InProcessGame(DefaultSettings(), dir, log))
        {
            name = game.WaitForIdentity();
            game.OpenLeaderboard();
            // Score0 and Score1 are the name and the day in the first row, so a new player is
            // found there with day 1.
            game.WaitForLabel("Score0", name);
            Assert.EndsWith(name, game.Label("UsernameText"), StringComparison.Ordinal);
            Assert.Equal("1", game.Label("Score1"));
        }

        // The key was made during the run, as the folder started out empty. Twelve capitals or
        // digits are expected, in a file only its owner can read or write.
        string key = File.ReadAllText(Path.Combine(dir, BoardFolder.KeyFile));
        Assert.Matches("^[A-Z0-9]{12}$", key);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, BoardFolder.KeyFile)));
        // Digits and one line feed: the tests that plant a kept port write the same form.
        Assert.Matches("^[0-9]+\n$", File.ReadAllText(Path.Combine(dir, BoardFolder.PortFile)));
        Assert.True(File.Exists(Path.Combine(dir, BoardFolder.DatabaseFile)));
        // The key is a secret, so it must not appear in a log that a player might pass on.
        Assert.DoesNotContain(log.Lines, l => l.Contains(key, StringComparison.Ordinal));
        // Nothing went wrong: the log holds only the player's own lines of what was posted.
        Assert.All(log.Lines, l => Assert.StartsWith("Score posted for ", l, StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_set_without_an_address_is_not_given_to_the_folders_own_board_and_the_log_says_so()
    {
        string dir = TempFolder();
        var settings = new DesktopSettings { Game = new GameSettings { LeaderboardUrl = string.Empty, LeaderboardKey = "SHAREDKEY000" } };
        var log = new MemoryLog();
        using (var game = new InProcessGame(settings, dir, log))
        {
            game.WaitForIdentity();
        }

        // The board made a key of its own rather than taking the one from the settings.
        Assert.NotEqual("SHAREDKEY000", File.ReadAllText(Path.Combine(dir, BoardFolder.KeyFile)));
        // Lines about posted scores are expected in a good run, so they are set aside; exactly one
        // other line may remain, and it must not repeat the key.
        string line = Assert.Single(log.Lines, l => !l.StartsWith("Score posted for ", StringComparison.Ordinal));
        Assert.StartsWith("A leaderboard key is set but no leaderboard address, so the key is not used", line, StringComparison.Ordinal);
        Assert.DoesNotContain("SHAREDKEY000", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Two_games_with_their_own_data_folders_at_the_same_time_each_play_on_a_board_of_their_own()
    {
        string first = TempFolder();
        string second = TempFolder();
        // The real program, twice at once, with the settings file it ships with.
        Task<ProgramRun> a = Task.Run(() => RunProgram(first));
        Task<ProgramRun> b = Task.Run(() => RunProgram(second));
        // Both programs are given time to end before their folders are read. Each needs its
        // database released, because the checks below open a board on it.
        ProgramRun[] runs = await Task.WhenAll(a, b);

        var ports = new HashSet<string>();
        foreach ((string dir, ProgramRun run) in new[] { (first, runs[0]), (second, runs[1]) })
        {
            Assert.True(run.ExitCode == 0, run.Error);
            // Read from the save file, since the player's record was made in another process and
            // is not in this one's memory.
            PlayerData record = ReadRecord(dir);
            Assert.True(record.NameGranted, run.Error);
            // The name is built from the ID the board gave: ID 7 makes PLAYER7.
            Assert.Equal("PLAYER" + record.ID.ToString(System.Globalization.CultureInfo.InvariantCulture), record.Name);
            // Only this folder's player ever reached its board: one row, the post under the new name.
            await using LeaderboardHost board = await OpenBoard(dir, File.ReadAllText(Path.Combine(dir, BoardFolder.KeyFile)));
            Assert.Equal(record.Name + " 1", await Download(board.BaseAddress));
            // Add returns false for a value already in the set, so this fails if both folders kept
            // the same port.
            Assert.True(ports.Add(File.ReadAllText(Path.Combine(dir, BoardFolder.PortFile))));
        }
        Assert.NotEqual(File.ReadAllText(Path.Combine(first, BoardFolder.KeyFile)), File.ReadAllText(Path.Combine(second, BoardFolder.KeyFile)));
    }

    [Fact]
    public async Task A_kept_port_held_by_another_folders_board_is_chosen_again_and_that_board_never_hears_from_the_game()
    {
        string dir = TempFolder();
        string otherDir = TempFolder();
        // A live board of the same kind that also answers proofs, but with a different key. An
        // answer on the port is therefore not enough to take it for this folder's own.
        await using LeaderboardHost other = await OpenBoard(otherDir, "OTHERKEY0000");
        int otherPort = new Uri(other.BaseAddress).Port;
        // Key and port together make the folder look as if an earlier run had chosen this port.
        WritePrivate(Path.Combine(dir, BoardFolder.KeyFile), "MINEKEY00000");
        File.WriteAllText(Path.Combine(dir, BoardFolder.PortFile), otherPort + "\n");

        var log = new MemoryLog();
        using (var game = new InProcessGame(DefaultSettings(), dir, log))
        {
            string name = game.WaitForIdentity();
            game.OpenLeaderboard();
            game.WaitForLabel("Score0", name);
        }

        int port = int.Parse(File.ReadAllText(Path.Combine(dir, BoardFolder.PortFile)).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        // The port file has been rewritten, so the next start does not try the occupied port
        // again.
        Assert.NotEqual(otherPort, port);
        // The other board has no row: the game's posts did not reach it.
        Assert.Equal(string.Empty, await Download(other.BaseAddress));
        // Nothing went wrong: the log holds only the player's own lines of what was posted.
        Assert.All(log.Lines, l => Assert.StartsWith("Score posted for ", l, StringComparison.Ordinal));
    }

    /// <summary>
    /// A kept port the board cannot bind (here one that a program has bound without listening; a port
    /// below 1024 refuses an ordinary user alike) moves the board to a new port with one log line, and
    /// the player still gets an ID. A port the player set stays as set, and its failure is logged once.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_port_the_board_cannot_bind_moves_when_it_was_kept_and_stays_when_it_was_set(bool kept)
    {
        string dir = TempFolder();
        // Held until the method ends, so the port stays unusable for the whole life of the game.
        using var holder = new BoundPort();
        int held = holder.Port;
        DesktopSettings settings = DefaultSettings();
        if (kept)
        {
            WritePrivate(Path.Combine(dir, BoardFolder.KeyFile), "MINEKEY00000");
            File.WriteAllText(Path.Combine(dir, BoardFolder.PortFile), held + "\n");
        }
        else
        {
            // No files are planted here: the port comes from the player's settings alone, which is
            // what makes it set rather than kept.
            settings.Game.LeaderboardUrl = "http://127.0.0.1:" + held;
        }

        var log = new MemoryLog();
        using (var game = new InProcessGame(settings, dir, log))
        {
            if (kept)
            {
                // Getting a name proves that the board is answering on its new port.
                game.WaitForIdentity();
            }
            else
            {
                game.WaitUntil(() => log.Lines.Count > 0, "the failure is logged");
                // The first line may come early. These further frames give a repeated start the
                // time to log a second failure, which the count below would catch.
                game.Step(120);
            }
        }

        if (kept)
        {
            string line = Assert.Single(log.Lines, l => !l.StartsWith("Score posted for ", StringComparison.Ordinal));
            // The text in the brackets is the system's reason and is not compared, as its wording
            // can vary.
            Assert.StartsWith("The leaderboard's kept port " + held + " cannot be used (", line, StringComparison.Ordinal);
            string port = File.ReadAllText(Path.Combine(dir, BoardFolder.PortFile)).Trim();
            Assert.NotEqual(held.ToString(System.Globalization.CultureInfo.InvariantCulture), port);
            // The log line and the port file must agree on the new port.
            Assert.EndsWith("the board moves to port " + port + ".", line, StringComparison.Ordinal);
        }
        else
        {
            // The game's own failed requests are logged as without a network; the board's failure once.
            Assert.Single(log.Lines, l => l.StartsWith("The built-in leaderboard could not start", StringComparison.Ordinal));
            // The game may not move a port the player chose, so the address reads as it was given.
            Assert.Equal("http://127.0.0.1:" + held, settings.Game.LeaderboardUrl);
        }
    }

    /// <summary>A listener that takes the connection and drops it hears the probe once, not again on new connections.</summary>
    [Fact]
    public async Task A_listener_that_drops_the_connection_gets_the_presence_probe_once()
    {
        using var dropper = new RecordingService(RecordingService.DropsConnection, string.Empty);

        // Accepting the connection is enough to count as a listener, even though no answer came.
        Assert.Equal(BoardProbe.Presence.Listener, await BoardProbe.PresenceAsync(new Uri(dropper.BaseUrl)));

        // The handler's resends follow within milliseconds of the drop.
        await Task.Delay(300);
        Assert.Equal(["/health"], dropper.Targets);
    }

    /// <summary>
    /// The first text picks the case in the test's switch and the second is part of the log line
    /// expected for it. The third situation is handled by the default branch and is compared by
    /// name further down, so a changed wording has to change there too.
    /// </summary>
    public static TheoryData<string, string> UnusableKeyFiles => new()
    {
        { "a folder named like the key file", "is a folder, not a file holding a secret." },
        { "a folder named like the port file", "Its files cannot be created in" },
        { "a key file others can read", "can be read by other users of this computer, so its secret is not kept. Make it private with: chmod 600 " },
    };

    [Theory]
    [MemberData(nameof(UnusableKeyFiles))]
    public void When_the_boards_files_cannot_be_made_or_used_the_game_plays_on_and_its_leaderboard_fails_as_offline(string situation, string reason)
    {
        string dir = TempFolder();
        string keyPath = Path.Combine(dir, BoardFolder.KeyFile);
        switch (situation)
        {
            case "a folder named like the key file":
                // A folder can be neither read nor replaced as a key file.
                Directory.CreateDirectory(keyPath);
                break;
            case "a folder named like the port file":
                // No key exists here, so the board has to create its files and fails on the port's
                // place.
                Directory.CreateDirectory(Path.Combine(dir, BoardFolder.PortFile));
                break;
            default:
                File.WriteAllText(keyPath, "READABLE0000");
                // Mode 644, set explicitly so that the result does not depend on the umask of the
                // test run.
                File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
        }

        var log = new MemoryLog();
        // Starting on the leaderboard screen makes the first load meet the missing board at once.
        using (var game = new InProcessGame(DefaultSettings(), dir, log, scene: "Leaderboards"))
        {
            game.WaitForLabel("ScoreText", Leaderboards.LoadFailed);
            // Play has to go on without a board: the level loads and is still the active scene
            // after 120 frames.
            game.Engine.LoadScene("Level");
            game.Step(120);
            Assert.Equal("Level", game.Engine.ActiveScene);
        }

        // The failure is told once, however many requests fail after it.
        string line = Assert.Single(log.Lines, l => l.StartsWith("The built-in leaderboard", StringComparison.Ordinal));
        Assert.Contains(reason, line, StringComparison.Ordinal);
        if (situation == "a key file others can read")
        {
            // The line ends with the full path, so the command can be pasted as it stands.
            Assert.EndsWith("chmod 600 " + keyPath, line, StringComparison.Ordinal);
            // The player's file is reported, not replaced with a new key.
            Assert.Equal("READABLE0000", File.ReadAllText(keyPath));
        }
        // The key and port are settled before the database, so a failure there leaves none behind.
        Assert.False(File.Exists(Path.Combine(dir, BoardFolder.DatabaseFile)));
    }

    /// <summary>
    /// Plain text, a folder in the file's place, and a file with a proper SQLite header but ruined
    /// pages. The last passes a look at the header alone, so the damage shows only when the pages
    /// are read.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("folder")]
    [InlineData("broken inside")]
    public void A_damaged_board_database_is_kept_aside_and_a_fresh_board_starts(string damage)
    {
        string dir = TempFolder();
        string db = Path.Combine(dir, BoardFolder.DatabaseFile);
        byte[] content = damage switch
        {
            "garbage" => System.Text.Encoding.ASCII.GetBytes("these are not the pages of any database"),
            "broken inside" => BrokenDatabase(),
            _ => [],
        };
        if (damage == "folder")
        {
            Directory.CreateDirectory(db);
            // A file inside shows later that the folder was moved whole and not emptied.
            File.WriteAllText(Path.Combine(db, "inside.txt"), "kept");
        }
        else
        {
            File.WriteAllBytes(db, content);
        }

        var log = new MemoryLog();
        using (var game = new InProcessGame(DefaultSettings(), dir, log))
        {
            string name = game.WaitForIdentity();
            game.OpenLeaderboard();
            game.WaitForLabel("Score0", name);
        }

        // Looks for files and folders alike, because the folder case is kept aside as a folder
        // under the same pattern.
        string aside = Assert.Single(Directory.GetFileSystemEntries(dir, "leaderboard.damaged-*.db"));
        Assert.Matches(@"leaderboard\.damaged-\d{8}-\d{6}\.db$", aside);
        if (damage == "folder")
        {
            Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        }
        else
        {
            // Kept byte for byte, so whatever can still be rescued from it is there.
            Assert.Equal(content, File.ReadAllBytes(aside));
        }
        // The start and end of the line are fixed; the reason between them depends on the damage
        // and is left out of the comparison.
        string line = Assert.Single(log.Lines, l => !l.StartsWith("Score posted for ", StringComparison.Ordinal));
        Assert.StartsWith("The leaderboard database " + db + " could not be used: ", line, StringComparison.Ordinal);
        Assert.EndsWith(". It was kept as " + aside + " and a new leaderboard was started.", line, StringComparison.Ordinal);
    }

    [Fact]
    public void At_a_loopback_address_the_player_set_any_answering_service_is_used_and_nothing_is_started_or_created()
    {
        string dir = TempFolder();
        // A web service that knows none of the board's paths, not even the health check.
        using var service = new RecordingService(404, "no such page");
        var settings = new DesktopSettings { Game = new GameSettings { LeaderboardUrl = service.BaseUrl, LeaderboardKey = string.Empty } };

        var log = new MemoryLog();
        using (var game = new InProcessGame(settings, dir, log, scene: "Leaderboards"))
        {
            game.WaitForLabel("ScoreText", Leaderboards.LoadFailed);
            // Waiting for the post proves that the game really used this service. Without it the
            // checks below would also hold for a game that had not tried anything.
            game.WaitUntil(() => service.Targets.Count(t => t.StartsWith("/postleaderboarddata.php", StringComparison.Ordinal)) == 1, "the first post reaches the service");
        }

        // The key, port and database names begin with "leaderboard", so the pattern finds any of
        // them and passes over the save file.
        Assert.Empty(Directory.GetFileSystemEntries(dir, "leaderboard*"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("built-in leaderboard", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_configured_board_that_refuses_the_games_key_is_named_on_the_leaderboard_screen()
    {
        string boardDir = TempFolder();
        await using LeaderboardHost board = await OpenBoard(boardDir, "BOARDKEY0000");
        var settings = new DesktopSettings
        {
            Game = new GameSettings
            {
                LeaderboardUrl = board.BaseAddress,
                LeaderboardKey = "GAMEKEY00000",
                LeaderboardKeySetting = "HONEYLOFT_LEADERBOARD_KEY",
            },
        };

        var log = new MemoryLog();
        using (var game = new InProcessGame(settings, TempFolder(), log, scene: "Main Menu"))
        {
            // The refusal is awaited before the screen opens, so the screen has to show what an
            // earlier post found out.
            game.WaitUntil(() => log.Lines.Any(l => l.StartsWith("There was an error posting", StringComparison.Ordinal)), "the first post is refused");
            game.OpenLeaderboard();
            game.WaitForLabel("ScoreText", Leaderboards.KeyRefusedText);
        }
        Assert.Contains("The leaderboard does not accept this game's key: check HONEYLOFT_LEADERBOARD_KEY, which must hold the key of the board the game posts to.", log.Lines);
    }

    [Fact]
    public async Task A_blocked_player_is_told_nothing_about_the_key_and_still_sees_the_board()
    {
        string boardDir = TempFolder();
        await using LeaderboardHost board = await OpenBoard(boardDir, "BOARDKEY0000");
        // The rival gives the board a row to show that does not belong to the blocked player.
        string rival = await JoinAsync(board.BaseAddress, "BOARDKEY0000", day: 5);
        var settings = new DesktopSettings { Game = new GameSettings { LeaderboardUrl = board.BaseAddress, LeaderboardKey = "BOARDKEY0000" } };

        var log = new MemoryLog();
        using (var game = new InProcessGame(settings, TempFolder(), log, scene: "Main Menu"))
        {
            // The block is entered by ID, so the player must have one first. It also lets the
            // joining posts through before the block takes hold.
            game.WaitForIdentity();
            // The operator blocks this player; their next post is refused for that, not for the key.
            await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(boardDir, "leaderboard.db") + ";Pooling=false"))
            {
                await connection.OpenAsync();
                await using var block = connection.CreateCommand();
                block.CommandText = "INSERT INTO leaderboard_blocked (id, blocked_at) VALUES ($id, '2026-01-01T00:00:00.0000000Z')";
                block.Parameters.AddWithValue("$id", (int)SaveFiles.sf.ID);
                await block.ExecuteNonQueryAsync();
            }
            // Asks for the next post now instead of waiting for play to bring one about.
            game.Engine.Find("GameManager")!.Require<Leaderboards>().UpdateLB();
            game.WaitUntil(() => log.Lines.Contains("The leaderboard refused this post: PLAYER BLOCKED"), "the blocked post is logged");

            game.OpenLeaderboard();
            // The rival's row on the screen proves that reading still works after a post was
            // refused.
            game.WaitForLabel("Score0", rival);

            Assert.Equal(string.Empty, game.Label("ScoreText"));
            Assert.Equal("5", game.Label("Score1"));
            // A block and a wrong key both refuse a post. Only the latter may set this flag, or
            // the player would be sent to check a key that is right.
            Assert.False(game.Engine.Find("GameManager")!.Require<Leaderboards>().KeyRefused);
        }
        Assert.DoesNotContain(log.Lines, l => l.Contains("does not accept this game's key", StringComparison.Ordinal));
    }

    /// <summary>Another game's player, joined over the protocol, with a standing of their own.</summary>
    private static async Task<string> JoinAsync(string baseAddress, string key, int day)
    {
        // Three requests in a fixed order: the first gets a new ID, the second posts the name made
        // from it (ID 2 gives PLAYER2), and the third posts the standing, where level is the day
        // that the screen shows. A refused post throws through EnsureSuccessStatusCode, so a test
        // does not go on without its rival.
        using var client = new HttpClient();
        string id = await client.GetStringAsync(new Uri(baseAddress + "/getleaderboarddata.php?id=honeyloft&firstpost=true"));
        string name = "PLAYER" + id;
        (await client.GetAsync(new Uri($"{baseAddress}/postleaderboarddata.php?id=honeyloft&hash={key}&playerid={id}&name={name}"))).EnsureSuccessStatusCode();
        (await client.GetAsync(new Uri($"{baseAddress}/postleaderboarddata.php?id=honeyloft&name={name}&level={day}&targetshit=0&currency=0&hash={key}&playerid={id}")))
            .EnsureSuccessStatusCode();
        return name;
    }

    /// <summary>
    /// Being loopback is not enough: the https row is refused although its host is the same. Text
    /// that is no address gives false rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("https://127.0.0.1:5080", false)]
    [InlineData("http://scores.example:5080", false)]
    [InlineData("not an address", false)]
    public void Only_a_plain_loopback_address_embeds_the_service(string url, bool embedded)
    {
        Assert.Equal(embedded, EmbeddedLeaderboard.IsLoopback(url));
    }

    /// <summary>
    /// A new object on each call, because a test may write its own address into it.
    /// </summary>
    private static DesktopSettings DefaultSettings() =>
        new() { Game = new GameSettings { LeaderboardUrl = string.Empty, LeaderboardKey = string.Empty } };

    private sealed record ProgramRun(int ExitCode, string Error);

    /// <summary>
    /// Runs the built program headless for 720 frames with a fixed seed and returns its exit code
    /// with what it wrote to standard error, which the tests show when an assertion fails.
    /// </summary>
    private static ProgramRun RunProgram(string dataDir)
    {
        // Without the shell, since redirected streams and a changed environment both require it.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "honeyloft.dll"), "--headless", "--data-dir", dataDir, "--frames", "720", "--seed", "1" })
        {
            start.ArgumentList.Add(a);
        }
        // The child inherits this process's variables, and these two would override the shipped
        // settings and lead both games away from their own boards.
        start.Environment.Remove("HONEYLOFT_LEADERBOARD_URL");
        start.Environment.Remove("HONEYLOFT_LEADERBOARD_KEY");
        using Process p = Process.Start(start)!;
        // Both streams are read while the program runs. If one were left alone, its pipe could
        // fill up, the program would block on writing and the wait below would run out.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Takes child processes along, so a hung run leaves nothing holding the folder or its
            // port.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The program did not quit within two minutes.");
        }
        _ = output.GetAwaiter().GetResult();
        return new ProgramRun(p.ExitCode, error.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Reads the file through its format directly, without touching the static SaveFiles state that
    /// in-process games use.
    /// </summary>
    private static PlayerData ReadRecord(string dir)
    {
        using var file = File.OpenRead(Path.Combine(dir, "honeyloft-playersavefile.dat"));
        return SaveFileFormat.Read(file);
    }

    /// <summary>A database file whose header is right and whose pages are not.</summary>
    private static byte[] BrokenDatabase()
    {
        // Two pages of 4096 bytes, the size written into the header below.
        var bytes = new byte[8192];
        System.Text.Encoding.ASCII.GetBytes("SQLite format 3\0").CopyTo(bytes, 0);
        // The page size is stored high byte first: 0x10 0x00 is 4096.
        bytes[16] = 0x10; // page size 4096
        bytes[17] = 0x00;
        bytes[18] = 1;
        bytes[19] = 1;
        // The SQLite header takes the first 100 bytes, so the filling starts after it. The cast
        // keeps the low byte: at 100 the product is 3700, which leaves 116. The pattern is the
        // same on each run.
        for (int i = 100; i < bytes.Length; i++)
        {
            bytes[i] = (byte)(i * 37);
        }
        return bytes;
    }
}
