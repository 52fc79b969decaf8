/*
 * Checks where the desktop settings file is looked for, what its JSON may look like, which values
 * the environment replaces and which errors a bad file gives. DesktopSettings.Load takes the
 * environment as a lookup function, so a test hands in NoEnvironment or a dictionary and the
 * machine's real variables play no part. xUnit builds a new instance for each test case, so the
 * constructor and Dispose give each case a folder of its own.
 */
namespace Honeyloft.Desktop.Tests;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "honeyloft-settings-" + Guid.NewGuid().ToString("N"));

    public DesktopSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Null stands for a variable that is not set, so a value on the build machine cannot change a
    /// result.
    /// </summary>
    private static string? NoEnvironment(string name) => null;

    [Fact]
    public void The_file_shipped_beside_the_program_is_read()
    {
        string shipped = DesktopSettings.DefaultPath();
        Assert.True(File.Exists(shipped), shipped);

        // No path is given, so the values below have to come from the shipped file found above.
        DesktopSettings s = DesktopSettings.Load(null, NoEnvironment);

        // No address: the data folder's own board.
        Assert.Equal(string.Empty, s.Game.LeaderboardUrl);
        Assert.Equal(string.Empty, s.Game.LeaderboardKey);
        Assert.Equal("house-rewarded", s.Game.RewardBasedVideoID);
        Assert.Equal(5f, s.Adverts.RewardSeconds);
        Assert.Null(s.FontPath);
    }

    /// <summary>
    /// A trailing slash makes no difference. Inside an .app folder, Contents/MacOS leads to the
    /// sibling Resources folder; the last row has the same ending without an .app above it, so the
    /// file stays beside the program.
    /// </summary>
    [Theory]
    [InlineData("/opt/honeyloft", "/opt/honeyloft/honeyloft.settings.json")]
    [InlineData("/opt/honeyloft/", "/opt/honeyloft/honeyloft.settings.json")]
    [InlineData("/Applications/Honeyloft.app/Contents/MacOS/", "/Applications/Honeyloft.app/Contents/Resources/honeyloft.settings.json")]
    [InlineData("/Users/ann/Downloads/Honeyloft.app/Contents/MacOS", "/Users/ann/Downloads/Honeyloft.app/Contents/Resources/honeyloft.settings.json")]
    [InlineData("/srv/build/Contents/MacOS/", "/srv/build/Contents/MacOS/honeyloft.settings.json")]
    public void The_settings_file_is_beside_the_program_or_in_the_resources_of_its_application_bundle(string programFolder, string expected)
    {
        Assert.Equal(expected, DesktopSettings.DefaultPath(programFolder));
    }

    [Fact]
    public void A_hand_edited_file_with_comments_trailing_commas_and_any_case_is_read()
    {
        string file = Path.Combine(_dir, "edited.json");
        File.WriteAllText(file, """
            {
              // where the board lives
              "game": { "leaderboardurl": "http://10.1.2.3:5080", "HTTPTIMEOUTSECONDS": 7, },
              "Adverts": { "FailLoads": true },
              "fontPath": "/fonts/x.ttf",
            }
            """);

        DesktopSettings s = DesktopSettings.Load(file, NoEnvironment);

        Assert.Equal("http://10.1.2.3:5080", s.Game.LeaderboardUrl);
        Assert.Equal(7, s.Game.HttpTimeoutSeconds);
        Assert.True(s.Adverts.FailLoads);
        // The file names neither this value nor FullScreenAdvertID: a section given in part keeps
        // the defaults of the rest.
        Assert.Equal(1.5f, s.Adverts.LoadDelaySeconds);
        Assert.Equal("house-interstitial", s.Game.FullScreenAdvertID);
        Assert.Equal("/fonts/x.ttf", s.FontPath);
    }

    [Fact]
    public void The_environment_overrides_the_leaderboard_address_and_key()
    {
        string file = Path.Combine(_dir, "s.json");
        File.WriteAllText(file, """{ "Game": { "LeaderboardUrl": "http://127.0.0.1:1", "LeaderboardKey": "FROMFILE0000" } }""");
        var environment = new Dictionary<string, string>
        {
            ["HONEYLOFT_LEADERBOARD_URL"] = "http://board.example:5080/",
            ["HONEYLOFT_LEADERBOARD_KEY"] = "FROMENV00000",
        };

        // GetValueOrDefault gives null for a name the dictionary lacks, just as NoEnvironment
        // does.
        DesktopSettings s = DesktopSettings.Load(file, environment.GetValueOrDefault);

        // The slash at the end of the variable is gone, so a path such as "/health" can be
        // appended without doubling it.
        Assert.Equal("http://board.example:5080", s.Game.LeaderboardUrl);
        Assert.Equal("FROMENV00000", s.Game.LeaderboardKey);
        // The setting's name follows the key's source, so a message about a refused key can say
        // where to correct it.
        Assert.Equal("HONEYLOFT_LEADERBOARD_KEY", s.Game.LeaderboardKeySetting);
        Assert.Equal("LeaderboardKey in " + file, DesktopSettings.Load(file, NoEnvironment).Game.LeaderboardKeySetting);
    }

    /// <summary>
    /// JSON that is cut off, a word where a number belongs, and valid JSON whose root is not an
    /// object. Each must come out as InvalidDataException with the path in it.
    /// </summary>
    [Theory]
    [InlineData("{ \"Game\": ")]
    [InlineData("{ \"Game\": { \"HttpTimeoutSeconds\": \"soon\" } }")]
    [InlineData("[1, 2]")]
    public void A_broken_file_is_an_error_naming_the_file(string text)
    {
        string file = Path.Combine(_dir, "broken.json");
        File.WriteAllText(file, text);

        var e = Assert.Throws<InvalidDataException>(() => DesktopSettings.Load(file, NoEnvironment));
        Assert.Contains(file, e.Message);
    }

    [Fact]
    public void A_named_file_that_does_not_exist_is_an_error()
    {
        Assert.Throws<FileNotFoundException>(() => DesktopSettings.Load(Path.Combine(_dir, "missing.json"), NoEnvironment));
    }
}
