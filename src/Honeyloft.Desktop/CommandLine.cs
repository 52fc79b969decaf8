/*
 * Turns the program's argument list into a typed set of options for the desktop start. Parse walks
 * the arguments once, taking each option's value through Value and whole numbers through Number.
 * The setters are private, so the options stay as Parse left them. A problem in the arguments
 * surfaces as CommandLineException, which DesktopProgram.Run answers with the message, the usage
 * text and exit code 2.
 */
using System.Globalization;

namespace Honeyloft.Desktop;

/// <summary>The window program's options. Players need none; tests and demos use them.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// The --help text. The Debian package's manual page is made from it as well, its Files and
    /// Environment headings becoming sections there, so the page can never tell other options.
    /// </summary>
    public const string Usage = """
        Usage: honeyloft [options]
        Plays Honeyloft, the cake-café game, in a window. Players need no options; they serve tests and demos.

        Options:
          --data-dir DIR      folder for the save file (default: $XDG_DATA_HOME/honeyloft or ~/.local/share/honeyloft;
                              %APPDATA%\honeyloft on Windows, ~/Library/Application Support/honeyloft on macOS)
          --settings FILE     build settings JSON (default: honeyloft.settings.json beside the program)
          --scene NAME        go straight to a screen once the game has started (e.g. "Main Menu", Level, Daily)
          --frames N          quit through the normal quit path after N frames
          --screenshot FILE   write a PNG of the last frame's canvas (needs a window)
          --seed N            seed the game's random draws
          --fixed-step        every frame is exactly 1/60 s of game time
          --headless          no window, no sound (runs --frames frames, or until interrupted)
          --verbose           show the game's log on the terminal too (it always goes to honeyloft.log in the data folder)
          --version           print the version and exit
          --help              show this text

        Files:
          honeyloft.settings.json
                              beside the program (in a Debian installation a link to /etc/honeyloft/honeyloft.settings.json):
                              the leaderboard's address and key, and the web addresses the menus open
          DATA/honeyloft-playersavefile.dat
                              the save file, in the data folder (see --data-dir)
          DATA/window.json    the window's size, position and full-screen state
          DATA/honeyloft.log  the game's log
          DATA/leaderboard.db, DATA/leaderboard.key
                              the board the game runs by itself (when the leaderboard address is unset or on this computer)

        Environment:
          HONEYLOFT_LEADERBOARD_URL
                              the leaderboard's address, in place of the settings file's
          HONEYLOFT_LEADERBOARD_KEY
                              the leaderboard's shared key, in place of the settings file's
          XDG_DATA_HOME       where the data folder is made (see --data-dir)
        """;

    /// <summary>
    /// Null makes the start fall back to FolderFiles.DefaultFolder.
    /// </summary>
    public string? DataDir { get; private set; }

    /// <summary>
    /// Null and a path differ when the file is missing: DesktopSettings.Load falls back to defaults
    /// for null but throws for a path given here.
    /// </summary>
    public string? SettingsFile { get; private set; }

    /// <summary>
    /// The name is not checked here; an unknown one shows up as an ArgumentException for startScene
    /// while the game is made, and also ends with exit code 2.
    /// </summary>
    public string? Scene { get; private set; }

    /// <summary>
    /// Null means no limit; a parsed value is at least 1.
    /// </summary>
    public long? Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public int? Seed { get; private set; }

    /// <summary>
    /// A headless run steps by Engine.FixedStep with or without this; there the flag only drops the
    /// 16 ms sleep between frames.
    /// </summary>
    public bool FixedStep { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>The game's log lines go to the terminal as well as to the log file.</summary>
    public bool Verbose { get; private set; }

    /// <summary>
    /// Run looks at this before Version, so giving both prints the usage text alone.
    /// </summary>
    public bool Help { get; private set; }

    public bool Version { get; private set; }

    /// <summary>Reads the options; a bad option or value throws <see cref="CommandLineException"/>.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        // Options are read left to right into one object, so a repeated option keeps its last
        // value: --seed 1 --seed 2 gives 2.
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--data-dir": c.DataDir = Value(args, ref i, a); break;
                case "--settings": c.SettingsFile = Value(args, ref i, a); break;
                case "--scene": c.Scene = Value(args, ref i, a); break;
                case "--frames": c.Frames = Number(Value(args, ref i, a), a, 1); break;
                case "--screenshot": c.Screenshot = Value(args, ref i, a); break;
                // The range check comes before the cast, so 3000000000 is refused instead of
                // wrapping to -1294967296.
                case "--seed": c.Seed = (int)Number(Value(args, ref i, a), a, int.MinValue, int.MaxValue); break;
                case "--fixed-step": c.FixedStep = true; break;
                case "--headless": c.Headless = true; break;
                case "--verbose": c.Verbose = true; break;
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                default: throw new CommandLineException($"unknown option '{a}'");
            }
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (c.Headless && c.Screenshot is not null)
        {
            throw new CommandLineException("--screenshot needs a window; leave out --headless");
        }
        return c;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        // A following option is not swallowed as a value: --scene --headless fails. Only a double
        // dash counts, so --seed -5 still works.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new CommandLineException($"{option} needs a value");
        }
        // Moves the caller's index onto the value, so the loop's own i++ lands on the next option.
        // For --seed 5 --headless, i goes from 0 to 1 here, then to 2.
        i++;
        if (args[i].Length == 0)
        {
            throw new CommandLineException($"{option} needs a value");
        }
        return args[i];
    }

    private static long Number(string text, string option, long min, long max = long.MaxValue)
    {
        // Only digits with an optional leading sign pass: -5 and +5 do, while 1.5, 1,000 and
        // padded text do not. The invariant culture keeps this the same on every system.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) || n < min || n > max)
        {
            throw new CommandLineException($"{option} needs a whole number{(min == 1 ? " of at least 1" : string.Empty)}, not '{text}'");
        }
        return n;
    }
}

/// <summary>
/// The message reaches the terminal after "honeyloft: ", so it is worded for the person who typed
/// the command.
/// </summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message)
        : base(message)
    {
    }

    public CommandLineException()
    {
    }

    public CommandLineException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
