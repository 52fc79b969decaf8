using Honeyloft.Desktop.Audio;
using Honeyloft.Desktop.Services;
using Honeyloft.Game;
using Honeyloft.Platform;
using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop;

/// <summary>Reads the command line and the settings and runs the game in its window (or headless).</summary>
public static class DesktopProgram
{
    public static int Run(string[] args)
    {
        WindowsConsole.AttachToParent();
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine("honeyloft: " + e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine("honeyloft " + GameVersion.Text);
            return 0;
        }

        // A window's run reads its settings, opens its log and starts making the game on another
        // thread while the window opens, which takes longer than all of them; a settings file that
        // cannot be read then closes the window again before the error is told.
        Task<Starting> starting = Task.Run(() => Start(options));
        WindowIcon? icon = options.Headless ? null : GameWindow.Open();
        Starting started;
        try
        {
            started = starting.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            if (icon is not null)
            {
                Raylib_cs.Raylib.CloseWindow();
            }
            Console.Error.WriteLine("honeyloft: " + e.Message);
            return 1;
        }
        (DesktopSettings settings, FolderFiles files, DataFolderLock? held, RunLog? opening, Task<DesktopGame>? creating) = started;
        if (held is null || opening is null)
        {
            // Another game plays from this folder: its save, its log and its board are left alone.
            Console.Error.WriteLine("honeyloft: " + AlreadyOpenScreen.Title + ". " + AlreadyOpenScreen.Explanation(files.DataFolder));
            if (icon is not null)
            {
                AlreadyOpenScreen.Show(files.DataFolder, options, settings.FontPath, Console.Error.WriteLine);
            }
            return 1;
        }

        using DataFolderLock folderLock = held;
        using RunLog log = opening;
        if (held.Problem is { } unlocked)
        {
            log.Warnings.Write("The data folder " + files.DataFolder + " could not be locked for this game (" + unlocked.TrimEnd('.')
                               + "); a second window on it would not be stopped.");
        }
        if (icon is null || creating is null)
        {
            DesktopGame headless;
            try
            {
                headless = DesktopGame.Create(settings, files, log, options.Seed, options.Scene, withSound: false, warnings: log.Warnings);
            }
            catch (ArgumentException e) when (e.ParamName == "startScene")
            {
                Console.Error.WriteLine("honeyloft: " + e.Message);
                return 2;
            }
            using (headless)
            {
                RunHeadless(headless, options);
            }
            return 0;
        }

        GameWindow opened;
        try
        {
            opened = new GameWindow(icon, creating.ContinueWith(t => t.GetAwaiter().GetResult().Host, TaskScheduler.Default), options, settings.FontPath, log.Warnings.Write, files.DataFolder, log.Write);
        }
        catch (ArgumentException e) when (e.ParamName == "startScene")
        {
            Console.Error.WriteLine("honeyloft: " + e.Message);
            return 2;
        }
        using DesktopGame game = creating.GetAwaiter().GetResult();
        using (GameWindow window = opened)
        {
            using var overlay = new Ads.AdOverlay(game.Adverts.Adverts, window.CanvasRenderer);
            window.Overlay = r =>
            {
                overlay.ShowFocus = Game.Keys.KeyPlay.RingShown;
                overlay.HandleInput(r);
                overlay.Draw(r);
            };
            window.Compose = overlay.ComposeOnto;
            window.EscapeCovered = () => game.Adverts.Adverts.Close();
            window.AfterFrame = () => (game.Audio as RaylibAudio)?.Update();
            if (game.Engine.Services.Browser is DesktopBrowser browser)
            {
                browser.Failed += window.NoteBrowserFailure;
            }
            // The start does not wait for the web service, nor does a run that ends at once; the
            // service starts at the game's first request once the screens have their pictures.
            window.StartFinished = game.AllowBoard;
            window.Run();
        }
        return 0;
    }

    /// <summary>What the start makes before the game's window or run needs it; no lock and no log when another game holds the folder.</summary>
    private sealed record Starting(DesktopSettings Settings, FolderFiles Files, DataFolderLock? Lock, RunLog? Log, Task<DesktopGame>? Creating);

    /// <summary>
    /// Reads the settings and opens the log; for a window, also starts the font of a first screen with
    /// labels and the game, which are made on another thread while the window opens (neither needs the
    /// other until the first frame).
    /// </summary>
    private static Starting Start(CommandLine options)
    {
        DesktopSettings settings = DesktopSettings.Load(options.SettingsFile, Environment.GetEnvironmentVariable);
        var files = new FolderFiles(options.DataDir ?? FolderFiles.DefaultFolder(HoneyloftGame.DataFolderName));
        // Before the log: a second start must not even move the running game's log aside.
        DataFolderLock? held = DataFolderLock.Take(files.DataFolder);
        if (held is null)
        {
            return new Starting(settings, files, null, null, null);
        }
        RunLog log = RunLog.Open(files.DataFolder, options.Verbose);
        if (options.Headless)
        {
            return new Starting(settings, files, held, log, null);
        }
        if (options.Scene is not null)
        {
            // A screen with labels comes first: the font is found and drawn while the game and the
            // window start. The splash has none, and the window starts the font behind it.
            Text.FontAtlas.Prepare(settings.FontPath);
        }
        Task<DesktopGame> creating = Task.Run(() => DesktopGame.Create(settings, files, log, options.Seed, options.Scene, withSound: true, warnings: log.Warnings, deferBoard: true));
        return new Starting(settings, files, held, log, creating);
    }

    private static void RunHeadless(DesktopGame game, CommandLine options)
    {
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        for (long frame = 0; options.Frames is not { } n || frame < n; frame++)
        {
            if (stop.IsSet)
            {
                break;
            }
            // Nobody watches a run without a window: an advert closes as soon as it may, as a player would.
            if (game.Adverts.Adverts.Current is { CanClose: true })
            {
                game.Adverts.Adverts.Close();
            }
            game.Host.RunFrame(Engine.FixedStep);
            if (!options.FixedStep)
            {
                Thread.Sleep(16);
            }
        }
        game.Engine.SendQuit();
    }
}
