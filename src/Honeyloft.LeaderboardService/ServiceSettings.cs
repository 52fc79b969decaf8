using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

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

    /// <summary>The release, as Directory.Build.props gives it.</summary>
    public static string Version =>
        typeof(ServiceSettings).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "unknown";

    /// <summary>The log category of the program's own lines (start, stop, refusals).</summary>
    public const string LogCategory = "Honeyloft.LeaderboardService";

    public const string Usage = """
        Usage: honeyloft-leaderboard [--urls URL[;URL...]] [--db FILE | --postgres CONNECTION] [--key-file FILE] [--settings FILE]
                                     [--Leaderboard:SETTING=VALUE ...]
               honeyloft-leaderboard --help | --version

        The leaderboard web service of the game Honeyloft: the board the players' games post their
        scores to, a public page of the ranking at / and the operator's page at /admin.

          --urls URL        where to listen (default http://127.0.0.1:5080, loopback only)
          --db FILE         SQLite database file (default: the service's state folder, $STATE_DIRECTORY under
                            systemd, else $XDG_STATE_HOME/honeyloft-leaderboard, with leaderboard.db in it)
          --postgres CONN   PostgreSQL connection string, e.g. "Host=127.0.0.1;Database=honeyloft;Username=honeyloft;Password=..."
                            (also from HONEYLOFT_LEADERBOARD_POSTGRES, which keeps a password out of the process list)
          --key-file FILE   read a key of the board from FILE, which only its owner may read (chmod 600 FILE)
          --settings FILE   a JSON settings file (default appsettings.json beside the program, if present)

        Every setting can also be given on the command line (--Leaderboard:PostsPerWindow=30) or in the
        environment (Leaderboard__PostsPerWindow=30, Leaderboard__TrustedProxies__0=10.0.0.5), which come
        before the settings file.
        The board accepts every key given: --key-file, HONEYLOFT_LEADERBOARD_KEY, HONEYLOFT_LEADERBOARD_KEY_FILE,
        Leaderboard:Key, Leaderboard:KeyFile and the list Leaderboard:Keys. A key has at least 12 characters;
        make one with: openssl rand -hex 16
        The operator's token for /admin comes from HONEYLOFT_LEADERBOARD_OPERATOR_TOKEN or
        Leaderboard:OperatorToken; without either it is made once and kept in operator.token beside
        the SQLite database (Leaderboard:OperatorTokenFile names another file).
        """;

    /// <summary>Thrown for anything the operator has to fix; the message says what.</summary>
    internal sealed class SettingsException(string message, bool aboutCommandLine = false) : Exception(message)
    {
        public bool AboutCommandLine { get; } = aboutCommandLine;

        /// <summary>The logging the settings ask for, once they were read far enough to say.</summary>
        public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
    }

    /// <summary>
    /// The shortest key the service accepts: the game's keys are twelve characters, and a shorter
    /// one is guessed in hours by anyone who can send requests.
    /// </summary>
    public const int MinKeyLength = 12;

    /// <summary>Keys that stood in the docs as examples: whoever copied one has a key the whole world knows.</summary>
    private static readonly string[] ExampleKeys = ["ABCDEF123456"];

    public static LeaderboardServerOptions Read(IReadOnlyList<string> args, Func<string, string?> environment, string programDirectory) =>
        Read(args, environment, [], programDirectory);

    /// <param name="args">The command line.</param>
    /// <param name="environment">Reads one environment variable.</param>
    /// <param name="environmentSettings">
    /// The whole environment, of which the variables in .NET's form ("Leaderboard__PostsPerWindow",
    /// "Logging__Console__FormatterName") become settings.
    /// </param>
    /// <param name="programDirectory">Where appsettings.json is looked for when no --settings is given.</param>
    public static LeaderboardServerOptions Read(IReadOnlyList<string> args, Func<string, string?> environment,
        IEnumerable<KeyValuePair<string, string?>> environmentSettings, string programDirectory)
    {
        (Dictionary<string, string> commandLine, Dictionary<string, string?> commandLineSettings) = ParseCommandLine(args);

        var configuration = new ConfigurationBuilder();
        configuration.AddInMemoryCollection(LoggingDefaults);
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
        // The environment's own form, as every .NET program reads it: "__" separates the levels.
        configuration.AddInMemoryCollection(environmentSettings
            .Where(variable => variable.Key.Contains("__", StringComparison.Ordinal))
            .Select(variable => KeyValuePair.Create(variable.Key.Replace("__", ConfigurationPath.KeyDelimiter, StringComparison.Ordinal), variable.Value)));
        configuration.AddInMemoryCollection(commandLineSettings);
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
        // A board of its own, never the game's: two programs on one file is what the lock refuses.
        options.SqlitePath = postgres is null ? sqlite ?? Path.Combine(StateDirectory(environment), DatabaseFileName) : null;
        options.PostgresConnectionString = postgres;

        IConfigurationSection logging = settings.GetSection("Logging");
        options.ConfigureLogging = builder =>
        {
            builder.AddConfiguration(logging);
            // The formatter is the setting's (Logging:Console:FormatterName: simple, json or systemd).
            builder.AddConsole();
            // The time stamp's trailing space parts it from the text in a simple line; in JSON it is only noise.
            builder.Services.PostConfigure<JsonConsoleFormatterOptions>(json => json.TimestampFormat = json.TimestampFormat?.TrimEnd());
        };
        try
        {
            ReadKeys(options, commandLine, section, environment);
            ReadRest(options, section, environment);
        }
        catch (SettingsException e)
        {
            e.ConfigureLogging = options.ConfigureLogging;
            throw;
        }
        return options;
    }

    private static void ReadRest(LeaderboardServerOptions options, IConfigurationSection section, Func<string, string?> environment)
    {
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

        if (ReadList(section.GetSection("MetricsAllowedFrom")) is { } metrics)
        {
            options.MetricsAllowedFrom = metrics.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (Hosting.ClientAddress.RefuseProxies(options.MetricsAllowedFrom) is { } refusal)
            {
                throw new SettingsException("Leaderboard:MetricsAllowedFrom: " + refusal.Replace("the reverse proxies", "who may read /metrics", StringComparison.Ordinal));
            }
        }
        ReadPages(options, section, environment);
    }

    public const string DatabaseFileName = "leaderboard.db";

    /// <summary>
    /// Where the service keeps its board when no database is named: the folder systemd made for it
    /// (StateDirectory=), else the user's XDG state folder + honeyloft-leaderboard.
    /// </summary>
    public static string StateDirectory(Func<string, string?> environment)
    {
        // systemd lists one folder per StateDirectory= entry, separated by ":"; the first is the service's own.
        if (NonEmpty(environment("STATE_DIRECTORY"))?.Split(':')[0] is { Length: > 0 } systemd)
        {
            return systemd;
        }
        string? xdg = NonEmpty(environment("XDG_STATE_HOME"));
        if (xdg is null || !Path.IsPathRooted(xdg))
        {
            // The XDG rule: a relative value is invalid and is ignored.
            string home = NonEmpty(environment("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            xdg = Path.Combine(home, ".local", "state");
        }
        return Path.Combine(xdg, "honeyloft-leaderboard");
    }

    /// <summary>
    /// Every key the games may send: a change of key has a period when both the new and the old one
    /// are out there. Each source adds to the list; none hides another.
    /// </summary>
    private static void ReadKeys(LeaderboardServerOptions options, Dictionary<string, string> commandLine, IConfigurationSection section,
        Func<string, string?> environment)
    {
        var keys = new List<string>();
        void Add(string? key)
        {
            if (key is not null && !keys.Contains(key, StringComparer.Ordinal))
            {
                keys.Add(key.Trim());
            }
        }
        Add(ReadKeyFile(commandLine.GetValueOrDefault("key-file")));
        Add(NonEmpty(environment(KeyVariable)));
        Add(ReadKeyFile(NonEmpty(environment(KeyFileVariable))));
        Add(NonEmpty(section["Key"]));
        Add(ReadKeyFile(NonEmpty(section["KeyFile"])));
        foreach (IConfigurationSection item in section.GetSection("Keys").GetChildren())
        {
            Add(NonEmpty(item.Value));
        }
        if (keys.Count == 0)
        {
            throw new SettingsException($"No leaderboard key is configured. Set {KeyVariable} (or Leaderboard:Keys in the settings) to the key the games send; "
                + "make one with: openssl rand -hex 16");
        }
        foreach (string key in keys)
        {
            if (key.Length < MinKeyLength)
            {
                throw new SettingsException($"The leaderboard key {KeyFingerprint.Of(key)} is too short: a key needs at least {MinKeyLength} characters. "
                    + "Make one with: openssl rand -hex 16");
            }
            if (ExampleKeys.Contains(key, StringComparer.OrdinalIgnoreCase))
            {
                throw new SettingsException($"The leaderboard key {KeyFingerprint.Of(key)} is an example from the documentation, which everyone can read. "
                    + "Make a key of your own with: openssl rand -hex 16");
            }
        }
        options.Key = keys[0];
        options.Keys = keys.Skip(1).ToList();
    }

    /// <summary>
    /// What the logger does unless the settings say otherwise (Logging:Console:FormatterName "json"
    /// for one JSON object a line, say): one line an entry, with its time.
    /// </summary>
    private static readonly Dictionary<string, string?> LoggingDefaults = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Logging:LogLevel:Default"] = "Information",
        ["Logging:LogLevel:Microsoft"] = "Warning",
        // The host reports a failed start with its stack trace; the program says it in one line.
        ["Logging:LogLevel:Microsoft.Extensions.Hosting"] = "Critical",
        ["Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics"] = "Critical",
        ["Logging:Console:FormatterName"] = "simple",
        // What the operator must act on goes where a terminal, a service manager and a redirect all keep apart.
        ["Logging:Console:LogToStandardErrorThreshold"] = "Warning",
        ["Logging:Console:FormatterOptions:SingleLine"] = "true",
        ["Logging:Console:FormatterOptions:TimestampFormat"] = "yyyy-MM-dd HH:mm:ss ",
        ["Logging:Console:FormatterOptions:UseUtcTimestamp"] = "false",
    };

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
            ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.SqlitePath ?? Path.Combine(StateDirectory(environment), DatabaseFileName)))!,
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

    /// <summary>
    /// The program's own options, and settings in .NET's form ("--Leaderboard:PostsPerWindow=30"),
    /// which come before the environment's and the settings file's.
    /// </summary>
    private static (Dictionary<string, string> Options, Dictionary<string, string?> Settings) ParseCommandLine(IReadOnlyList<string> args)
    {
        string[] known = ["urls", "db", "postgres", "key-file", "settings"];
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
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
            bool setting = name.Contains(':', StringComparison.Ordinal) && name.Split(':')[0] is var root
                && (root.Equals("Leaderboard", StringComparison.OrdinalIgnoreCase) || root.Equals("Logging", StringComparison.OrdinalIgnoreCase));
            if (!setting && !known.Contains(name))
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
            if (setting ? !settings.TryAdd(name, value) : !values.TryAdd(name, value))
            {
                throw new SettingsException($"The option \"--{name}\" is given twice.", aboutCommandLine: true);
            }
        }
        return (values, settings);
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
