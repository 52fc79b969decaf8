using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Honeyloft.LeaderboardService;

/// <summary>
/// Turns the command line, the environment and the settings file into server options, in
/// that order of precedence.
/// </summary>
internal static class ServiceSettings
{
    public const string KeyVariable = "HONEYLOFT_LEADERBOARD_KEY";
    public const string KeyFileVariable = "HONEYLOFT_LEADERBOARD_KEY_FILE";
    public const string PostgresVariable = "HONEYLOFT_LEADERBOARD_POSTGRES";
    public const string OperatorTokenVariable = "HONEYLOFT_LEADERBOARD_OPERATOR_TOKEN";
    public const string SettingsFileName = "appsettings.json";

    public const string Usage = """
        Usage: Honeyloft.LeaderboardService [--urls URL[;URL...]] [--db FILE | --postgres CONNECTION] [--key-file FILE] [--settings FILE]

          --urls URL        where to listen (default http://127.0.0.1:5080, loopback only)
          --db FILE         SQLite database file (default: the user's data folder, honeyloft/leaderboard.db)
          --postgres CONN   PostgreSQL connection string, e.g. "Host=127.0.0.1;Database=honeyloft;Username=honeyloft;Password=..."
                            (also from HONEYLOFT_LEADERBOARD_POSTGRES, which keeps a password out of the process list)
          --key-file FILE   read the board's key from FILE, which only its owner may read (chmod 600 FILE)
          --settings FILE   a JSON settings file (default appsettings.json beside the program, if present)

        The board's key comes from --key-file, HONEYLOFT_LEADERBOARD_KEY, HONEYLOFT_LEADERBOARD_KEY_FILE,
        or Leaderboard:Key or Leaderboard:KeyFile in the settings file, in that order.
        The operator's token for /admin comes from HONEYLOFT_LEADERBOARD_OPERATOR_TOKEN or
        Leaderboard:OperatorToken; without either it is made once and kept in operator.token beside
        the SQLite database (Leaderboard:OperatorTokenFile names another file).
        """;

    /// <summary>Thrown for anything the operator has to fix; the message says what.</summary>
    internal sealed class SettingsException(string message, bool aboutCommandLine = false) : Exception(message)
    {
        public bool AboutCommandLine { get; } = aboutCommandLine;
    }

    public static LeaderboardServerOptions Read(IReadOnlyList<string> args, Func<string, string?> environment, string programDirectory)
    {
        Dictionary<string, string> commandLine = ParseCommandLine(args);

        var configuration = new ConfigurationBuilder();
        if (commandLine.TryGetValue("settings", out string? settingsFile))
        {
            if (!File.Exists(settingsFile))
            {
                throw new SettingsException($"The settings file {settingsFile} does not exist.");
            }
            configuration.AddJsonFile(Path.GetFullPath(settingsFile), optional: false);
        }
        else
        {
            configuration.AddJsonFile(Path.Combine(programDirectory, SettingsFileName), optional: true);
        }
        IConfigurationRoot settings;
        try
        {
            settings = configuration.Build();
        }
        catch (InvalidDataException e)
        {
            throw new SettingsException("The settings file cannot be read: " + e.Message);
        }
        IConfigurationSection section = settings.GetSection("Leaderboard");

        var options = new LeaderboardServerOptions();
        string? urls = commandLine.GetValueOrDefault("urls") ?? ReadList(section.GetSection("Urls"));
        if (urls is not null)
        {
            options.Urls = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }

        string? sqlite = commandLine.GetValueOrDefault("db");
        string? postgres = commandLine.GetValueOrDefault("postgres");
        if (sqlite is null && postgres is null)
        {
            postgres = NonEmpty(environment(PostgresVariable));
        }
        if (sqlite is null && postgres is null)
        {
            sqlite = NonEmpty(section["Database"]);
            postgres = NonEmpty(section["Postgres"]);
        }
        if (sqlite is not null && postgres is not null)
        {
            throw new SettingsException("Name either a SQLite file (--db) or a PostgreSQL connection string (--postgres), not both.");
        }
        options.SqlitePath = sqlite;
        options.PostgresConnectionString = postgres;

        options.Key = ReadKeyFile(commandLine.GetValueOrDefault("key-file"))
            ?? NonEmpty(environment(KeyVariable))
            ?? ReadKeyFile(NonEmpty(environment(KeyFileVariable)))
            ?? NonEmpty(section["Key"])
            ?? ReadKeyFile(NonEmpty(section["KeyFile"]));
        if (options.Key is null)
        {
            throw new SettingsException($"No leaderboard key is configured. Set {KeyVariable} (or Leaderboard:Key in the settings file) to the key the game sends.");
        }

        options.Board = NonEmpty(section["Board"]) ?? options.Board;
        options.IdRequestsPerWindow = ReadInt(section, "IdRequestsPerWindow") ?? options.IdRequestsPerWindow;
        options.PostsPerWindow = ReadInt(section, "PostsPerWindow") ?? options.PostsPerWindow;
        options.PageViewsPerWindow = ReadInt(section, "PageViewsPerWindow") ?? options.PageViewsPerWindow;
        options.MaxDay = ReadInt(section, "MaxDay") ?? options.MaxDay;
        options.MaxCakes = ReadInt(section, "MaxCakes") ?? options.MaxCakes;
        options.MaxCoins = ReadInt(section, "MaxCoins") ?? options.MaxCoins;
        if (ReadInt(section, "RateLimitWindowSeconds") is { } seconds)
        {
            options.RateLimitWindow = TimeSpan.FromSeconds(seconds);
        }

        ReadPages(options, section, environment);

        IConfigurationSection logging = settings.GetSection("Logging");
        options.ConfigureLogging = builder =>
        {
            builder.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
            });
            builder.SetMinimumLevel(LogLevel.Information);
            builder.AddFilter("Microsoft", LogLevel.Warning);
            builder.AddConfiguration(logging);
        };
        return options;
    }

    /// <summary>The standalone service serves its web pages, and so needs the operator's token.</summary>
    private static void ReadPages(LeaderboardServerOptions options, IConfigurationSection section, Func<string, string?> environment)
    {
        options.ServePages = true;
        if (ReadList(section.GetSection("TrustedProxies")) is { } proxies)
        {
            options.TrustedProxies = proxies.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        if (NonEmpty(environment(OperatorTokenVariable)) is { } fromEnvironment)
        {
            options.OperatorToken = fromEnvironment;
            options.OperatorTokenSource = OperatorTokenVariable;
            return;
        }
        if (NonEmpty(section["OperatorToken"]) is { } fromSettings)
        {
            options.OperatorToken = fromSettings;
            options.OperatorTokenSource = "Leaderboard:OperatorToken in the settings file";
            return;
        }
        string file = NonEmpty(section["OperatorTokenFile"])
            ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.SqlitePath ?? LeaderboardServerOptions.DefaultDatabasePath))!,
                Admin.OperatorToken.FileName);
        try
        {
            options.OperatorToken = Admin.OperatorToken.ReadOrCreate(file);
        }
        catch (SecretFileException e)
        {
            throw new SettingsException(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"The operator token file {file} cannot be read or made: {e.Message}");
        }
        options.OperatorTokenSource = "the file " + Path.GetFullPath(file);
    }

    private static Dictionary<string, string> ParseCommandLine(IReadOnlyList<string> args)
    {
        string[] known = ["urls", "db", "postgres", "key-file", "settings"];
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                throw new SettingsException($"Unexpected argument \"{arg}\".", aboutCommandLine: true);
            }
            string name = arg[2..];
            string? value = null;
            int equals = name.IndexOf('=', StringComparison.Ordinal);
            if (equals >= 0)
            {
                value = name[(equals + 1)..];
                name = name[..equals];
            }
            if (!known.Contains(name))
            {
                throw new SettingsException($"Unknown option \"--{name}\".", aboutCommandLine: true);
            }
            if (value is null)
            {
                if (i + 1 >= args.Count)
                {
                    throw new SettingsException($"The option \"--{name}\" needs a value.", aboutCommandLine: true);
                }
                value = args[++i];
            }
            if (!values.TryAdd(name, value))
            {
                throw new SettingsException($"The option \"--{name}\" is given twice.", aboutCommandLine: true);
            }
        }
        return values;
    }

    private static string? ReadList(IConfigurationSection section)
    {
        if (section.Value is { } single)
        {
            return single;
        }
        var items = section.GetChildren().Select(child => child.Value).OfType<string>().ToList();
        return items.Count == 0 ? null : string.Join(';', items);
    }

    private static int? ReadInt(IConfigurationSection section, string name)
    {
        string? text = section[name];
        if (text is null)
        {
            return null;
        }
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value >= 0
            ? value
            : throw new SettingsException($"Leaderboard:{name} must be a whole number, 0 or more (it is \"{text}\").");
    }

    private static string? ReadKeyFile(string? path)
    {
        if (path is null)
        {
            return null;
        }
        try
        {
            return NonEmpty(SecretFile.Read(path)) ?? throw new SettingsException($"The key file {path} is empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException(e is FileNotFoundException or DirectoryNotFoundException
                ? $"The key file {path} does not exist."
                : e.Message);
        }
    }

    private static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;
}
