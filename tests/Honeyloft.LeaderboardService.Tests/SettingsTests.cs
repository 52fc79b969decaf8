namespace Honeyloft.LeaderboardService.Tests;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SettingsTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("honeyloft-settings-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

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
        SecretFile.Write(keyFile, "FILEKEY12345");
        var settings = SettingsFile($"\"KeyFile\": \"{keyFile}\", \"MaxDay\": 500, \"MaxCakes\": 0, \"MaxCoins\": 123456");

        var options = ServiceSettings.Read(["--settings", settings], _ => null, _directory);

        Assert.Equal(("FILEKEY12345", 500, 0, 123456), (options.Key, options.MaxDay, options.MaxCakes, options.MaxCoins));
        // The environment's key comes before a key file named in the settings.
        Assert.Equal("ENVKEY123456", ServiceSettings.Read(["--settings", settings], name => name == ServiceSettings.KeyVariable ? "ENVKEY123456" : null, _directory).Key);
    }

    [Theory]
    [InlineData("\"Key\": \"K\", \"MaxDay\": -1", "Leaderboard:MaxDay must be a whole number, 0 or more")]
    [InlineData("\"Key\": \"K\", \"MaxCoins\": \"lots\"", "Leaderboard:MaxCoins must be a whole number, 0 or more")]
    [InlineData("\"KeyFile\": \"/nonexistent/board.key\"", "The key file /nonexistent/board.key does not exist.")]
    public void A_bad_setting_is_refused_with_what_to_fix(string section, string expected)
    {
        var settings = SettingsFile(section);

        var error = Assert.Throws<ServiceSettings.SettingsException>(() => ServiceSettings.Read(["--settings", settings], _ => null, _directory));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
