/*
 * Checks how ServiceSettings.Read merges the command line, environment and settings file into
 * options, and which values it refuses. Each test writes what it needs into its own temporary
 * directory and passes the environment in as arguments, so the machine's real variables play no
 * part. Refusals must arrive as a SettingsException whose message tells the operator what to mend.
 */
namespace Honeyloft.LeaderboardService.Tests;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SettingsTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("honeyloft-settings-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// The argument is pasted in as raw JSON members, so it needs its own quotes and commas:
    /// "MaxDay": 7 becomes { "Leaderboard": { "MaxDay": 7 } }.
    /// </summary>
    private string SettingsFile(string leaderboardSection)
    {
        var path = Path.Combine(_directory, "settings.json");
        File.WriteAllText(path, "{ \"Leaderboard\": { " + leaderboardSection + " } }");
        return path;
    }

    [Fact]
    public void The_settings_file_sets_the_caps_and_names_the_key_file()
    {
        var keyFile = Path.Combine(_directory, "board.key");
        // SecretFile.Write makes the file private; one that others could read would be refused.
        SecretFile.Write(keyFile, "FILEKEY12345");
        var settings = SettingsFile($"\"KeyFile\": \"{keyFile}\", \"MaxDay\": 500, \"MaxCakes\": 0, \"MaxCoins\": 123456");

        var options = ServiceSettings.Read(["--settings", settings, "--db", Path.Combine(_directory, "b.db")], _ => null, _directory);

        // A cap of 0 is a valid setting and is kept as 0.
        Assert.Equal(("FILEKEY12345", 500, 0, 123456), (options.Key, options.MaxDay, options.MaxCakes, options.MaxCoins));
        // The environment's key adds to the key file named in the settings.
        var both = ServiceSettings.Read(["--settings", settings, "--db", Path.Combine(_directory, "b.db")], name => name == ServiceSettings.KeyVariable ? "ENVKEY123456" : null, _directory);
        // With both present, the environment's key becomes Key and the file's key moves to Keys,
        // so both remain in use.
        Assert.Equal(["ENVKEY123456", "FILEKEY12345"], [both.Key!, .. both.Keys]);
    }

    [Fact]
    public void Every_setting_comes_from_the_environment_in_dotnet_form_and_the_command_line_comes_first()
    {
        var settings = SettingsFile("\"PostsPerWindow\": 5, \"MaxDay\": 7, \"Keys\": [ \"SETTINGSKEY0001\" ]");
        // In .NET configuration a double underscore separates sections and a trailing number is a
        // list index, so Leaderboard__Keys__1 fills the second place in Leaderboard:Keys.
        Dictionary<string, string?> environment = new()
        {
            ["Leaderboard__PostsPerWindow"] = "30",
            ["Leaderboard__MaxDay"] = "8",
            ["Leaderboard__TrustedProxies__0"] = "10.0.0.5",
            ["Leaderboard__TrustedProxies__1"] = "10.0.0.6",
            ["Leaderboard__Keys__1"] = "ENVIRONMENTKEY01",
            [ServiceSettings.KeyVariable] = "VARIABLEKEY0001",
            ["Leaderboard__Database"] = Path.Combine(_directory, "from-environment.db"),
        };

        // The environment goes in twice: the function looks up single named variables such as
        // KeyVariable, and the dictionary supplies the Leaderboard__ values.
        var options = ServiceSettings.Read(["--settings", settings, "--Leaderboard:MaxDay=9"], name => environment.GetValueOrDefault(name), environment, _directory);

        // MaxDay is 7 in the file, 8 in the environment and 9 on the command line, so 9 wins.
        // PostsPerWindow has no argument, so the environment's 30 replaces the file's 5.
        Assert.Equal((30, 9), (options.PostsPerWindow, options.MaxDay));
        Assert.Equal(["10.0.0.5", "10.0.0.6"], options.TrustedProxies);
        // Lists merge by index: the file fills place 0 and the environment place 1, so neither
        // replaces the other.
        Assert.Equal(["VARIABLEKEY0001", "SETTINGSKEY0001", "ENVIRONMENTKEY01"], [options.Key!, .. options.Keys]);
        Assert.Equal(Path.Combine(_directory, "from-environment.db"), options.SqlitePath);
    }

    /// <summary>
    /// Eleven characters are too few. The twelve-character key is long enough but is refused
    /// because it is published as an example.
    /// </summary>
    [Theory]
    [InlineData("abc", "too short")]
    [InlineData("ABCDEF12345", "too short")]
    [InlineData("ABCDEF123456", "an example from the documentation")]
    public void A_weak_key_is_refused_and_named_by_its_fingerprint_only(string key, string expected)
    {
        // The good key comes first, to show that it doesn't excuse a weak one after it.
        Dictionary<string, string?> environment = new() { ["Leaderboard__Keys__0"] = "GOODKEY-0123456789", ["Leaderboard__Keys__1"] = key };

        var error = Assert.Throws<ServiceSettings.SettingsException>(() =>
            ServiceSettings.Read(["--db", Path.Combine(_directory, "b.db")], _ => null, environment, _directory));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // The fingerprint tells the operator which key is meant without putting the key itself
        // into logs.
        Assert.Contains(KeyFingerprint.Of(key), error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(key, error.Message, StringComparison.Ordinal);
        Assert.Contains("openssl rand -hex 16", error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_directory, "b.db")));
    }

    /// <summary>
    /// STATE_DIRECTORY comes first and may list several folders separated by colons, of which the
    /// first is used. Next comes XDG_STATE_HOME, but only as an absolute path, then .local/state
    /// under HOME.
    /// </summary>
    [Theory]
    [InlineData("/var/lib/honeyloft-leaderboard:/var/lib/other", "/xdg", "/var/lib/honeyloft-leaderboard")]
    [InlineData(null, "/xdg", "/xdg/honeyloft-leaderboard")]
    [InlineData(null, "relative/xdg", "/home/op/.local/state/honeyloft-leaderboard")]
    [InlineData(null, null, "/home/op/.local/state/honeyloft-leaderboard")]
    public void Without_a_database_named_the_board_lives_in_the_services_own_state_folder(string? systemd, string? xdg, string expected)
    {
        Dictionary<string, string?> environment = new()
        {
            ["STATE_DIRECTORY"] = systemd,
            ["XDG_STATE_HOME"] = xdg,
            ["HOME"] = "/home/op",
            [ServiceSettings.KeyVariable] = "STATEKEY00001",
            [ServiceSettings.OperatorTokenVariable] = "an-operator-token-for-the-test",
        };

        var options = ServiceSettings.Read([], name => environment.GetValueOrDefault(name), environment, _directory);

        Assert.Equal(Path.Combine(expected, "leaderboard.db"), options.SqlitePath);
        // The folder must not be plain honeyloft; honeyloft-leaderboard/ passes because a hyphen
        // follows the name.
        Assert.DoesNotContain("honeyloft/", options.SqlitePath!, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first two rows include a usable key, so the bad cap is the only thing left to complain
    /// about.
    /// </summary>
    [Theory]
    [InlineData("\"Key\": \"KEYKEY0123456\", \"MaxDay\": -1", "Leaderboard:MaxDay must be a whole number, 0 or more")]
    [InlineData("\"Key\": \"KEYKEY0123456\", \"MaxCoins\": \"lots\"", "Leaderboard:MaxCoins must be a whole number, 0 or more")]
    [InlineData("\"KeyFile\": \"/nonexistent/board.key\"", "The key file /nonexistent/board.key does not exist.")]
    public void A_bad_setting_is_refused_with_what_to_fix(string section, string expected)
    {
        var settings = SettingsFile(section);

        var error = Assert.Throws<ServiceSettings.SettingsException>(() => ServiceSettings.Read(["--settings", settings], _ => null, _directory));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
