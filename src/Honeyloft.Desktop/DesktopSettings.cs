using System.Text.Json;
using System.Text.Json.Serialization;
using Honeyloft.Game;
using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop;

/// <summary>
/// The build settings file beside the program, with the environment overrides for the leaderboard.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "honeyloft.settings.json";

    /// <summary>A settings file is a few hundred bytes; a file this long is not one.</summary>
    private const int MaxFileBytes = 1 << 20;

    public GameSettings Game { get; set; } = new();

    /// <summary>The house adverts: how long they take to load and play, and whether loads fail.</summary>
    public HouseAdvertisingOptions Adverts { get; set; } = new();

    /// <summary>A TrueType font to use instead of the one found on the system.</summary>
    public string? FontPath { get; set; }

    public static string DefaultPath() => DefaultPath(AppContext.BaseDirectory);

    /// <summary>
    /// The settings file for a program in that folder: beside it, except inside a macOS application bundle,
    /// where the program lives in Contents/MacOS and the files it reads in Contents/Resources.
    /// </summary>
    public static string DefaultPath(string programFolder)
    {
        ArgumentNullException.ThrowIfNull(programFolder);
        string folder = Path.TrimEndingDirectorySeparator(programFolder);
        string? contents = Path.GetDirectoryName(folder);
        string? bundle = contents is null ? null : Path.GetDirectoryName(contents);
        if (Path.GetFileName(folder) == "MacOS" && Path.GetFileName(contents) == "Contents"
            && bundle is not null && bundle.EndsWith(".app", StringComparison.OrdinalIgnoreCase))
        {
            return Path.Combine(contents!, "Resources", FileName);
        }
        return Path.Combine(folder, FileName);
    }

    /// <summary>Reads the settings; a missing default file gives the defaults, a broken one is an error.</summary>
    public static DesktopSettings Load(string? path, Func<string, string?> environment)
    {
        string file = path ?? DefaultPath();
        DesktopSettings settings;
        if (PlainFile.KindAt(file) != FileKind.Missing)
        {
            string text;
            try
            {
                text = PlainFile.ReadAllText(file, MaxFileBytes);
            }
            catch (Exception e) when (e is NotPlainFileException or FileTooLongException)
            {
                // The player's own file: said what is wrong with it, and left where it is.
                throw new InvalidDataException($"The settings file {file} can't be used: {e.Message}", e);
            }
            try
            {
                settings = JsonSerializer.Deserialize(text, DesktopSettingsJson.Default.DesktopSettings) ?? new DesktopSettings();
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"The settings file {file} is not valid: {e.Message}", e);
            }
        }
        else if (path is not null)
        {
            throw new FileNotFoundException($"The settings file {file} does not exist.", file);
        }
        else
        {
            settings = new DesktopSettings();
        }
        if (settings.Game.LeaderboardKey.Length > 0)
        {
            settings.Game.LeaderboardKeySetting = "LeaderboardKey in " + Path.GetFullPath(file);
        }
        if (environment("HONEYLOFT_LEADERBOARD_URL") is { Length: > 0 } url)
        {
            settings.Game.LeaderboardUrl = url.TrimEnd('/');
        }
        if (environment("HONEYLOFT_LEADERBOARD_KEY") is { Length: > 0 } key)
        {
            settings.Game.LeaderboardKey = key;
            settings.Game.LeaderboardKeySetting = "HONEYLOFT_LEADERBOARD_KEY";
        }
        settings.Adverts.Validate();
        return settings;
    }
}

/// <summary>The settings file's reader, generated at build time so the ahead-of-time compiled game needs no reflection.</summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(DesktopSettings))]
internal sealed partial class DesktopSettingsJson : JsonSerializerContext;
