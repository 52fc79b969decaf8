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

        DesktopSettings settings;
        FolderFiles files;
        try
        {
            settings = DesktopSettings.Load(options.SettingsFile, Environment.GetEnvironmentVariable);
            files = new FolderFiles(options.DataDir ?? FolderFiles.DefaultFolder(HoneyloftGame.DataFolderName));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            Console.Error.WriteLine("honeyloft: " + e.Message);
            return 1;
        }

        using RunLog log = RunLog.Open(files.DataFolder, options.Verbose);
        if (options.Headless)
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

        if (options.Scene is not null)
        {
            // A screen with labels comes first: the font is found and drawn while the game and the
            // window start. The splash has none, and the window starts the font behind it.
            Text.FontAtlas.Prepare(settings.FontPath);
        }
        // The game is made on another thread while the window opens: neither needs the other until the
        // first frame.
        Task<DesktopGame> creating = Task.Run(() => DesktopGame.Create(settings, files, log, options.Seed, options.Scene, withSound: true, warnings: log.Warnings, deferBoard: true));
        GameWindow opened;
        try
        {
            opened = new GameWindow(creating.ContinueWith(t => t.GetAwaiter().GetResult().Host, TaskScheduler.Default), options, settings.FontPath, log.Warnings.Write, files.DataFolder);
        }
        catch (ArgumentException e) when (e.ParamName == "startScene")
        {
            Console.Error.WriteLine("honeyloft: " + e.Message);
            return 2;
        }
        using DesktopGame game = creating.GetAwaiter().GetResult();
        using (GameWindow window = opened)
        {
            using var overlay = new Ads.AdOverlay(game.Adverts.Adverts, settings.FontPath);
            window.Overlay = r =>
            {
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
            // The start does not wait for the web service, nor does a run that ends at once.
            window.FirstFrameShown = game.StartBoard;
            window.Run();
        }
        return 0;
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
