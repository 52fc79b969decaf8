using Honeyloft.Desktop.Audio;
using Honeyloft.Desktop.Online;
using Honeyloft.Desktop.Services;
using Honeyloft.Game;
using Honeyloft.Platform;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop;

/// <summary>Reads the command line and the settings, wires the services and runs the game.</summary>
public static class DesktopProgram
{
    public static int Run(string[] args)
    {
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

        ILog log = new ConsoleLog();
        DesktopSettings settings;
        FolderFiles files;
        try
        {
            settings = DesktopSettings.Load(options.SettingsFile, Environment.GetEnvironmentVariable);
            files = new FolderFiles(options.DataDir ?? FolderFiles.DefaultFolder());
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            Console.Error.WriteLine("honeyloft: " + e.Message);
            return 1;
        }

        EmbeddedLeaderboard? embedded = null;
        if (EmbeddedLeaderboard.IsLoopback(settings.Game.LeaderboardUrl))
        {
            if (string.IsNullOrEmpty(settings.Game.LeaderboardKey))
            {
                settings.Game.LeaderboardKey = EmbeddedLeaderboard.KeyFor(files.DataFolder);
            }
            embedded = EmbeddedLeaderboard.Start(settings.Game.LeaderboardUrl, files.DataFolder, settings.Game.LeaderboardKey, log);
        }

        Engine? engine = null;
        using var http = new HttpClientService(a => engine!.Post(a), TimeSpan.FromSeconds(settings.Game.HttpTimeoutSeconds), embedded?.Ready);
        var ads = new HouseAdvertising(a => engine!.Post(a), settings.Adverts);
        IAudio audio = options.Headless ? new SilentAudio() : new RaylibAudio(log);
        try
        {
            var services = new EngineServices
            {
                Random = new SeededRandom(options.Seed),
                Clock = new SystemClock(),
                Files = files,
                Http = http,
                Log = log,
                Audio = audio,
                Browser = new DesktopBrowser(log),
                Advertising = ads,
            };
            engine = HoneyloftGame.Start(services, settings.Game, options.Scene);
            engine.HandlerFault = e => log.Write("Fault in game code: " + e);
            var adverts = new HouseAdvertisingHost(engine, ads);
            if (options.Headless)
            {
                RunHeadless(engine, adverts, options);
            }
            else
            {
                using var window = new GameWindow(engine, options, settings.FontPath, log.Write);
                window.Covered = () => adverts.Covered;
                window.Tick = real =>
                {
                    adverts.Tick(real);
                    (audio as RaylibAudio)?.Update();
                };
                window.Run();
            }
        }
        catch (ArgumentException e) when (e.ParamName == "startScene")
        {
            Console.Error.WriteLine("honeyloft: " + e.Message);
            return 2;
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
            embedded?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        return 0;
    }

    private static void RunHeadless(Engine engine, HouseAdvertisingHost adverts, CommandLine options)
    {
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        engine.SendFocus(true);
        for (long frame = 0; options.Frames is not { } n || frame < n; frame++)
        {
            if (stop.IsSet)
            {
                break;
            }
            adverts.RunFrame(Engine.FixedStep);
            if (!options.FixedStep)
            {
                Thread.Sleep(16);
            }
        }
        engine.SendQuit();
    }
}
